/*
 * Checks how UIManager keeps its list of views, their masks and the loading overlay, on an engine
 * stocked with three small templates. ViewFixture wraps an InterfaceFixture, registers the
 * templates under fixed paths and hands out the manager; a test class owns one and disposes it. A
 * test adds views by path, steps frames where destruction or a delay has to take effect, and then
 * reads uiObjects, the mask colours or the overlay's state.
 */
using System.Numerics;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Squirm.Tests.Interface;
using Xunit;

namespace Squirm.Tests.Views;

/// <summary>An engine with the shipped resources, the view assets and two test views: a pop-up and a plain view.</summary>
public sealed class ViewFixture : IDisposable
{
    public const string PopUp = "UI/TestPopUp";
    public const string Plain = "UI/TestPlain";
    public const string NoMask = "UI/TestNoMask";

    public ViewFixture()
    {
        // This has to come first, since Engine reads through Ui and would fail on null.
        Ui = new InterfaceFixture();
        ViewAssets.Register(Engine);
        Engine.Resources.Register(PopUp, () => View("popup", v => v.AddComponent<ViewBase>()));
        Engine.Resources.Register(Plain, () => View("plain", _ => { }));
        // Unlike the plain view this one has a ViewBase, only with its mask switched off.
        Engine.Resources.Register(NoMask, () => View("nomask", v => v.AddComponent<ViewBase>().isHaveGreyMask = false));
    }

    public InterfaceFixture Ui { get; }

    public Engine Engine => Ui.Engine;

    public UIManager Manager => UIManager.Instance!;

    /// <summary>A full-screen view template with a centred card.</summary>
    private static GameObject View(string name, Action<GameObject> setUp)
    {
        var root = GameObject.NewTemplate(name);
        root.AddComponent<RectTransform>().Stretch();
        var card = new GameObject("Card", root.transform);
        // The card is 300 units square and centred, so a tap in the middle of the screen meets it
        // and one near a corner misses it.
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f));
        card.AddComponent<Image>();
        setUp(root);
        return root;
    }

    /// <summary>
    /// Works only for a view that has both a ViewBase and a mask; the Plain and NoMask views would
    /// throw here.
    /// </summary>
    public static float MaskAlpha(GameObject view) => view.GetComponent<ViewBase>()!.greyMask!.color.A;

    public void Frames(int n = 1) => Ui.Frames(n);

    public void Dispose() => Ui.Dispose();
}

public sealed class ViewManagerTests : IDisposable
{
    private readonly ViewFixture v = new();

    public void Dispose() => v.Dispose();

    [Fact]
    public void TheManagerIsMadeOnceAndSurvivesSceneLoads()
    {
        var manager = UIManager.Instance;
        Assert.NotNull(manager);
        Assert.Same(manager, UIManager.Instance);
        Assert.True(manager!.gameObject.Scene!.IsPersistent);
        Assert.NotNull(manager.uiRoot);
        Assert.NotNull(manager.loadingTipsObject);
        Assert.False(manager.loadingTipsObject!.ActiveSelf);
        // A second manager that comes into being takes itself away.
        var second = EngineObject.Instantiate(v.Engine.Resources.Load<GameObject>(UIManager.AssetPath)!);
        // The extra copy is inactive at once but is destroyed only with the next frame.
        Assert.False(second.ActiveInHierarchy);
        v.Frames();
        Assert.False(second.Alive());
        Assert.Same(manager, UIManager.Instance);
    }

    [Fact]
    public void TwoViewsOfOnePathAreSeparateAndLookupsScanFromOppositeEnds()
    {
        var first = v.Manager.AddView(ViewFixture.Plain);
        var second = v.Manager.AddView(ViewFixture.Plain);
        Assert.NotSame(first, second);
        // The view takes its path as its name, not the name given to the template.
        Assert.Equal(ViewFixture.Plain, first.Name);
        // With two views of one path, GetView and RemoveView pick the later one, HideView and
        // ShowView the earlier one.
        Assert.Same(second, v.Manager.GetView(ViewFixture.Plain));
        v.Manager.HideView(ViewFixture.Plain);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.Same(first, v.Manager.ShowView(ViewFixture.Plain));
        Assert.True(first.ActiveSelf);
        // Shown again, it is drawn above its siblings; its place in the list stays.
        Assert.Equal(first.transform.parent!.ChildCount - 1, first.transform.GetSiblingIndex());
        Assert.Same(first, v.Manager.uiObjects[0]);
        v.Manager.RemoveView(ViewFixture.Plain);
        // The list gives the view up at once, while the object itself dies with the next frame.
        Assert.Equal(new[] { first }, v.Manager.uiObjects);
        v.Frames();
        Assert.False(second.Alive());
        Assert.True(first.Alive());
    }

