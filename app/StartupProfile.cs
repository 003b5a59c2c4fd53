using System.Runtime;
using Squirm.Platform;

namespace Squirm.App;

/// <summary>
/// Start-up compiled on several cores: the methods compiled while the game starts are recorded in the data folder
/// ("startup.jitprofile"), and on the next start the runtime compiles them ahead on other cores while the main thread
/// goes through the same start. A data folder without one (the first launch) starts from the profile the build made
/// and shipped next to the executable. A folder that cannot be written only leaves the start as it was.
/// </summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>The profile the build made, next to the executable.</summary>
    public static string ShippedProfile => Path.Combine(AppContext.BaseDirectory, FileName);

    public static void Start(string? dataDirectory)
    {
        try
        {
            var dir = StoreLocation.DataDirectory(dataDirectory);
            Directory.CreateDirectory(dir);
            Seed(dir, ShippedProfile);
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

    /// <summary>
    /// Copies <paramref name="shippedProfile"/> into <paramref name="dataDirectory"/> when that has no profile of its
    /// own yet; a folder's own profile, recorded by its last start, is never replaced. Returns whether it copied. A
    /// copy that fails leaves no partial file and the start compiles as it goes.
    /// </summary>
    public static bool Seed(string dataDirectory, string shippedProfile)
    {
        var own = Path.Combine(dataDirectory, FileName);
        if (File.Exists(own) || !File.Exists(shippedProfile))
        {
            return false;
        }
        var part = own + ".part";
        try
        {
            File.Copy(shippedProfile, part, overwrite: true);
            File.Move(part, own, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(part);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }
}
