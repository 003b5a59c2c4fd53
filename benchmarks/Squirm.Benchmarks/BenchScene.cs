using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>The engine the window benchmarks draw: the game's layers, one look-at scene loaded, the frame rate uncapped.</summary>
internal static class BenchScene
{
    /// <summary>
    /// A new engine with the scene <paramref name="build"/> makes loaded, the creature's random numbers seeded the same
    /// each run and, with <paramref name="withResources"/>, the resource sources behind it.
    /// </summary>
    public static Engine Load(Action build, bool withResources = false)
    {
        var engine = new Engine();
        try
        {
            GameLayers.Install(engine);
            if (withResources)
            {
                engine.Resources.Files = new FolderResourceFiles(RepoAssets.Resources());
            }
            CreatureRandom.Seed(11);
            engine.Scenes.Register("bench", _ => build());
            engine.Scenes.LoadScene("bench");
            engine.Time.TargetFrameRate = -1;
            return engine;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }
}
