using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The view assets of the view manager, built by code as templates and served by resource path: the manager with
/// its root and loading overlay ("UI/UIManager"), the info pop-up ("UI/UIInfoPanel") and the transition overlay
/// ("UI/UISceneTransition"). Templates are only ever copied.
/// </summary>
public static class ViewAssets
{
    public static void Register(Engine engine)
    {
        engine.Resources.Register(UIManager.AssetPath, BuildManager);
        engine.Resources.Register(UIInfoPanel.AssetPath, BuildInfoPanel);
        engine.Resources.Register(UISceneTransition.AssetPath, BuildTransition);
        SettingsViews.Register(engine);
        PopViews.Register(engine);
    }

    /// <summary>A template root with a canvas (drawn above the scene's own interface by its order).</summary>
    private static GameObject CanvasRoot(string name, int sortingOrder)
    {
        var root = GameObject.NewTemplate(name);
        root.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return root;
    }

    private static GameObject BuildManager()
    {
        var root = CanvasRoot("UIManager", 10);
        var manager = root.AddComponent<UIManager>();
        var uiRoot = ViewBuilder.Stretched(root.transform, "UIRoot");
        manager.uiRoot = uiRoot.transform;

        // The loading overlay: a dark screen that swallows taps, a spinning coin and the tips text.
        var tips = ViewBuilder.Stretched(root.transform, "LoadingTips");
        ViewBuilder.Image(tips, null, new Color(0.08f, 0.05f, 0.12f, 0.88f));
        var coin = ViewBuilder.Node(tips.transform, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(120f, 120f));
        ViewBuilder.Image(coin, "ui_gold").raycastTarget = false;
        coin.gameObject.AddComponent<AutoRotate>().rotataSpeed = new Vector3(0f, 0f, -240f);
        var text = ViewBuilder.Node(tips.transform, "TipsText", new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(640f, 90f));
        ViewBuilder.Label(text, "LOADING", 56, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        ViewBuilder.Outline(text, ViewBuilder.Ink, 3f);
        tips.gameObject.SetActive(false);
        manager.loadingTipsObject = tips.gameObject;

        // A message strip (hidden); it fits its height to the text it shows.
        var strip = ViewBuilder.Node(root.transform, "TipsPanel", new Vector2(0.5f, 0.5f), new Vector2(0f, 300f), new Vector2(600f, 100f));
        ViewBuilder.Image(strip, "panel_dark").raycastTarget = false;
        strip.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var message = ViewBuilder.Stretched(strip.transform, "InfoText", 24f, 18f, 24f, 18f);
        ViewBuilder.Label(message, "", 34, Color.White);
        strip.gameObject.AddComponent<UITipsPanel>().infoText = message.GetComponent<Text>();
        strip.gameObject.SetActive(false);
        return root;
    }

    private static GameObject BuildInfoPanel()
    {
        var root = GameObject.NewTemplate("UIInfoPanel");
        root.AddComponent<RectTransform>().Stretch();
        var panel = root.AddComponent<UIInfoPanel>();

        var card = ViewBuilder.Node(root.transform, "UpgInfoPanel", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(600f, 460f));
        ViewBuilder.Image(card, "panel_bg");
        panel.titleText = ViewBuilder.TitleBand(card.transform, Vector2.Zero, 470f, "", 42, inset: 44f);
        var body = ViewBuilder.Stretched(card.transform, "InfoText", 44f, 40f, 44f, 100f);
        panel.infoText = ViewBuilder.Label(body, "", 32, ViewBuilder.Ink, TextAnchor.UpperLeft);
        panel.infoText.lineSpacing = 1.1f;
        ViewBuilder.Button(card.transform, "CloseBtn", "btn_close", new Vector2(1f, 1f), new Vector2(-18f, -18f), new Vector2(84f, 84f))
            .gameObject.AddComponent<ButtonScale>();
        return root;
    }

    private static GameObject BuildTransition()
    {
        var root = CanvasRoot("SceneTransition", 100);
        var overlay = ViewBuilder.Stretched(root.transform, "UISceneTransition");
        var transition = overlay.gameObject.AddComponent<UISceneTransition>();
        var mask = ViewBuilder.Node(overlay.transform, "Mask", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var backdrop = ViewBuilder.Stretched(overlay.transform, "Backdrop");
        var iris = backdrop.gameObject.AddComponent<IrisBackdrop>();
        iris.color = new Color(0.08f, 0.05f, 0.12f, 0f);
        iris.hole = mask;
        transition.maskTf = mask;
        transition.bg = iris;
        return root;
    }
}