    [Fact]
    public void LookupsCompareThePathExactly()
    {
        v.Manager.AddView(ViewFixture.Plain);
        // A difference in case or a trailing space is enough to miss, and a miss gives null.
        Assert.Null(v.Manager.GetView("ui/testplain"));
        Assert.Null(v.Manager.ShowView("UI/TestPlain "));
        // Hiding or removing an unknown path throws nothing and leaves the list alone.
        v.Manager.HideView("UI/Nothing");
        v.Manager.RemoveView("UI/Nothing");
        Assert.Single(v.Manager.uiObjects);
    }

    [Fact]
    public void OnlyTheTopmostActivePopUpsMaskIsDark()
    {
        var a = v.Manager.AddView(ViewFixture.PopUp);
        var b = v.Manager.AddView(ViewFixture.PopUp);
        var c = v.Manager.AddView(ViewFixture.Plain);
        // b was added after a, so it is the topmost pop-up. c lies above both but has no ViewBase
        // and takes no part in the choice.
        Assert.Equal(0f, ViewFixture.MaskAlpha(a));
        Assert.Equal(0.5f, ViewFixture.MaskAlpha(b));
        Assert.Null(c.GetComponent<ViewBase>());
        v.Manager.HideView(b);
        Assert.Equal(0.5f, ViewFixture.MaskAlpha(a));
        // The hidden one keeps its last state.
        Assert.Equal(0.5f, ViewFixture.MaskAlpha(b));
        v.Manager.ShowView(ViewFixture.PopUp);
        // Showing does not recompute the masks.
        Assert.Equal(0.5f, ViewFixture.MaskAlpha(a));
        // No view has this path, so nothing is removed and both masks keep their values.
        v.Manager.RemoveView("UI/Nothing");
        Assert.Equal(0.5f, ViewFixture.MaskAlpha(a));
        Assert.Equal(0.5f, ViewFixture.MaskAlpha(b));
    }

    [Fact]
    public void AViewWithoutAMaskNeverShowsOneNorHidesAnothers()
    {
        var a = v.Manager.AddView(ViewFixture.PopUp);
        var d = v.Manager.AddView(ViewFixture.NoMask);
        // d lies above a, but as it has no mask of its own it does not take the dark one from a.
        Assert.Equal(0.5f, ViewFixture.MaskAlpha(a));
        Assert.Null(d.GetComponent<ViewBase>()!.greyMask);
        Assert.Null(d.transform.Find("GreyMask"));
        // Closing by a tap outside does not depend on the mask, so the button is there all the
        // same.
        Assert.NotNull(d.transform.Find("TapOutButton"));
    }

    [Fact]
    public void APopUpIsLaidOutWithItsMaskAndTapAreaBeneathItsContent()
    {
        var view = v.Manager.AddView(ViewFixture.PopUp);
        // The template builds only the card as a child, so the mask and the tap area have to be
        // put in below it; later siblings are drawn on top.
        Assert.Equal("GreyMask", view.transform.GetChild(0).gameObject.Name);
        Assert.Equal("TapOutButton", view.transform.GetChild(1).gameObject.Name);
        Assert.Equal("Card", view.transform.GetChild(2).gameObject.Name);
        var tapOut = view.transform.GetChild(1).gameObject.GetComponent<RectTransform>()!;
        // Anchors in opposite corners and a size delta of zero make the tap area exactly as large
        // as the view.
        Assert.Equal(Vector2.Zero, tapOut.anchorMin);
        Assert.Equal(Vector2.One, tapOut.anchorMax);
        Assert.Equal(Vector2.Zero, tapOut.sizeDelta);
    }

