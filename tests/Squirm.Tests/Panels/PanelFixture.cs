using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Tests.Data;
using Squirm.Tests.Settings;

namespace Squirm.Tests.Panels;

/// <summary>
/// A fresh game process for the panels: the shipped tables and interface resources, a store of its own, settings
/// with the debug log on, a root canvas, and no panel yet.
/// </summary>
internal sealed class PanelFixture : IDisposable
{
    public const string Settings = """
        isPrintLog = true
        [ABTest Sign]
        def = Open
        enabled = true
        customDimensions = D2
        """;

    private readonly TableTestFiles tables = new();
    private readonly int savedSeed = Common.mSeed;

    public PanelFixture(string settings = Settings)
    {
        tables.AddShippedTables();
        Game = new GameStatics(settings);
        Engine.Resources.Files = new FolderResourceFiles(Path.Combine(RepoPaths.Root, "assets", "resources"));
        Canvas = ViewBuilder.Canvas("Canvas");
    }

    public GameStatics Game { get; }

    public Engine Engine => Engine.Current!;

    public Squirm.Platform.UI.Canvas Canvas { get; private set; }

    public void Frames(int count = 1, float dt = 1f / 60f) => Engine.RunFrames(count, dt);

    /// <summary>Runs frames of 0.01 s for about <paramref name="seconds"/>.</summary>
    public void Seconds(float seconds) => Engine.RunFrames((int)MathF.Round(seconds / 0.01f), 0.01f);

    public List<string> DebugLines() => Game.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList();

    public List<string> Warnings() => Game.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();

    /// <summary>Ends the process and starts another on the same store, with a new canvas.</summary>
    public void Restart()
    {
        Game.Restart();
        Engine.Resources.Files = new FolderResourceFiles(Path.Combine(RepoPaths.Root, "assets", "resources"));
        Canvas = ViewBuilder.Canvas("Canvas");
    }

    public void Dispose()
    {
        Common.mSeed = savedSeed;
        Game.Dispose();
        tables.Dispose();
    }
}
