using System.Diagnostics;
using System.Globalization;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.App;

/// <summary>
/// The launch measure of the benchmarks: with the environment variable SQUIRM_LAUNCH_PROBE set, the game prints
/// "launch-probe interactive-ms=N" when the game scene's level first waits for a touch (N: milliseconds since the
/// process started) and ends.
/// </summary>
public static class LaunchProbe
{
    public const string Variable = "SQUIRM_LAUNCH_PROBE";

    public static void InstallIfAsked(Engine engine)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            return;
        }
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        GameController.OnChangeGameState += state =>
        {
            if (state != GameController.GameState.None || engine.QuitRequested)
            {
                return;
            }
            var ms = (DateTime.UtcNow - started).TotalMilliseconds;
            Console.Out.WriteLine("launch-probe interactive-ms=" + ms.ToString("0", CultureInfo.InvariantCulture));
            Console.Out.Flush();
            engine.Quit();
        };
    }
}
