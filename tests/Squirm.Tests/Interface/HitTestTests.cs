/*
 * Checks which interface object a screen point hits, the order graphics are drawn in, and how a
 * press turns into pointer notifications and button clicks. The tests build boxes on an
 * InterfaceFixture canvas, then either ask UiSystem for a raycast or draw list directly, or move
 * the finger through Input and let a frame run so that the change takes effect. Sizes are in
 * canvas units but points are in window pixels, 75 pixels to 100 units. xunit makes a new instance
 * for each test case, so the fixture and the click count start fresh.
 */
using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Interface;

/// <summary>Writes the pointer notifications its object receives into a journal.</summary>
public sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerEnterHandler
{
    /// <summary>
    /// Entries stay in arrival order as object name, dot and event, so a test can compare a whole
    /// sequence at once.
    /// </summary>
    public List<string> journal = new();

    public void OnPointerDown(PointerEventData e) => journal.Add($"{gameObject.Name}.down");
    public void OnPointerUp(PointerEventData e) => journal.Add($"{gameObject.Name}.up");
    public void OnPointerExit(PointerEventData e) => journal.Add($"{gameObject.Name}.exit");
    public void OnPointerEnter(PointerEventData e) => journal.Add($"{gameObject.Name}.enter");
}

[Collection(TestCollections.Interface)]
public sealed class HitTestTests : IDisposable
{
    private readonly InterfaceFixture ui = new();
    /// <summary>
    /// Half of the fixture's 540 by 960 window, in pixels; a box placed at Vector2.Zero under the
    /// canvas is centred here.
    /// </summary>
    private static readonly Vector2 Middle = new(270f, 480f);

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Null when nothing at the point catches touches.
    /// </summary>
    private string? HitName(Vector2 at) => ui.Ui.Raycast(at)?.Name;

    [Fact]
    public void TheLaterSiblingIsHitAndDrawnAbove()
    {
        var a = ui.Box("A", Vector2.Zero, new Vector2(200f, 200f));
        var b = ui.Box("B", Vector2.Zero, new Vector2(200f, 200f));
        Assert.Equal("B", HitName(Middle));
        var list = ui.Ui.BuildDrawList();
        // B covers A completely, yet both are counted: a hidden graphic is not dropped from the
        // list.
        Assert.Equal(2, list.GraphicCount);

        b.transform.SetAsFirstSibling();
        Assert.Equal("A", HitName(Middle));
        // A child is drawn and hit above its parent, and with it moves above the parent's later-drawn siblings.
        var child = ui.Box("A child", Vector2.Zero, new Vector2(50f, 50f), a.transform);
        Assert.Equal("A child", HitName(Middle));
        // 60 pixels is past the child's half width of 18.75 but within A's 75, so the touch falls
        // to the parent.
        Assert.Equal("A", HitName(Middle + new Vector2(60f, 0f)));
    }

    [Fact]
    public void DrawOrderFollowsSiblingOrder()
    {
        var red = ui.Box("red", Vector2.Zero, new Vector2(100f, 100f));
        red.color = Color.Red;
        var blue = ui.Box("blue", Vector2.Zero, new Vector2(100f, 100f));
        blue.color = Color.Blue;
        var list = ui.Ui.BuildDrawList();
        // Vertices come in paint order: the first belongs to the bottom graphic, the last to the
        // top one.
        Assert.Equal(Color.Red, list.Vertex(0).color);
        Assert.Equal(Color.Blue, list.Vertex(list.VertexCount - 1).color);
        red.transform.SetAsLastSibling();
        list = ui.Ui.BuildDrawList();
        Assert.Equal(Color.Blue, list.Vertex(0).color);
        Assert.Equal(Color.Red, list.Vertex(list.VertexCount - 1).color);
    }

    public static IEnumerable<object[]> PassThroughCases()
    {
        // Each case pairs the failure message with the one change that stops the top box catching
        // touches.
        yield return new object[] { "no raycast target", (Action<Image>)(top => top.raycastTarget = false) };
        yield return new object[] { "inactive", (Action<Image>)(top => top.gameObject.SetActive(false)) };
        yield return new object[] { "disabled image", (Action<Image>)(top => top.enabled = false) };
        yield return new object[] { "group lets touches through", (Action<Image>)(top => top.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false) };
    }

