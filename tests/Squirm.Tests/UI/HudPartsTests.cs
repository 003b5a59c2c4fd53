/*
 * Checks the HUD's smaller parts by stepping simulated time and reading the scene: guide fingers,
 * count-down, coin fly effect, level bar, name labels and the no-ads button. The first class
 * shares one fixture within a test. The later ones build theirs inside the test, because a level
 * index, a controller or a purchase flag may have to be in place before the HUD is made. The
 * controller and the HUD are reached through static `ins` fields, which the fixture's `Forget`
 * clears. The last class opens a HUD through the view manager instead.
 */
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Squirm.Game.Course;
using Squirm.Game.Services;
using Table;
using Xunit;

namespace Squirm.Tests.UI;

/// <summary>The guide, the count-down, the level bar and the coin fly effect.</summary>
public sealed class HudPartsTests : IDisposable
{
    private readonly HudFixture f = new();

    public void Dispose() => f.Dispose();

    private Guide Guide => f.Hud.guideComp!;

    [Fact]
    public void TheGuidesOwnFingerSlidesToTheMirroredPlaceAndBack()
    {
        var finger = Guide.fingerImage!.transform;
        Guide.SetFingerVisiable(true);
        Assert.True(finger.gameObject.ActiveSelf && Guide.navImage!.gameObject.ActiveSelf);
        // The finger has already moved for one frame, so 160 isn't read from it. The expression
        // checks that exactly one sequence is running, since NaN would fail the comparison below.
        var x0 = Guide.sequences.Count == 1 ? 160f : float.NaN;
        Assert.Equal(160f, x0);
        // The slide began in the HUD's first frame, a sixtieth of a second ago.
        f.Frames(3, (1f - 1f / 60f) / 3f);
        Assert.Equal(-160f, finger.LocalPosition.X, 2);
        f.Frames(4, 1.01f / 4f);
        Assert.Equal(160f, finger.LocalPosition.X, 2);
        Guide.SetFingerVisiable(false);
        Assert.False(finger.gameObject.ActiveSelf || Guide.navImage!.gameObject.ActiveSelf);
    }

    [Fact]
    public void TheHoldHintPulsesOncePerFingerAndTheGuidesAreShownAndHidden()
    {
        var tap = Guide.ShowGuide(GuideType.Hold, "TAP FAST!")!;
        Assert.Equal("TapGuide", tap.Name);
        Assert.True(tap.ActiveSelf);
        Assert.Equal("TAP FAST!", tap.GetComponentInChildren<Text>()!.text);
        var finger = tap.transform.Find("FingerImage")!;
        // One sequence belongs to the guide's own finger and one to this hint's. They are keyed by
        // the finger's game object.
        Assert.Equal(2, Guide.sequences.Count);
        var pulse = Guide.sequences[finger.gameObject];
        // Showing the hint again without a text keeps the old text and the running pulse; a second
        // pulse would fight over the same scale.
        Guide.ShowGuide(GuideType.Hold);
        Assert.Equal(2, Guide.sequences.Count);
        Assert.Equal(pulse, Guide.sequences[finger.gameObject]);
        Assert.Equal("TAP FAST!", tap.GetComponentInChildren<Text>()!.text);
        // The pulse peaks at 0.5 s, is back to 1 at 1.31 s and peaks again at 1.81 s, so it
        // repeats. Depth is scaled to 0 throughout.
        f.Seconds(0.5f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 0f), finger.LocalScale);
        f.Seconds(0.81f);
        Assert.Equal(new Vector3(1f, 1f, 0f), finger.LocalScale);
        f.Seconds(0.5f);
        Assert.Equal(1.5f, finger.LocalScale.X, 2);

