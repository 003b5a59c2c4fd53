/*
 * Checks the views that appear over the game: the info panel, the swelling button, the tips strip
 * and the scene transition with its flying coins. Each class owns a ViewFixture, new for each
 * test, whose Manager holds the views and whose Ui builds boxes and feeds input. Animations
 * advance only through the frames a test steps, 60 to the second, so frame counts stand for times:
 * 12 are 0.2 s. Start values are therefore read before the first step.
 */
using System.Numerics;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Views;

public sealed class InfoPanelTests : IDisposable
{
    private readonly ViewFixture v = new();

    public void Dispose() => v.Dispose();

    /// <summary>
    /// Adds a new view each time and shows it at once, so the pop-in is already under way, at its
    /// first instant, when the panel is returned.
    /// </summary>
    private UIInfoPanel Open(string title = "HP", string info = "More <size=20>HP</size>", bool canClose = true)
    {
        var view = v.Manager.AddView(UIInfoPanel.AssetPath);
        var panel = view.GetComponent<UIInfoPanel>()!;
        panel.Show(title, info, canClose);
        return panel;
    }

    private static Transform Card(UIInfoPanel panel) => panel.transform.Find("UpgInfoPanel")!;

    [Fact]
    public void ShowFillsTheTextsAndPopsTheCardIn()
    {
        var panel = Open();
        Assert.Equal("HP", panel.titleText!.text);
        Assert.Equal("More <size=20>HP</size>", panel.infoText!.text);
        Assert.Equal(Vector3.Zero, Card(panel).LocalScale);
        // One sequence carries the whole pop-in; it is also what Close has to kill.
        Assert.Single(panel.sequences);
        // 1.05 after 0.2 s, 0.95 after 0.3 s, then 1.02 and 1 (linear steps); 12 frames of 1/60 s are 0.2 s.
        v.Frames(12);
        Assert.Equal(1.05f, Card(panel).LocalScale.X, 2);
        v.Frames(6);
        Assert.Equal(0.95f, Card(panel).LocalScale.X, 2);
        // With the 18 frames before, this makes 32, enough for the two remaining steps to settle
        // at exactly 1.
        v.Frames(14);
        Assert.Equal(Vector3.One, Card(panel).LocalScale);
    }

    [Fact]
    public void TheCloseButtonShowsOnlyWhenClosingIsAllowed()
    {
        var panel = Open(canClose: false);
        Assert.False(panel.isCanClose);
        Assert.False(panel.transform.Find("UpgInfoPanel")!.Find("CloseBtn")!.gameObject.ActiveSelf);
        // Show is called again on the open panel to prove that permission to close follows the
        // latest call.
        panel.Show("a", "b", true);
        Assert.True(panel.transform.Find("UpgInfoPanel")!.Find("CloseBtn")!.gameObject.ActiveSelf);
    }

    [Fact]
    public void ClosingHidesThePanelAndANewInfoMakesASecondOne()
    {
        var first = Open();
        // The panel is closed in the middle of the first step, 0.05 s into 0.2 s, so a pop-in left
        // running would visibly change the scale later.
        v.Frames(3);
        first.Close();
        Assert.Empty(first.sequences);
        Assert.False(first.gameObject.ActiveSelf);
        // Killed, the pop-in stops where it stood.
        var scale = Card(first).LocalScale;
        v.Frames(30);
        Assert.Equal(scale, Card(first).LocalScale);
        var second = Open();
        Assert.NotSame(first, second);
        // The closed panel still counts, since closing hides it without handing it back to the
        // manager.
        Assert.Equal(2, v.Manager.uiObjects.Count);
        v.Frames();
        Assert.True(first.Alive());
        v.Manager.RemoveAllView();
        // The test looks for the destroyed panels only after a frame has run.
        v.Frames();
        Assert.False(first.Alive());
        Assert.False(second.Alive());
    }

