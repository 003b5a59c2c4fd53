using Squirm.Game.Data;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Squirm.Tests.Data;
using Squirm.Tests.Settings;

namespace Squirm.Tests.UI;

/// <summary>
/// A fresh game process with the HUD view made from its asset under a root canvas (the HUD's container), the
/// shipped tables and the shipped interface resources (atlas, fonts).
/// </summary>
internal sealed class HudFixture : IDisposable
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
    private readonly int savedSeed = Squirm.Game.Flow.Common.mSeed;

    public HudFixture(string settings = Settings, int levelId = 0, Action? beforeHud = null)
    {
        tables.AddShippedTables();
        Game = new GameStatics(settings);
        ForgetPurchases();
        Engine.Resources.Files = new FolderResourceFiles(Path.Combine(RepoPaths.Root, "assets", "resources"));
        if (levelId != 0)
        {
            UserModel.Instance.LevelId = levelId;
        }
        beforeHud?.Invoke();
        Container = new GameObject("UI Root");
        Container.AddComponent<Canvas>();
        var view = EngineObject.Instantiate(MainUIView.Build(), Container.transform);
        view.Name = MainUI.ViewPath;
        Hud = view.GetComponent<MainUI>()!;
        Frames(1);
    }

    public GameStatics Game { get; }

    public Engine Engine => Engine.Current!;

    public GameObject Container { get; }

    public MainUI Hud { get; }

    public void Frames(int count, float dt = 1f / 60f) => Engine.RunFrames(count, dt);

    /// <summary>Runs frames of 0.01 s for about <paramref name="seconds"/>.</summary>
    public void Seconds(float seconds) => Engine.RunFrames((int)MathF.Round(seconds / 0.01f), 0.01f);

    public List<string> DebugLines() => Game.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList();

    // The purchase flag lives in a process-wide holder, read from each test's own store when it is made again.
    private static void ForgetPurchases()
    {
        if (Squirm.Game.Flow.Singleton<Squirm.Game.Services.IAPHelper>.IsCreated)
        {
            Squirm.Game.Services.IAPHelper.Instance.Dispose();
        }
    }

    public void Dispose()
    {
        MainUI.ins = null;
        Squirm.Game.Flow.GameController.ins = null;
        Squirm.Game.Flow.Common.mSeed = savedSeed;
        ForgetPurchases();
        Game.Dispose();
        tables.Dispose();
    }
}
