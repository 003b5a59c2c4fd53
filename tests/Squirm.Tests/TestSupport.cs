using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Tests;

/// <summary>A fresh engine for one test with the game's layers, hook failures rethrown (unless asked otherwise) and a temporary data folder.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(IKeyValueStore? store = null, bool rethrowHookExceptions = true)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "squirm-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Engine = new Engine(new EngineOptions { RethrowHookExceptions = rethrowHookExceptions, Store = store });
        GameLayers.Install(Engine);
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

/// <summary>Collects the error lines of the engine log that contain a marker, while it lives.</summary>
public sealed class ErrorLines : IDisposable
{
    private readonly List<string> lines = new();
    private readonly IDisposable sink;

    public ErrorLines(string marker)
    {
        sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Error && line.Contains(marker, StringComparison.Ordinal))
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        });
    }

    /// <summary>The lines seen so far.</summary>
    public string[] Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public void Dispose() => sink.Dispose();
}