    [Theory]
    [MemberData(nameof(PassThroughCases))]
    public void TouchesPassThroughWhatDoesNotCatchThem(string because, Action<Image> makeTopPassive)
    {
        ui.Box("below", Vector2.Zero, new Vector2(200f, 200f));
        var top = ui.Box("top", Vector2.Zero, new Vector2(200f, 200f));
        // Guards the premise: unless the top box catches the touch first, the check after the
        // change would prove nothing.
        Assert.Equal("top", HitName(Middle));
        makeTopPassive(top);
        Assert.True(HitName(Middle) == "below", because);
    }

    [Fact]
    public void ATransparentImageStillCatchesTouches()
    {
        ui.Box("below", Vector2.Zero, new Vector2(200f, 200f));
        var clear = ui.Box("clear", Vector2.Zero, new Vector2(200f, 200f));
        clear.color = new Color(0f, 0f, 0f, 0f);
        Assert.Equal("clear", HitName(Middle));
        // A group fades the box by another route than its own colour; neither alpha takes part in
        // the hit.
        var group = clear.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        Assert.Equal("clear", HitName(Middle));
    }

    [Fact]
    public void AHigherSortingOrderWinsOverTreeOrder()
    {
        var front = new GameObject("Front").AddComponent<Canvas>();
        front.sortingOrder = 5;
        ui.Box("front box", Vector2.Zero, new Vector2(100f, 100f), front.transform);
        ui.Box("back box", Vector2.Zero, new Vector2(100f, 100f));
        Assert.Equal("front box", HitName(Middle));
        // Reordering a live canvas must show in the next raycast, with nothing rebuilt by the
        // caller.
        front.sortingOrder = -1;
        Assert.Equal("back box", HitName(Middle));
    }

    [Fact]
    public void AClippingMaskHidesAndShieldsWhatLiesOutsideIt()
    {
        var window = ui.Node("window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        window.gameObject.AddComponent<RectMask2D>();
        ui.Box("content", Vector2.Zero, new Vector2(400f, 400f), window.transform);
        Assert.Equal("content", HitName(Middle));
        // 100 canvas units are 75 pixels: 60 pixels right of the middle is outside the window.
        Assert.Null(HitName(Middle + new Vector2(60f, 0f)));
        var list = ui.Ui.BuildDrawList();
        Assert.True(list.Batch(0).clipped);
        // The window's 100 units come out as 75, so a batch carries its clip in pixels, not canvas
        // units.
        Assert.Equal(75f, list.Batch(0).clip.width, 3);
    }

    [Fact]
    public void RotatedAndScaledRectanglesAreHitWhereTheyAreDrawn()
    {
        var bar = ui.Box("bar", Vector2.Zero, new Vector2(400f, 40f));
        // 400 by 40 units are 300 by 30 pixels, so the bar reaches 150 pixels to each side and 140
        // is just inside.
        Assert.Equal("bar", HitName(Middle + new Vector2(140f, 0f)));
        // A quarter turn stands the bar upright: it now reaches 15 pixels sideways and 150 up and
        // down.
        bar.transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Assert.Null(HitName(Middle + new Vector2(140f, 0f)));
        Assert.Equal("bar", HitName(Middle + new Vector2(0f, 140f)));
        // The scale acts along the bar's own length, now vertical, so its reach drops to 75 pixels
        // and 140 misses.
        bar.transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        Assert.Null(HitName(Middle + new Vector2(0f, 140f)));
    }

    [Fact]
    public void TheFingerKnowsWhetherItIsOverTheInterface()
    {
        ui.Box("button", Vector2.Zero, new Vector2(200f, 200f));
        ui.Engine.Input.Press(Middle);
        ui.Frames();
        Assert.True(ui.Engine.Input.ActiveFinger!.StartedOverGui);
        ui.Engine.Input.MoveTo(new Vector2(10f, 10f));
        ui.Frames();
        // StartedOverGui is settled by the press and survives the finger leaving; IsOverGui
        // follows the current position.
        Assert.True(ui.Engine.Input.ActiveFinger!.StartedOverGui);
        Assert.False(ui.Engine.Input.ActiveFinger!.IsOverGui);
        ui.Engine.Input.Release();
        ui.Frames();
        // A new press decides StartedOverGui again. The corner is outside the box, which spans 195
        // to 345 across and 405 to 555 down.
        ui.Engine.Input.Press(new Vector2(10f, 10f));
        ui.Frames();
        Assert.False(ui.Engine.Input.ActiveFinger!.StartedOverGui);
        // This asks about a given point, not the finger, which is still held in the corner.
        Assert.True(ui.Ui.IsOverInterface(Middle));
        Assert.False(ui.Ui.IsOverInterface(new Vector2(10f, 900f)));
    }
}

public sealed class ButtonTests : IDisposable
{
    private readonly InterfaceFixture ui = new();
    private readonly Button button;
    private readonly Vector2 on;
    private readonly Vector2 off = new(10f, 10f);
    private int clicks;

