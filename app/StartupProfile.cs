using System.Runtime;
using Squirm.Platform;

namespace Squirm.App;

/// <summary>
/// Start-up compiled on several cores: the methods compiled while the game starts are recorded in the data folder
/// ("startup.jitprofile"), and on the next start the runtime compiles them ahead on other cores while the main thread
/// goes through the same start. A folder that cannot be written only leaves the start as it was.
/// </summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string? dataDirectory)
    {
        try
        {
            var dir = StoreLocation.DataDirectory(dataDirectory);
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