    [Fact]
    public void TheCrossAndATapOutsideCloseIt()
    {
        var panel = Open();
        // The cross sits on the card and grows with it, so its rectangle is read once the pop-in
        // is over.
        v.Frames(40);
        var cross = panel.transform.Find("UpgInfoPanel")!.Find("CloseBtn")!.GetComponent<RectTransform>()!;
        v.Ui.Tap(cross.GetScreenRect().center);
        Assert.False(panel.gameObject.ActiveSelf);
        // Showing the view by its path reactivates the same panel, so the second way of closing is
        // tried without adding another.
        v.Manager.ShowView(UIInfoPanel.AssetPath);
        Assert.True(panel.gameObject.ActiveSelf);
        v.Ui.Tap(new Vector2(270f, 940f));
        Assert.False(panel.gameObject.ActiveSelf);
        Assert.Single(v.Manager.uiObjects);
    }
}

public sealed class ButtonScaleTests : IDisposable
{
    private readonly ViewFixture v = new();

    public void Dispose() => v.Dispose();

    [Fact]
    public void APressedButtonSwellsAndDraggingOffRestoresIt()
    {
        var button = v.Ui.Box("button", Vector2.Zero, new Vector2(200f, 100f));
        button.gameObject.AddComponent<Button>();
        // The uneven scale shows that the starting size is remembered per axis and not assumed to
        // be 1. It must be in place before ButtonScale is added.
        button.transform.LocalScale = new Vector3(2f, 1f, 1f);
        var swell = button.gameObject.AddComponent<ButtonScale>();
        Assert.Equal(new Vector3(2f, 1f, 1f), swell.scaleInit);
        var on = new Vector2(270f, 480f);
        v.Ui.Engine.Input.Press(on);
        v.Frames();
        Assert.Equal(new Vector3(2.2f, 1.1f, 1.1f), button.transform.LocalScale);
        // This point lies outside the button while the press is still held, so the pointer leaving
        // must be enough to restore the scale.
        v.Ui.Engine.Input.MoveTo(new Vector2(10f, 10f));
        v.Frames();
        Assert.Equal(new Vector3(2f, 1f, 1f), button.transform.LocalScale);
        // Releasing afterwards changes nothing.
        v.Ui.Engine.Input.Release();
        v.Frames();
        Assert.Equal(new Vector3(2f, 1f, 1f), button.transform.LocalScale);
    }

    [Fact]
    public void ItScalesItsTargetWhenOneIsSet()
    {
        var button = v.Ui.Box("button", Vector2.Zero, new Vector2(200f, 100f));
        var icon = v.Ui.Box("icon", Vector2.Zero, new Vector2(10f, 10f), button.transform);
        // With raycasts off, the press at this point goes to the button and not to the icon lying
        // on it.
        icon.raycastTarget = false;
        // Target and size are given while the object is inactive, so both are known when it is
        // activated.
        button.gameObject.SetActive(false);
        var swell = button.gameObject.AddComponent<ButtonScale>();
        swell.target = icon.gameObject;
        swell.scaleSize = 1.5f;
        button.gameObject.SetActive(true);
        v.Ui.Engine.Input.Press(new Vector2(270f, 480f));
        v.Frames();
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), icon.transform.LocalScale);
        // A set target takes the swelling over completely: the button keeps its own scale.
        Assert.Equal(Vector3.One, button.transform.LocalScale);
        v.Ui.Engine.Input.Release();
        v.Frames();
        Assert.Equal(Vector3.One, icon.transform.LocalScale);
    }
}

public sealed class TipsPanelTests : IDisposable
{
    private readonly ViewFixture v = new();

    public void Dispose() => v.Dispose();