    public ButtonTests()
    {
        var image = ui.Box("button", Vector2.Zero, new Vector2(200f, 100f));
        button = image.gameObject.AddComponent<Button>();
        button.onClick.AddListener(() => clicks++);
        on = InterfaceFixture.Centre(image.rectTransform);
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void PressAndReleaseOnTheButtonClicksOnce()
    {
        ui.Tap(on);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DraggingOffBeforeReleasingDoesNotClick()
    {
        // The release lands on the last point given, so the press is on the button and the release
        // is not.
        ui.Tap(on, off);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void PressingElsewhereAndReleasingOnTheButtonDoesNotClick()
    {
        ui.Tap(off, on);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ALabelOnTheButtonPassesItsTouchToTheButton()
    {
        var label = ui.Node("label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 40f), button.transform);
        label.gameObject.AddComponent<Text>().text = "OK";
        // The label itself is the hit object, so the click reaches the button only by passing from
        // child to parent.
        Assert.Equal("label", ui.Ui.Raycast(on)!.Name);
        ui.Tap(on);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AnInertButtonOrAForbiddingGroupDoesNotClick()
    {
        button.interactable = false;
        ui.Tap(on);
        Assert.Equal(0, clicks);
        button.interactable = true;
        var group = button.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        ui.Tap(on);
        Assert.Equal(0, clicks);
        group.interactable = true;
        ui.Tap(on);
        // The count is a running total, so one click here also shows that the refused taps were
        // not delivered late.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AListenerAddedDuringAClickRunsFromTheNextClick()
    {
        var late = 0;
        // Each click adds another listener. The second click runs the one added by the first and
        // adds a second, which must wait: late is 1, not 2.
        button.onClick.AddListener(() => button.onClick.AddListener(() => late++));
        ui.Tap(on);
        Assert.Equal(0, late);
        ui.Tap(on);
        Assert.Equal(1, late);
    }

    [Fact]
    public void PointerNotificationsFollowTheFinger()
    {
        var recorder = button.gameObject.AddComponent<PointerRecorder>();
        ui.Tap(on, off, on);
        // The press gives enter and down, moving off gives exit, coming back gives enter, and
        // lifting gives up and then exit. Leaving for a while does not cancel the press, so it
        // still clicks.
        Assert.Equal(new[] { "button.enter", "button.down", "button.exit", "button.enter", "button.up", "button.exit" }, recorder.journal);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APressedButtonIsTintedWhileTheFingerIsOnIt()
    {
        ui.Engine.Input.Press(on);
        ui.Frames();
        var list = ui.Ui.BuildDrawList();
        Assert.Equal(button.pressedColor, list.Vertex(0).color);
        ui.Engine.Input.MoveTo(off);
        ui.Frames();
        list = ui.Ui.BuildDrawList();
        // The finger is still held, but off the button, so the image returns to its own white.
        Assert.Equal(Color.White, list.Vertex(0).color);
        ui.Engine.Input.Release();
        ui.Frames();
    }
}
