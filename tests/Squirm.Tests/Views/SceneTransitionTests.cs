/*
 * Runs the screen transition and the coin flight of UISceneTransition on an engine that is stepped
 * frame by frame. Each test reads v.Manager first, because the overlay comes into being with the
 * manager, and then takes the shared instance from UISceneTransition.ins. The timing checks rest
 * on frame counts at about 60 a second, and CountCoins gives the coin test its number.
 */
using System.Numerics;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Views;

public sealed class SceneTransitionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test has an engine of its
    /// own.
    /// </summary>
    private readonly ViewFixture v = new();

    public void Dispose() => v.Dispose();

    [Fact]
    public void TheOverlayIsMadeWithTheManagerAndWaitsInactive()
    {
        _ = v.Manager;
        var t = UISceneTransition.ins;
        Assert.NotNull(t);
        Assert.False(t!.gameObject.ActiveSelf);
        Assert.True(t.transform.parent!.gameObject.Scene!.IsPersistent);
        Assert.Equal(0f, t.bg!.color.A);
        // The mask is a square the overlay's height + 500 on a side.
        Assert.Equal(new Vector2(1780f, 1780f), t.maskTf!.sizeDelta);
        // A second overlay made from the same asset must be gone a frame later and must leave ins
        // as it was.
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
        // 32 frames are 0.53 s of the 0.8 s close; an even shrink from 1 to 0 would stand at 0.33
        // here.
        Assert.InRange(t.maskTf!.transform.LocalScale.X, 0.25f, 0.45f);
        Assert.Empty(journal);
        // 0.8 s to close and 0.02 s of wait: the scene work runs at about frame 50.
        v.Frames(20);
        Assert.Equal(new[] { "loading" }, journal);
        Assert.True(t.maskTf.transform.LocalScale.X < 0.1f);
        v.Frames(52);
        Assert.Equal(new[] { "loading", "finished" }, journal);
        Assert.Equal(0f, t.bg.color.A);
        Assert.False(t.gameObject.ActiveSelf);
        Assert.Equal(Vector3.One, t.maskTf.transform.LocalScale);
    }

    [Fact]
    public void TheBackdropLeavesARoundHoleWhereTheMaskIs()
    {
        _ = v.Manager;
        var t = UISceneTransition.ins!;
        t.gameObject.SetActive(true);
        t.SetBgAlpha(1f);
        t.maskTf!.transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        v.Frames();
        var iris = (IrisBackdrop)t.bg!;
        // The point is the centre of the hole, yet the backdrop is still hit: the opening is for
        // the eye only and lets no tap through.
        Assert.Same(iris.gameObject, v.Ui.Ui.Raycast(new Vector2(270f, 480f)));
        var mesh = iris.GetMesh(0.75f);
        // The covered area is the screen less a circle of radius 0.2 * 1780 / 2 = 178 units.
        var area = 0f;
        // The vertices come as loose triangles, three at a time. Half the absolute cross product
        // is the area whatever the winding, and overlapping triangles would count twice and push
        // the sum out of range.
        for (var i = 0; i < mesh.VertexCount; i += 3)
        {
            var a = mesh.Vertex(i).position;
            var b = mesh.Vertex(i + 1).position;
            var c = mesh.Vertex(i + 2).position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        var expected = 720f * 1280f - MathF.PI * 178f * 178f;
        // 921600 - 99538 gives 822062, and half a percent of that is about 4110, so a mesh without
        // the hole fails.
        Assert.InRange(area, expected * 0.995f, expected * 1.005f);
    }

    [Fact]
    public void CoinsFlyOnTheOverlayFromOnePlaceToAnother()
    {
        _ = v.Manager;
        var t = UISceneTransition.ins!;
        var overlay = t.transform.parent!;
        var arrivals = new List<int>();
        t.PlayGoldFlyEffect(new Vector3(100f, 800f, 0f), new Vector3(500f, 60f, 0f), "ui_gold", arrivals.Add);
        Assert.Equal(14, CountCoins(overlay));
        v.Frames(90);
        // Each coin reports its own index when it lands, so all 14 must have arrived once and in
        // order.
        Assert.Equal(Enumerable.Range(0, 14), arrivals);
        v.Frames();
        Assert.Equal(0, CountCoins(overlay));
    }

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
