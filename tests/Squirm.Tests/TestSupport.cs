using Squirm.Platform;

namespace Squirm.Tests;

/// <summary>A fresh engine for one test, with hook failures rethrown and a temporary data folder.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(IKeyValueStore? store = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "squirm-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Engine = new Engine(new EngineOptions { RethrowHookExceptions = true, Store = store });
    }

    public Engine Engine { get; }

    public string DataDirectory { get; }

    /// <summary>Runs frames of a sixtieth of a second.</summary>
    public void Frames(int count = 1, float dt = 1f / 60f) => Engine.RunFrames(count, dt);

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(DataDirectory, true);
        }
        catch (IOException)
        {
        }
    }
}