    [Fact]
    public void ATapOutsideThePanelClosesItAndATapOnItDoesNot()
    {
        var view = v.Manager.AddView(ViewFixture.PopUp);
        v.Frames();
        var middle = new Vector2(270f, 480f);
        // The middle lies on the card, which has to keep this tap from the button beneath it.
        v.Ui.Tap(middle);
        Assert.True(view.Alive());
        v.Ui.Tap(new Vector2(20f, 20f));
        Assert.False(view.Alive());
        Assert.Empty(v.Manager.uiObjects);
    }

    [Fact]
    public void AMissingAssetFailsAndListsNothing()
    {
        // The type of the exception does not matter; what counts is that a view is listed only
        // once its asset has loaded.
        Assert.ThrowsAny<Exception>(() => v.Manager.AddView("UI/NoSuchView"));
        Assert.Empty(v.Manager.uiObjects);
    }

    [Fact]
    public void RemoveAllViewDestroysEveryListedView()
    {
        var a = v.Manager.AddView(ViewFixture.PopUp);
        var b = v.Manager.AddView(ViewFixture.Plain);
        // A hidden view is still in the list and has to go with the others.
        v.Manager.HideView(b);
        v.Manager.RemoveAllView();
        Assert.Empty(v.Manager.uiObjects);
        v.Frames();
        Assert.False(a.Alive());
        Assert.False(b.Alive());
    }

    /// <summary>
    /// Passing true takes in inactive children, so the text can be read while the overlay is
    /// hidden.
    /// </summary>
    private string TipsText() => v.Manager.loadingTipsObject!.GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public void LoadingTipsCountTheirRequests()
    {
        var overlay = v.Manager.loadingTipsObject!;
        v.Manager.ShowLoadingTips("a");
        v.Manager.ShowLoadingTips("b");
        // The count has gone 1, 2 and back to 1, so one request is still open and the overlay
        // stays, with the first text on it.
        v.Manager.HideLoadingTips();
        Assert.True(overlay.ActiveSelf);
        Assert.Equal("a", TipsText());
        v.Manager.HideLoadingTips();
        Assert.False(overlay.ActiveSelf);
        // More hides than shows drive the count below zero; the next show brings the overlay back.
        v.Manager.HideLoadingTips();
        Assert.Equal(-1, v.Manager.showLoadingTipsCount);
        v.Manager.ShowLoadingTips("c");
        Assert.True(overlay.ActiveSelf);
        Assert.Equal("c", TipsText());
    }

    [Fact]
    public void TimedLoadingTipsHideThemselvesAndThenCallBack()
    {
        var calls = 0;
        v.Manager.ShowLoadingTips("wait", 1f, () =>
        {
            // Asserted inside the callback because only there can it show that the hiding comes
            // before the call.
            Assert.False(v.Manager.loadingTipsObject!.ActiveSelf);
            calls++;
        });
        // At about 60 frames a second, the 1 s delay runs out between this check at frame 50 and
        // the next at frame 70.
        v.Frames(50);
        Assert.True(v.Manager.loadingTipsObject!.ActiveSelf);
        v.Frames(20);
        Assert.False(v.Manager.loadingTipsObject!.ActiveSelf);
        Assert.Equal(1, calls);
        Assert.Equal(0, v.Manager.showLoadingTipsCount);
    }

    [Fact]
    public void TheOverlayCoversTheViewsAndSwallowsTaps()
    {
        var view = v.Manager.AddView(ViewFixture.Plain);
        var middle = new Vector2(270f, 480f);
        Assert.Equal("Card", v.Ui.Ui.Raycast(middle)!.Name);
        Assert.True(view.transform.IsChildOf(v.Manager.uiRoot!));
        v.Manager.ShowLoadingTips("LOADING");
        // The same point now hits the overlay itself, so it lies above the views and takes the
        // raycast from them.
        Assert.Same(v.Manager.loadingTipsObject, v.Ui.Ui.Raycast(middle));
    }
}
