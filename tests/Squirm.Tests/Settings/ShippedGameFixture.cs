using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Tests.Data;

namespace Squirm.Tests.Settings;

/// <summary>
/// A fresh game process on what the game ships: its tables, a store of its own, settings with the debug log on
/// (read from the given text) and, once <see cref="UseShippedResources"/> is called, its interface resources.
/// The interface fixtures build their views on it.
/// </summary>
internal abstract class ShippedGameFixture : IDisposable
{
    public const string Settings = """
        isPrintLog = true
        [ABTest Sign]
        def = Open
        enabled = true
        customDimensions = D2
        """;

    private readonly TableTestFiles tables = new();

    // The coin flights draw from the process-wide generator; its state is given back for other tests.
    private readonly int savedSeed = Common.mSeed;

    protected ShippedGameFixture(string settings)
    {
        tables.AddShippedTables();
        Game = new GameStatics(settings);
    }

    public GameStatics Game { get; }

    public Engine Engine => Engine.Current!;

    public void Frames(int count = 1, float dt = 1f / 60f) => Engine.RunFrames(count, dt);

    /// <summary>Runs frames of 0.01 s for about <paramref name="seconds"/>.</summary>
    public void Seconds(float seconds) => Engine.RunFrames((int)MathF.Round(seconds / 0.01f), 0.01f);

    public List<string> DebugLines() => Game.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList();

    public List<string> Warnings() => Game.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();

    /// <summary>Points the engine's resources at the shipped ones (atlas, fonts, view documents).</summary>
    protected void UseShippedResources() =>
        Engine.Resources.Files = new FolderResourceFiles(Path.Combine(RepoPaths.Root, "assets", "resources"));

    /// <summary>What a fixture lets go of before the process ends.</summary>
    protected virtual void Forget()
    {
    }

    public void Dispose()
    {
        Forget();
        Common.mSeed = savedSeed;
        Game.Dispose();
        tables.Dispose();
    }
}
