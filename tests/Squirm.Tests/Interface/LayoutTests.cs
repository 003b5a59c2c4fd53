/*
 * Checks how rect transforms on a scaled canvas turn anchors, offsets and pivots into rectangles
 * on the window. A test builds an InterfaceFixture for a window size, adds nodes measured in
 * canvas units with y up, and compares the results with window pixels with y down. An expected
 * pixel value is therefore a canvas length times the canvas scale, 0.75 for 540 x 960 and 0.5625
 * for 1280 x 720. Where a test reads screen positions, it first runs UpdateLayout or Frames so
 * that the canvas has taken its size from the window. The later tests cover converting points
 * between window, canvas, local and world space.
 */
using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Interface;

[Collection(TestCollections.Interface)]
public sealed class LayoutTests
{
    /// <summary>
    /// The margin of 0.01 absorbs float rounding from scaling and dividing; both ends of the range
    /// are accepted.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.01f, expected + 0.01f);

    /// <summary>
    /// Compares the four edges, so a wrong position and a wrong size both fail.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        Near(expected.xMin, actual.xMin);
        Near(expected.yMin, actual.yMin);
        Near(expected.xMax, actual.xMax);
        Near(expected.yMax, actual.yMax);
    }

    // Window, scale, canvas size: the reference 720 x 1280 always fits wholly.
    [Theory]
    [InlineData(540, 960, 0.75f, 720f, 1280f)]
    [InlineData(1280, 720, 0.5625f, 2275.5556f, 1280f)]
    [InlineData(720, 1600, 1f, 720f, 1600f)]
    public void CanvasScalesFromTheReferenceToTheWindow(int w, int h, float scale, float cw, float ch)
    {
        // The scale is the smaller of w / 720 and h / 1280. For 1280 x 720 that is min(1.78,
        // 0.5625) = 0.5625, which makes the canvas 1280 / 0.5625 = 2275.56 units wide; for 720 x
        // 1600 it is min(1, 1.25) = 1, and the spare height goes to the canvas.
        using var ui = new InterfaceFixture(w, h);
        ui.Ui.UpdateLayout();
        Near(scale, ui.Canvas.scaleFactor);
        Near(cw, ui.Canvas.size.X);
        Near(ch, ui.Canvas.size.Y);
        // Whatever the scale, the canvas rectangle covers the whole window.
        Near(new Rect(0, 0, w, h), ui.Canvas.rectTransform.GetScreenRect());
    }

    [Fact]
    public void MatchingWidthOrHeightBlendsTheTwoScales()
    {
        using var ui = new InterfaceFixture(1280, 720);
        ui.Canvas.screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        ui.Canvas.matchWidthOrHeight = 0f;
        Near(1280f / 720f, ui.Canvas.ScaleFor(new Vector2(1280, 720)));
        ui.Canvas.matchWidthOrHeight = 1f;
        Near(720f / 1280f, ui.Canvas.ScaleFor(new Vector2(1280, 720)));
        ui.Canvas.matchWidthOrHeight = 0.5f;
        // The blend is geometric: the width scale 16/9 and the height scale 9/16 multiply to 1, so
        // halfway between them is 1. An arithmetic mean would give about 1.17.
        Near(1f, ui.Canvas.ScaleFor(new Vector2(1280, 720)));
    }

    // Window pixels (y down) of a corner-pinned box, a stretched panel and a child anchored in the panel's lower half.
    public static IEnumerable<object[]> Windows()
    {
        yield return new object[] { 540, 960, 0.75f };
        yield return new object[] { 1280, 720, 0.5625f };
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void AnchorsPinAndStretchUnderTheWindowSize(int w, int h, float s)
    {
        using var ui = new InterfaceFixture(w, h);
        // With anchor and pivot both in the top-right corner, the position is the gap between the
        // two corners: 20 in from the right and 30 down.
        var corner = ui.Node("corner", new Vector2(1f, 1f), new Vector2(-20f, -30f), new Vector2(100f, 50f), pivot: new Vector2(1f, 1f));
        var panel = ui.Node("panel", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The insets run left, bottom, right, top, as the expected rectangle below shows.
        panel.Stretch(10f, 20f, 30f, 40f);
        var half = ui.Node("half", Vector2.Zero, Vector2.Zero, Vector2.Zero, panel.transform);
        half.anchorMin = new Vector2(0f, 0f);
        half.anchorMax = new Vector2(1f, 0.5f);
        half.sizeDelta = Vector2.Zero;
        half.anchoredPosition = Vector2.Zero;
        ui.Ui.UpdateLayout();

        // At 540 x 960 this is x = 540 - 90 = 450, y = 22.5, 75 wide and 37.5 high.
        Near(new Rect(w - (20f + 100f) * s, 30f * s, 100f * s, 50f * s), corner.GetScreenRect());
        var panelRect = new Rect(10f * s, 40f * s, w - 40f * s, h - 60f * s);
        Near(panelRect, panel.GetScreenRect());
        // Anchors count upwards and window pixels downwards, so the lower half starts half the
        // panel's height below its top edge.
        Near(new Rect(panelRect.x, panelRect.y + panelRect.height / 2f, panelRect.width, panelRect.height / 2f), half.GetScreenRect());
    }

    [Fact]
    public void AWindowResizeKeepsAnchoredPositionsAndMovesTheRectangles()
    {
        using var ui = new InterfaceFixture(540, 960);
        var corner = ui.Node("corner", new Vector2(1f, 0f), new Vector2(-50f, 50f), new Vector2(40f, 40f));
        ui.Frames();
        Near(540f - 50f * 0.75f, InterfaceFixture.Centre(corner).X);
        ui.Resize(1280, 720);
        ui.Frames();
        // The anchored position is the value that stays put through a resize; the place on screen
        // is worked out from it again.
        Assert.Equal(new Vector2(-50f, 50f), corner.anchoredPosition);
        Near(1280f - 50f * 0.5625f, InterfaceFixture.Centre(corner).X);
        Near(720f - 50f * 0.5625f, InterfaceFixture.Centre(corner).Y);
    }

    [Fact]
    public void ARectangleThreeDeepFollowsAResizeThroughItsStretchedParents()
    {
        using var ui = new InterfaceFixture(540, 960);
        var panel = ui.Node("panel", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.Stretch(10f, 20f, 30f, 40f);
        var half = ui.Node("half", Vector2.Zero, Vector2.Zero, Vector2.Zero, panel.transform);
        half.anchorMin = new Vector2(0.5f, 0f);
        half.anchorMax = new Vector2(1f, 1f);
        // On stretched anchors sizeDelta is added to the anchors' span, so -20 makes half 20 units
        // narrower than its half of the panel.
        half.sizeDelta = new Vector2(-20f, 0f);
        half.anchoredPosition = Vector2.Zero;
        var dot = ui.Node("dot", new Vector2(1f, 1f), new Vector2(-5f, -5f), new Vector2(10f, 10f), half.transform, pivot: new Vector2(1f, 1f));
        // The first size equals the fixture's own and sets the baseline; the second is the real
        // resize and must reach the dot through two stretched parents.
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
        {
            ui.Resize(w, h);
            ui.Frames();
            var s = w == 540 ? 0.75f : 0.5625f;
            // The panel is inset 10 left, 30 right and 40 from the top (canvas units); half is its right half with
            // 10 off each side, and the dot sits 5 inside half's top-right corner: its centre 10 further in.
            var expected = new Vector2(w - (30f + 10f + 5f + 5f) * s, (40f + 5f + 5f) * s);
            Near(expected.X, InterfaceFixture.Centre(dot).X);
            Near(expected.Y, InterfaceFixture.Centre(dot).Y);
        }
    }

    [Fact]
    public void MovingTheTransformAndMovingTheAnchoredPositionAreTheSame()
    {
        using var ui = new InterfaceFixture();
        var box = ui.Node("box", new Vector2(0f, 1f), new Vector2(100f, -100f), new Vector2(50f, 50f));
        ui.Ui.UpdateLayout();
        // The canvas is 720 x 1280 with its origin in the middle: the top-left anchor is (-360, 640).
        Assert.Equal(new Vector3(-260f, 540f, 0f), box.transform.LocalPosition);
        // Written from the transform's side, the anchored position is the local position minus the
        // anchor: -250 + 360 = 110 and 500 - 640 = -140.
        box.transform.LocalPosition = new Vector3(-250f, 500f, 0f);
        Assert.Equal(new Vector2(110f, -140f), box.anchoredPosition);
        box.anchoredPosition = new Vector2(0f, 0f);
        Assert.Equal(new Vector3(-360f, 640f, 0f), box.transform.LocalPosition);
    }

    [Fact]
    public void OffsetsAndSizesFollowTheAnchorsSpan()
    {
        using var ui = new InterfaceFixture();
        var bar = ui.Node("bar", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        bar.anchorMin = new Vector2(0f, 1f);
        bar.anchorMax = new Vector2(1f, 1f);
        bar.pivot = new Vector2(0.5f, 1f);
        bar.sizeDelta = new Vector2(-40f, 120f);
        bar.anchoredPosition = new Vector2(0f, -20f);
        // The anchors span the full 720 units, so the width is 720 - 40 = 680; vertically they
        // coincide, so the height is sizeDelta's own 120.
        Assert.Equal(new Vector2(680f, 120f), bar.rect.size);
        // offsetMin is the anchored position minus sizeDelta times the pivot: 0 + 40 * 0.5 = 20
        // and -20 - 120 = -140.
        Assert.Equal(new Vector2(20f, -140f), bar.offsetMin);
        Assert.Equal(new Vector2(-20f, -20f), bar.offsetMax);
        bar.SetSizeWithCurrentAnchors(Axis.Horizontal, 300f);
        Assert.Equal(300f, bar.rect.width);
        // Setting a size solves for sizeDelta against the anchors' span: 300 - 720 = -420.
        Assert.Equal(-420f, bar.sizeDelta.X);
    }

    [Fact]
    public void ScreenAndInterfacePointsConvertBothWays()
    {
        using var ui = new InterfaceFixture(540, 960);
        var box = ui.Node("box", new Vector2(0.5f, 0.5f), new Vector2(100f, 200f), new Vector2(80f, 60f));
        box.transform.LocalScale = new Vector3(2f, 2f, 1f);
        ui.Ui.UpdateLayout();
        // Its pivot sits 100 units right of and 200 units above the window centre.
        var pivotOnScreen = new Vector2(270f + 75f, 480f - 150f);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, pivotOnScreen, out var local));
        Assert.InRange(local.Length(), 0f, 0.01f);
        // Window pixels are divided by the canvas scale and then by the box's own scale: 30 / 0.75
        // / 2 = 20 across, and 15 / 0.75 / 2 = 10 up, with the sign of y turned.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, pivotOnScreen + new Vector2(30f, -15f), out local));
        // 30 pixels right is 20 canvas units, 10 local units at scale 2; 15 pixels up is 5 local units up.
        Near(20f, local.X);
        Near(10f, local.Y);
        Assert.Equal(pivotOnScreen, RectTransformUtility.WorldToScreenPoint(null, box.transform.Position));
        Near(0f, ui.Canvas.ScreenToCanvasPoint(new Vector2(270f, 480f)).Length());
        Assert.Equal(new Vector2(-360f, 640f), ui.Canvas.ScreenToCanvasPoint(Vector2.Zero));
        // Half the box is 40 units * 2 * 0.75 = 60 pixels wide, so 55 pixels from the centre is
        // inside and 65 is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, pivotOnScreen + new Vector2(55f, 0f)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, pivotOnScreen + new Vector2(65f, 0f)));
    }

    [Fact]
    public void AWorldPointSeenByACameraLandsOnTheInterface()
    {
        using var ui = new InterfaceFixture(540, 960);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.Position = Vector3.Zero;
        var box = ui.Node("box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        ui.Ui.UpdateLayout();
        Assert.True(RectTransformUtility.WorldPointToLocalPointInRectangle(box, cam, new Vector3(0f, 0f, 10f), out var ahead));
        Assert.InRange(ahead.Length(), 0f, 0.01f);
        // A point behind the camera has no place on the screen, so the conversion reports failure
        // instead of a mirrored point.
        Assert.False(RectTransformUtility.WorldPointToLocalPointInRectangle(box, cam, new Vector3(0f, 0f, -10f), out _));
    }
}