    [Fact]
    public void TheStripFitsItsTextFadesInStaysAndFadesOut()
    {
        var strip = v.Manager.transform.Find("TipsPanel")!.GetComponent<UITipsPanel>()!;
        Assert.False(strip.gameObject.ActiveSelf);
        var rect = strip.GetComponent<RectTransform>()!;
        // The width is taken before Show, which may fit only the height to the text.
        var width = rect.rect.width;
        strip.Show("one\ntwo\nthree");
        Assert.True(strip.gameObject.ActiveSelf);
        Assert.Equal(width, rect.rect.width);
        Assert.Equal(strip.infoText!.preferredHeight, strip.infoText.rectTransform.rect.height, 3);
        Assert.Equal(3, strip.infoText.lineCount);
        Assert.Equal(0f, strip.fadeGroup!.alpha);
        v.Frames(12);
        Assert.Equal(1f, strip.fadeGroup.alpha, 3);
        // 120 frames are 2 s of staying after the 0.2 s fade-in. The strip is still active at
        // frame 132 and gone by frame 139, so the fade-out ends in between.
        v.Frames(120);
        Assert.True(strip.gameObject.ActiveSelf);
        v.Frames(7);
        Assert.False(strip.gameObject.ActiveSelf);
        Assert.Empty(strip.sequences);
    }

    [Fact]
    public void ANewMessageReplacesTheRunningOne()
    {
        var strip = v.Manager.transform.Find("TipsPanel")!.GetComponent<UITipsPanel>()!;
        strip.Show("first");
        // The first message is well into its stay here, 100 frames of the roughly 139 it lasts.
        v.Frames(100);
        strip.Show("second");
        Assert.Single(strip.sequences);
        Assert.Equal(0f, strip.fadeGroup!.alpha);
        // 200 frames have now passed since the first message, so its own ending would have hidden
        // the strip. That it is still active shows that the old sequence was killed and the time
        // began anew.
        v.Frames(100);
        Assert.True(strip.gameObject.ActiveSelf);
        Assert.Equal("second", strip.infoText!.text);
    }
}

public sealed class SceneTransitionTests : IDisposable
{
    private readonly ViewFixture v = new();

    public void Dispose() => v.Dispose();

    [Fact]
    public void TheOverlayIsMadeWithTheManagerAndWaitsInactive()
    {
        // The overlay comes into being with the manager, so the property is read for that effect
        // alone, before UISceneTransition.ins is used.
        _ = v.Manager;
        var t = UISceneTransition.ins;
        Assert.NotNull(t);
        Assert.False(t!.gameObject.ActiveSelf);
        // The parent belongs to the persistent scene, so the overlay can stay up while one scene
        // gives way to another.
        Assert.True(t.transform.parent!.gameObject.Scene!.IsPersistent);
        Assert.Equal(0f, t.bg!.color.A);
        // The mask is a square the overlay's height + 500 on a side.
        Assert.Equal(new Vector2(1780f, 1780f), t.maskTf!.sizeDelta);
        // A second copy must remove itself and leave ins pointing at the first; a frame passes
        // before it is looked for.
        var again = EngineObject.Instantiate(v.Engine.Resources.Load<GameObject>(UISceneTransition.AssetPath)!);
        v.Frames();
        Assert.False(again.Alive());
        Assert.Same(t, UISceneTransition.ins);
    }

    [Fact]
    public void TheScreenClosesCallsBackAndOpensAgain()
    {
        _ = v.Manager;
        var t = UISceneTransition.ins!;
        var journal = new List<string>();
        t.ShowTransitionEffect(() => journal.Add("loading"), () => journal.Add("finished"));
        Assert.True(t.gameObject.ActiveSelf);
        v.Frames(2);
        Assert.Equal(1f, t.bg!.color.A);
        v.Frames(30);
        // 32 frames are 0.53 s of the 0.8 s closing, so a steady shrink from 1 stands near 0.33.
        // No callback may have run yet.
        Assert.InRange(t.maskTf!.transform.LocalScale.X, 0.25f, 0.45f);
        Assert.Empty(journal);
        // 0.8 s to close and 0.02 s of wait: the scene work runs at about frame 50.
        v.Frames(20);
        Assert.Equal(new[] { "loading" }, journal);
        Assert.True(t.maskTf.transform.LocalScale.X < 0.1f);
        // The opening must end within 104 frames from the start, about 1.73 s, and the second
        // callback comes after the first.
        v.Frames(52);
        Assert.Equal(new[] { "loading", "finished" }, journal);
        Assert.Equal(0f, t.bg.color.A);
        Assert.False(t.gameObject.ActiveSelf);
        // The mask is back at full scale, ready for the next closing to start from.
        Assert.Equal(Vector3.One, t.maskTf.transform.LocalScale);
    }

