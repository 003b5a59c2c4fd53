using Squirm.Game.Data;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Squirm.Tests.Settings;

namespace Squirm.Tests.UI;

/// <summary>
/// A fresh game process with the HUD view made from its asset under a root canvas (the HUD's container), the
/// shipped tables and the shipped interface resources (atlas, fonts).
/// </summary>
internal sealed class HudFixture : ShippedGameFixture
{
    public HudFixture(string settings = Settings, int levelId = 0, Action? beforeHud = null)
        : base(settings)
    {
        ForgetPurchases();
        UseShippedResources();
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

    public GameObject Container { get; }

    public MainUI Hud { get; }

    // The purchase flag lives in a process-wide holder, read from each test's own store when it is made again.
    private static void ForgetPurchases()
    {
        if (Squirm.Game.Flow.Singleton<Squirm.Game.Services.IAPHelper>.IsCreated)
        {
            Squirm.Game.Services.IAPHelper.Instance.Dispose();
        }
    }

    protected override void Forget()
    {
        MainUI.ins = null;
        Squirm.Game.Flow.GameController.ins = null;
        ForgetPurchases();
    }
}
