using Squirm.Platform;

namespace Squirm.Game.UI;

/// <summary>
/// Scenes that show the view manager at work over the interface showcase: "ui-loading" with the loading overlay up,
/// "ui-info" with an info pop-up and its dimming mask, "ui-transition" with the iris transition running.
/// </summary>
public static class ViewShowcase
{
    public const string LoadingSceneName = "ui-loading";
    public const string InfoSceneName = "ui-info";
    public const string TransitionSceneName = "ui-transition";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(LoadingSceneName, BuildLoading);
        engine.Scenes.Register(InfoSceneName, BuildInfo);
        engine.Scenes.Register(TransitionSceneName, BuildTransition);
    }

    private static void BuildLoading(Scene scene)
    {
        InterfaceShowcase.Build(scene);
        UIManager.Instance?.ShowLoadingTips("LOADING");
    }

    private static void BuildInfo(Scene scene)
    {
        InterfaceShowcase.Build(scene);
        var view = UIManager.Instance?.AddView(UIInfoPanel.AssetPath);
        view?.GetComponent<UIInfoPanel>()?.Show("DAMAGE", "Every shot deals more damage.\n<size=26>Tap outside the card or the cross to close.</size>\n伤害：每次射击造成更多伤害。", true);
    }

    private static void BuildTransition(Scene scene)
    {
        InterfaceShowcase.Build(scene);
        _ = UIManager.Instance;
        UISceneTransition.ins?.ShowTransitionEffect(null, null);
    }
}