    [Fact]
    public void TheBackdropLeavesARoundHoleWhereTheMaskIs()
    {
        _ = v.Manager;
        var t = UISceneTransition.ins!;
        // The overlay is switched on by hand and not through ShowTransitionEffect, so no tween
        // moves the mask while the mesh is measured.
        t.gameObject.SetActive(true);
        t.SetBgAlpha(1f);
        t.maskTf!.transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        v.Frames();
        var iris = (IrisBackdrop)t.bg!;
        // The point is in the middle of the hole, yet the backdrop still takes the hit there, so a
        // tap does not reach what shows through.
        Assert.Same(iris.gameObject, v.Ui.Ui.Raycast(new Vector2(270f, 480f)));
        var mesh = iris.GetMesh(0.75f);
        // The covered area is the screen less a circle of radius 0.2 * 1780 / 2 = 178 units.
        var area = 0f;
        // The vertices are read as separate triangles, three in a row for each, so the count has
        // to be a multiple of three.
        for (var i = 0; i < mesh.VertexCount; i += 3)
        {
            var a = mesh.Vertex(i).position;
            var b = mesh.Vertex(i + 1).position;
            var c = mesh.Vertex(i + 2).position;
            // Half the cross product of two edges is the triangle's area: (0,0), (4,0), (0,3) give
            // 12 * 0.5 = 6. The absolute value makes the winding irrelevant. Overlapping triangles
            // would be counted twice and push the sum over the expected area.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        // That is 921600 - 99538, about 822062 square units. The half percent allowed below covers
        // a circle drawn with straight edges.
        var expected = 720f * 1280f - MathF.PI * 178f * 178f;
        Assert.InRange(area, expected * 0.995f, expected * 1.005f);
    }

    [Fact]
    public void CoinsFlyOnTheOverlayFromOnePlaceToAnother()
    {
        _ = v.Manager;
        var t = UISceneTransition.ins!;
        var overlay = t.transform.parent!;
        var arrivals = new List<int>();
        // The callback receives the index of the coin that lands, so the list records both how
        // many arrive and in which order.
        t.PlayGoldFlyEffect(new Vector3(100f, 800f, 0f), new Vector3(500f, 60f, 0f), "ui_gold", arrivals.Add);
        Assert.Equal(14, CountCoins(overlay));
        v.Frames(90);
        // Every index from 0 to 13 must appear once and in order, all within 1.5 s.
        Assert.Equal(Enumerable.Range(0, 14), arrivals);
        // One more frame passes before the count, so that coins destroyed on landing are gone from
        // the overlay.
        v.Frames();
        Assert.Equal(0, CountCoins(overlay));
    }

    /// <summary>
    /// Counts the living direct children that carry an Image. That equals the number of coins only
    /// while nothing else directly below the overlay has one; the Image parts inside the transition
    /// view lie deeper and are not counted.
    /// </summary>
    private static int CountCoins(Transform overlay)
    {
        var n = 0;
        for (var i = 0; i < overlay.ChildCount; i++)
        {
            if (overlay.GetChild(i).gameObject.Alive() && overlay.GetChild(i).gameObject.GetComponent<Image>() is not null)
            {
                n++;
            }
        }
        return n;
    }
}