        Assert.Equal("JoystickGuide", Guide.ShowGuide(GuideType.Joystick)!.Name);
        Guide.HideGuide(GuideType.Joystick);
        Guide.HideGuide(GuideType.Hold);
        Assert.False(tap.ActiveSelf);
        var slide = Guide.ShowGuide(GuideType.Slide, null, false)!;
        Assert.Equal("SlideGuide", slide.Name);
    }

    [Fact]
    public void AnUnknownGuideTypeOnlyLogs()
    {
        Assert.Null(Guide.ShowGuide((GuideType)7));
        Guide.HideGuide((GuideType)9);
        // One line from showing and one from hiding; the text means "unknown guide type". Neither
        // call throws.
        Assert.Equal(2, f.DebugLines().Count(l => l == "未知的引导类型"));
    }

    [Fact]
    public void DestroyingTheGuideStopsItsFingers()
    {
        var finger = Guide.fingerImage!.transform;
        f.Seconds(0.5f);
        // Kept before the destruction, because the dictionary is emptied and the sequence couldn't
        // be looked up afterwards.
        var sequence = Guide.sequences[finger.gameObject];
        // Destroys the component alone, so the finger survives and can be watched standing still.
        EngineObject.Destroy(Guide);
        f.Frames(1);
        Assert.Empty(Guide.sequences);
        Assert.False(sequence.IsActive());
        var x = finger.LocalPosition.X;
        f.Seconds(0.5f);
        Assert.Equal(x, finger.LocalPosition.X);
    }

    [Fact]
    public void TheCountDownShowsThreeTwoOneGoAndThenHides()
    {
        var countDown = f.Hud.countDown!;
        Assert.False(countDown.gameObject.ActiveSelf);
        var image = countDown.transform.Find("CountImage")!.GetComponent<Image>()!;
        // Read before the start, which enlarges the image at once; the end must bring back exactly
        // this scale.
        var scale = image.transform.LocalScale;
        var shown = new List<string>();
        var done = new List<float>();
        // Storing the time of the call lets one list prove both that it came once and when it
        // came.
        countDown.StartCountDown(() => done.Add(Time.TimeSinceStart));
        var started = Time.TimeSinceStart;
        Assert.True(countDown.gameObject.ActiveSelf);
        // A figure begins at two and a half times its size and fully see-through.
        Assert.Equal(scale * 2.5f, image.transform.LocalScale);
        Assert.Equal(0f, image.color.A);
        // Stops at the callback, or after 2.6 s if it never comes, so that a stuck count-down
        // fails instead of hanging.
        for (var i = 0; i < 260 && done.Count == 0; i++)
        {
            var name = image.sprite?.Name ?? "none";
            // Notes a sprite only when it differs from the last one, which turns many frames into
            // the order of figures. The first must be set by the call itself, or "none" would head
            // the list.
            if (shown.Count == 0 || shown[^1] != name)
            {
                shown.Add(name);
            }
            f.Frames(1, 0.01f);
        }
        Assert.Equal(new[] { "ui_three", "ui_two", "ui_one", "ui_go" }, shown);
        Assert.Single(done);
        // Four figures of 0.5 s, each followed by up to a frame.
        Assert.InRange(done[0] - started, 2f, 2.05f);
        Assert.False(countDown.gameObject.ActiveSelf);
        Assert.Equal(scale, image.transform.LocalScale);
        // The image takes the size of its sprite, so figures of different shapes aren't stretched.
        Assert.Equal(new Vector2(image.sprite!.rect.width, image.sprite.rect.height), image.rectTransform.sizeDelta);
    }

    [Fact]
    public void PlayGoldFlyEffectSpreadsCoinsAndFliesThemInPairs()
    {
        var parent = f.Container.transform;
        var arrivals = new List<int>();
        var start = new Vector3(0f, -100f, 0f);
        var to = new Vector3(-200f, 500f, 0f);
        Common.playGoldFlyEffect(start, to, "ui_dollar", parent, arrivals.Add, 1.4f, null, true, 30f);
        // The HUD's own pooled coins have the same name and parent, so they must be left out of
        // the count.
        var coins = parent.Children.Where(c => c.Name == "GoldCoin" && !f.Hud.goldImagePool.Contains(c.GetComponent<Image>()!)).ToList();
        Assert.Equal(14, coins.Count);
        Assert.All(coins, c => Assert.Equal(30f, c.LocalEulerAngles.Z, 3));
        var image = coins[0].GetComponent<Image>()!;
        Assert.Equal("ui_dollar", image.sprite!.Name);
        // Pairs leave at 0.25 s and then every 0.05 s. By 0.32 s the pairs of 0.25 and 0.30 s are
        // gone, coins 0 to 3, so the loop begins at 4.
        f.Seconds(0.32f);
        // Spread out and grown; the first pairs have already left.
        for (var i = 4; i < 14; i++)
        {
            var entry = Common.g_goldCfg[i];
            Assert.Equal(new Vector3(start.X + entry.pos.X, start.Y + entry.pos.Y, 0f), coins[i].LocalPosition);
            Assert.Equal(new Vector3(entry.scale * 1.4f), coins[i].LocalScale);
        }
        // The last pair leaves its spread place 0.25 + 0.3 s after the call, not before.
        var last = coins[13].LocalPosition;
        // Brings the clock to 0.52 s, just before the last pair leaves at 0.55 s; the next step
        // ends at 0.57 s, just after.
        f.Seconds(0.2f);
        Assert.Equal(last, coins[13].LocalPosition);
        f.Seconds(0.05f);
        Assert.NotEqual(last, coins[13].LocalPosition);
        f.Seconds(1f);
        // The callback gets the coin's index, here in rising order. These coins are destroyed on
        // arrival and not pooled.
        Assert.Equal(Enumerable.Range(0, 14), arrivals);
        Assert.All(coins, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void WithoutSpreadingTheCoinsStandSpreadAndLeaveAtOnce()
    {
        var parent = f.Container.transform;
        // An odd number of coins, so the third one leaves alone in the second pair's turn.
        var cfg = new[] { new GoldInfo(1f, new Vector2(10f, 0f)), new GoldInfo(0.5f, new Vector2(-10f, 0f)), new GoldInfo(0.5f, new Vector2(0f, 10f)) };
        var arrivals = new List<int>();
        Common.playGoldFlyEffect(new Vector3(50f, 50f, 0f), Vector3.Zero, "ui_gold", parent, arrivals.Add, 1f, cfg, false);
        var coins = parent.Children.Where(c => c.Name == "GoldCoin" && !f.Hud.goldImagePool.Contains(c.GetComponent<Image>()!)).ToList();
        // Already in place without a frame having run: start 50 plus offset 10 gives 60.
        Assert.Equal(new Vector3(60f, 50f, 0f), coins[0].LocalPosition);
        Assert.Equal(new Vector3(0.5f), coins[1].LocalScale);
        f.Seconds(0.57f);
        // The first pair is home; the third coin left 0.05 s later.
        Assert.Equal(new[] { 0, 1 }, arrivals);
        f.Seconds(0.1f);
        Assert.Equal(new[] { 0, 1, 2 }, arrivals);
    }
}

/// <summary>The chapter strip of ten levels at several stored level indices.</summary>
public sealed class LevelBarTests
{
    /// <summary>
    /// A bar covers two levels: index 25 is 5 into its chapter, 5 / 2 = 2.5, so two bars are full
    /// and one is half full. Past level 30 the icons go round from level 11, not from 1: 31 uses
    /// the icon of 11, and 41 that of 21.
    /// </summary>
    [Theory]
    // level index; start and end level ids; the four level numbers; the five bar fills.
    [InlineData(0, 1, 11, "2,4,6,8", "0,0,0,0,0")]
    [InlineData(3, 1, 11, "2,4,6,8", "1,0.5,0,0,0")]
    [InlineData(9, 1, 11, "2,4,6,8", "1,1,1,1,0.5")]
    [InlineData(14, 11, 21, "12,14,16,18", "1,1,0,0,0")]
    [InlineData(25, 21, 11, "22,24,26,28", "1,1,0.5,0,0")]
    [InlineData(37, 11, 21, "32,34,36,38", "1,1,1,0.5,0")]
    public void TheStripShowsTheChapterOfTheStoredLevel(int levelId, int startLevel, int endLevel, string texts, string fills)
    {
        // The fixture doesn't assign an index of 0, so the first row rests on the value a fresh
        // game starts with.
        using var f = new HudFixture(levelId: levelId);
        // The wrapped icons in the rows above hold only for a table of thirty levels.
        Assert.Equal(30, AllLevelCfg.Instance.LevelCfgs.Count);
        var bar = f.Hud.GetComponentInChildren<LevelBar>()!;
        Assert.Equal(texts, string.Join(",", bar.levelTexts.Select(t => t.text)));
        // The fixed culture keeps the decimal point, which would otherwise become a comma on some
        // machines and break the comparison.
        Assert.Equal(fills, string.Join(",", bar.bars.Select(b => b.fillAmount.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(Icon(startLevel), bar.startImage!.sprite!.Name);
        Assert.Equal(Icon(endLevel), bar.toImage!.sprite!.Name);
    }

    /// <summary>
    /// Goes from the level's row to its environment and on to the icon name, so the expected names
    /// follow the tables.
    /// </summary>
    private static string Icon(int levelId)
    {
        var row = AllLevelCfg.Instance.GetLevelCfgById(levelId)!;
        return AllEnvironmentCfg.Instance.GetEnvironmentCfgById(row.environment)!.levelicon!;
    }
}

/// <summary>What the HUD takes from the game controller and the purchase flag.</summary>
public sealed class HudAndControllerTests
{
    private sealed class Walker : Actor
    {
    }

    /// <summary>A controller that never wakes (it lives outside any scene), carrying only what the HUD reads.</summary>
    private static GameController Controller(Vector3 playerAt, SpriteAtlas? atlas = null)
    {
        var holder = GameObject.NewTemplate("controller");
        var controller = holder.AddComponent<GameController>();
        var player = GameObject.NewTemplate("player");
        player.transform.Position = playerAt;
        controller.player = player.AddComponent<Walker>();
        controller.atlas = atlas;
        // Set by hand, since a controller that never wakes can't register itself.
        GameController.ins = controller;
        return controller;
    }

    /// <summary>
    /// The scale is the player's distance divided by the character's: 10 / 20 = 0.5 and 10 / 5 = 2.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.5f)]
    [InlineData(10f, 1f)]
    [InlineData(5f, 2f)]
    public void NameLabelsSitOverTheirCharacterAndShrinkWithDistance(float depth, float scale)
    {
        using var f = new HudFixture();
        var eye = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = eye.AddComponent<Camera>();
        // The player and the label's character on one line of sight, the character at depth / 10 of the player's distance.
        var player = new Vector3(1f, 2f, 10f);
        // Set after the HUD is made, which is early enough here because the player's place is
        // needed only when a label is updated.
        Controller(player);
        var label = f.Hud.createNameText()!;
        var at = player * (depth / 10f);
        f.Hud.UpdateNameTextPosition(label, at);
        var screen = camera.WorldToScreenPoint(at);
        // The label is placed at the character's screen point with the depth dropped.
        Assert.True(Vector3.Distance(new Vector3(screen.X, screen.Y, 0f), label.transform.Position) < 1e-3f);
        Assert.Equal(scale, label.transform.LocalScale.X, 4);
        Assert.Equal(new Vector3(label.transform.LocalScale.X), label.transform.LocalScale);
    }

    [Fact]
    public void TheLevelBarShowsTheControllersAtlas()
    {
        var shared = new SpriteAtlas("shared");
        var pixel = new Texture("pixel", 1, 1, new byte[] { 255, 255, 255, 255 });
        foreach (var name in new[] { "level_icon_meadow", "level_icon_desert", "level_icon_snow", "level_icon_city", "level_icon_reef", "level_icon_volcano" })
        {
            shared.Add(Sprite.Whole(name, pixel));
        }
        // The controller has to exist before the HUD, because the level bar takes over its atlas
        // while starting up.
        using var f = new HudFixture(beforeHud: () => Controller(Vector3.Zero, shared));
        var bar = f.Hud.GetComponentInChildren<LevelBar>()!;
        Assert.Same(shared, bar.atlas);
        // The shipped atlas may hold an icon of the same name, so the sprite object is compared
        // and not its name.
        Assert.Same(shared.GetSprite(bar.startImage!.sprite!.Name), bar.startImage.sprite);
    }

    [Fact]
    public void TheNoAdsButtonShowsOnlyWhileAdsAreOn()
    {
        using (var f = new HudFixture())
        {
            var button = f.Hud.NoAdsButton!;
            Assert.True(button.gameObject.ActiveSelf);
            // The button reacts to the flag at once; no frame is run in between.
            IAPHelper.Instance.IsNoAd = true;
            Assert.False(button.gameObject.ActiveSelf);
        }
        // The callback runs after the fixture has dropped the old purchase helper, so the flag is
        // set on the one this HUD reads, and the button starts out hidden.
        using (var f = new HudFixture(beforeHud: () => IAPHelper.Instance.IsNoAd = true))
        {
            Assert.False(f.Hud.NoAdsButton!.gameObject.ActiveSelf);
        }
    }
}

/// <summary>The HUD opened the way the game controller opens it, through the view manager.</summary>
public sealed class HudThroughTheViewManagerTests
{
    [Fact]
    public void TheViewManagerOpensTheHudAndItsCoinsFindTheGoldCounter()
    {
        using var f = new HudFixture();
        GameSetup.Install(f.Engine);
        var manager = UIManager.Instance!;
        // Clears the manager's views, so that the view added next is a newly opened one.
        manager.RemoveAllView();
        var view = manager.AddView(MainUI.ViewPath);
        f.Frames(1);
        var hud = view.GetComponent<MainUI>()!;
        // The fixture made a HUD of its own earlier; the one opened last must have taken its place
        // in `ins`.
        Assert.Same(hud, MainUI.ins);
        Assert.Same(manager.uiRoot, hud.transform.parent);
        UserModel.Instance.Gold = 0;
        hud.GainGoldWithFlyEffect(new Vector3(200f, 800f, 0f), 25, 3, true);
        f.Seconds(3f);
        Assert.Equal(25, UserModel.Instance.Gold);
        Assert.Equal(MainUI.PreparedCoins, hud.goldImagePool.Count);
        // Coins hang under the manager's root beside the HUD, so the gold counter has to be found
        // from there for the credit to arrive.
        Assert.All(hud.goldImagePool, c => Assert.Same(manager.uiRoot, c.transform.parent));
    }
}
