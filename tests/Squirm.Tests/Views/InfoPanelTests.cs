/*
 * Follows UIInfoPanel from opening to removal: its texts, the pop-in of its card, the close button
 * and the ways to close it. Open adds the view through the manager and calls Show, which starts
 * the pop-in sequence; v.Frames then moves it on. Closing only deactivates the panel, so it stays
 * in the manager's uiObjects until RemoveAllView.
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
    /// Each call adds another panel, even when a closed one is still held by the manager.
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
        // The card starts at zero scale, which can be seen only before the first frame.
        Assert.Equal(Vector3.Zero, Card(panel).LocalScale);
        Assert.Single(panel.sequences);
        // 1.05 after 0.2 s, 0.95 after 0.3 s, then 1.02 and 1 (linear steps); 12 frames of 1/60 s are 0.2 s.
        v.Frames(12);
        Assert.Equal(1.05f, Card(panel).LocalScale.X, 2);
        v.Frames(6);
        Assert.Equal(0.95f, Card(panel).LocalScale.X, 2);
        // These bring the total to 32 frames, about 0.53 s, which covers the last two steps.
        v.Frames(14);
        Assert.Equal(Vector3.One, Card(panel).LocalScale);
    }

    [Fact]
    public void TheCloseButtonShowsOnlyWhenClosingIsAllowed()
    {
        var panel = Open(canClose: false);
        Assert.False(panel.isCanClose);
        Assert.False(panel.transform.Find("UpgInfoPanel")!.Find("CloseBtn")!.gameObject.ActiveSelf);
        // A second Show on the same panel must bring the button back, so the flag is applied on
        // each call.
        panel.Show("a", "b", true);
        Assert.True(panel.transform.Find("UpgInfoPanel")!.Find("CloseBtn")!.gameObject.ActiveSelf);
    }

    [Fact]
    public void ClosingHidesThePanelAndANewInfoMakesASecondOne()
    {
        var first = Open();
        // Three frames are 0.05 s, a quarter of the first step, so the card stands near 0.26 when
        // it is closed.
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
        Assert.Equal(2, v.Manager.uiObjects.Count);
        v.Frames();
        // The closed panel lives on through a frame; only RemoveAllView below destroys it.
        Assert.True(first.Alive());
        v.Manager.RemoveAllView();
        v.Frames();
        Assert.False(first.Alive());
        Assert.False(second.Alive());
    }

    [Fact]
    public void TheCrossAndATapOutsideCloseIt()
    {
        var panel = Open();
        // The pop-in has to end first, so that the cross has its full size and final place when
        // its centre is read.
        v.Frames(40);
        var cross = panel.transform.Find("UpgInfoPanel")!.Find("CloseBtn")!.GetComponent<RectTransform>()!;
        v.Ui.Tap(cross.GetScreenRect().center);
        Assert.False(panel.gameObject.ActiveSelf);
        // ShowView wakes the panel that was closed instead of adding one, which is why a single
        // entry remains at the end.
        v.Manager.ShowView(UIInfoPanel.AssetPath);
        Assert.True(panel.gameObject.ActiveSelf);
        v.Ui.Tap(new Vector2(270f, 940f));
        Assert.False(panel.gameObject.ActiveSelf);
        Assert.Single(v.Manager.uiObjects);
    }
}
