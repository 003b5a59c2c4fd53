/*
 * Builds the loading screen in one pass of Build: camera, services, the widgets, then the manager
 * that drives them. The order matters at both ends, since the gateway must exist before anything
 * waits for it and the load manager must receive its bar and label before it starts working.
 * Widgets hang from one stretched root, with the bar's fill parented to its background so that the
 * two move together. Build keeps no references; once it returns, the components carry the scene
 * on.
 */
using System.Numerics;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.Flow;

/// <summary>
/// The loading scene the game starts in: the services' gateway and the no-touch ad manager (both survive the scene
/// change), and a screen with the game's name, a progress bar and the "LOADING" text driven by
/// <see cref="LoadManager"/>.
/// </summary>
public static class LoadScene
{
    private static readonly Color Ink = new(0.16f, 0.09f, 0.22f, 1f);
    private static readonly Color Gold = new(1f, 0.86f, 0.3f, 1f);

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.2f, 0.12f, 0.3f, 1f);

        // The gateway first: the loading screen waits for its notification.
        SdkHelper.Create();
        // The ad manager outlives scene changes, so a repeated Build can meet the earlier one; the
        // check keeps a second from being added beside it.
        if (!AdsManager.ins.Alive())
        {
            new GameObject("AdsManager").AddComponent<AdsManager>();
        }

        var canvas = ViewBuilder.Canvas("LoadCanvas");
        var root = ViewBuilder.Stretched(canvas.transform, "Screen");
        ViewBuilder.Image(root, null, new Color(0.2f, 0.12f, 0.3f, 1f));
        // Shares the icon's offset, so the two stay concentric: 340 against 220 leaves a 60-unit
        // halo around the icon's rectangle. Move both together.
        var glow = ViewBuilder.Node(root.transform, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0f, 190f), new Vector2(340f, 340f));
        ViewBuilder.Image(glow, "ui_circle", new Color(0.45f, 0.3f, 0.62f, 0.55f)).raycastTarget = false;
        var creature = ViewBuilder.Node(root.transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0f, 190f), new Vector2(220f, 220f));
        ViewBuilder.Image(creature, "icon_target", new Color(0.62f, 0.95f, 0.55f, 1f)).raycastTarget = false;
        creature.gameObject.AddComponent<AutoRotate>().rotataSpeed = new Vector3(0f, 0f, 40f);
        var title = ViewBuilder.Node(root.transform, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(640f, 140f));
        ViewBuilder.Label(title, "SQUIRM", 112, Gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        ViewBuilder.Outline(title, Ink, 5f);

        var barBg = ViewBuilder.Node(root.transform, "LoadBarBg", new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(560f, 48f));
        ViewBuilder.Image(barBg, "bar_bg").raycastTarget = false;
        // Centred in the 560 by 48 background, the fill leaves an 8-unit rim: (560 - 544) / 2
        // across and (48 - 32) / 2 down.
        var fill = ViewBuilder.Node(barBg.transform, "LoadBar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(544f, 32f));
        var bar = ViewBuilder.Image(fill, "bar_fill_green");
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.raycastTarget = false;
        var text = ViewBuilder.Node(root.transform, "LoadText", new Vector2(0.5f, 0f), new Vector2(0f, 380f), new Vector2(560f, 70f));
        var label = ViewBuilder.Label(text, "LOADING", 48, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        ViewBuilder.Outline(text, Ink, 3f);

        var managerObject = new GameObject("LoadManager");
        // Inactive while the component is added, so its start-up code waits for SetActive(true),
        // when both references are set.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<LoadManager>();
        manager.loadBar = bar;
        manager.loadText = label;
        managerObject.SetActive(true);
    }
}
