/*
 * Checks the shortcuts that tween transforms, materials, colours and text against values worked
 * out by hand. Most tests set a linear ease, step the engine part of the way, compare with the
 * expected midpoint, then step on and compare the end. The tests share nothing but the `Near`
 * helper and the per-test engine, and tweens only advance inside `t.Frames`, so a value read
 * before it is still the start value.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Tweens;

/// <summary>The shortcuts on transforms and materials, paths, punches and text typing.</summary>
[Collection(TestCollections.Tweens)]
public sealed class TweenShortcutTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Compares by the distance between the two points, so errors on the three axes add up together
    /// instead of being judged one by one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldAndLocalMovesWorkInTheirOwnSpaces()
    {
        var parent = new GameObject("parent").transform;
        parent.Position = new Vector3(100f, 0f, 0f);
        var world = new GameObject("world", parent).transform;
        var local = new GameObject("local", parent).transform;
        // The child starts at world x 100 because of its parent, so halfway to 10 is 55. The local
        // move runs from 0 to 10 under the same parent, giving 5 halfway and world x 110 at the
        // end.
        world.DOMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        local.DOLocalMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        t.Frames(2, 0.25f);
        Near(new Vector3(55f, 0f, 0f), world.Position);
        Near(new Vector3(5f, 0f, 0f), local.LocalPosition);
        t.Frames(2, 0.25f);
        Near(new Vector3(10f, 0f, 0f), world.Position);
        Near(new Vector3(110f, 0f, 0f), local.Position);
    }

    [Fact]
    public void AxisMovesLeaveTheOtherAxesToOthers()
    {
        var tr = new GameObject("g").transform;
        tr.DOLocalMoveY(-0.5f, 1f).SetEase(Ease.Linear);
        t.Frames(2, 0.25f);
        // X is changed from outside while the Y tween is running. A tween that wrote back the
        // whole position it started from would reset X to 0 on the next frame.
        tr.LocalPosition = tr.LocalPosition with { X = 7f };
        t.Frames(2, 0.25f);
        Near(new Vector3(7f, -0.5f, 0f), tr.LocalPosition);
    }

    [Fact]
    public void RelativeMoveAlongOwnUpHidesAGate()
    {
        // A gate sinks by 12 along its up direction in 0.4 s (in-sine) and is destroyed when the move ends.
        var gate = new GameObject("gate");
        gate.transform.Position = new Vector3(0f, 1f, 5f);
        // The target is worked out once, here, from the gate's position and up direction: y goes
        // from 1 to -11. Halfway in time the in-sine ease has covered 0.2929 of that, so y is
        // about -2.515.
        gate.transform.DOMove(gate.transform.Position - 12f * gate.transform.Up, 0.4f).SetEase(Ease.InSine)
            .OnComplete(() => EngineObject.Destroy(gate));
        t.Frames(1, 0.2f);
        Assert.Equal(1f - 12f * (1f - MathF.Cos(MathF.PI / 4f)), gate.transform.Position.Y, 3);
        t.Frames(2, 0.2f);
        Assert.True(gate.IsDestroyed);
    }

    [Fact]
    public void RotationsTurnTheShortWayOrBeyondAFullTurn()
    {
        var fast = new GameObject("fast").transform;
        var beyond = new GameObject("beyond").transform;
        fast.DORotate(new Vector3(0f, 270f, 0f), 1f).SetEase(Ease.Linear);
        // This mode goes the full 270 degrees from 0, so it stands at 135 halfway, while the
        // default mode above turns the other way.
        beyond.DOLocalRotate(new Vector3(0f, 270f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        t.Frames(2, 0.25f);
        // The short way to 270 degrees is -90; half of it is -45 (315).
        Assert.Equal(315f, fast.EulerAngles.Y, 2);
        Assert.Equal(135f, beyond.LocalEulerAngles.Y, 2);
        t.Frames(2, 0.25f);
        Assert.Equal(270f, fast.EulerAngles.Y, 2);
        Assert.Equal(270f, beyond.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void LookAtTurnsTheForwardAxisToThePoint()
    {
        var tr = new GameObject("g").transform;
        // The frame below is longer than the 0.2 s turn, so only the final direction is checked
        // and the ease plays no part.
        tr.DOLookAt(new Vector3(5f, 0f, 0f), 0.2f);
        t.Frames(1, 0.25f);
        Near(Vector3.UnitX, tr.Forward);
    }

    [Fact]
    public void ScalesUniformAndPerAxis()
    {
        var tr = new GameObject("g").transform;
        tr.DOScale(3f, 1f).SetEase(Ease.Linear);
        t.Frames(2, 0.25f);
        Near(new Vector3(2f), tr.LocalScale);
        // Without the kill the first scale would still have half a second to run and would write
        // to the same property. The new scale starts from 2, where the old one stopped.
        tr.DOKill();
        tr.DOScale(new Vector3(1.5f, 1.5f, 0f), 0.5f).SetEase(Ease.Linear);
        t.Frames(2, 0.25f);
        Near(new Vector3(1.5f, 1.5f, 0f), tr.LocalScale);
    }

    [Theory]
    // A punch of 0.5 on every axis for 0.2 s, 10 oscillations, elasticity 1, read at a time into it.
    [InlineData(1f, 0.005f, 1f + 0.5f * 0.975f)]   // top of the first swing: sin(pi/2) (1 - 0.025)
    [InlineData(1f, 0.015f, 1f - 0.5f * 0.925f)]   // bottom of the first swing
    [InlineData(0f, 0.015f, 1f)]                    // no elasticity: never below rest
    [InlineData(1f, 0.2f, 1f)]                      // back at rest at the end
    public void PunchOscillatesAboutTheRestValueAndDiesOut(float elasticity, float at, float expected)
    {
        var tr = new GameObject("g").transform;
        // One swing up and down takes 0.2 / 10 = 0.02 s, and its size shrinks by the share of time
        // used. At 0.015 s the sine is at -1 and 0.925 of the size is left, so the scale is 1 -
        // 0.4625 = 0.5375.
        tr.DOPunchScale(new Vector3(0.5f), 0.2f, 10, elasticity);
        t.Frames(1, at);
        Assert.Equal(expected, tr.LocalScale.X, 3);
        Assert.Equal(expected, tr.LocalScale.Z, 3);
    }

    [Fact]
    public void FinishingARunningScaleThenPunchingKeepsTheRestScale()
    {
        var tr = new GameObject("gate").transform;
        tr.DOPunchScale(new Vector3(0.5f), 0.2f, 10, 1f);
        // This stops at the top of the first swing, at a scale of about 1.4875. A second punch
        // started from there would take that as its rest scale and leave the gate too large.
        t.Frames(1, 0.005f);
        // A second hit finishes the first punch at once, then punches from the rest scale again.
        tr.DOComplete();
        Near(Vector3.One, tr.LocalScale);
        tr.DOPunchScale(new Vector3(0.5f), 0.2f, 10, 1f);
        t.Frames(40, 0.005f);
        Near(Vector3.One, tr.LocalScale);
    }

    [Fact]
    public void PathPassesThroughEveryWaypointAtEvenSpeed()
    {
        var tr = new GameObject("g").transform;
        var waypoints = new[] { new Vector3(5f, 5f, 0f), new Vector3(10f, 0f, 0f) };
        // The starting position, here the origin, is the first point of the curve although the
        // waypoints do not list it.
        tr.DOPath(waypoints, 1f).SetEase(Ease.Linear);
        // The curve is symmetric about its middle waypoint, so half the time is half the length.
        t.Frames(2, 0.25f);
        Near(new Vector3(5f, 5f, 0f), tr.Position, 0.05f);
        t.Frames(2, 0.25f);
        Near(new Vector3(10f, 0f, 0f), tr.Position);
    }

    [Fact]
    public void LocalPathFacesItsWayAndEndsAtTheOrigin()
    {
        // A held person goes up and in along a curve to the holder's origin, facing where it goes.
        var holder = new GameObject("holder").transform;
        holder.Position = new Vector3(0f, 0f, 50f);
        var held = new GameObject("held", holder).transform;
        held.LocalPosition = new Vector3(4f, 0f, 6f);
        var l = held.LocalPosition;
        var mid = new Vector3(0.5f * l.X, 0.2f * 3f, 0.5f * l.Z);
        var arrived = 0;
        held.DOLocalPath(new[] { l, mid, Vector3.Zero }, 0.5f, 10, orientToPath: true).SetEase(Ease.Linear)
            .OnComplete(() => arrived++);
        t.Frames(1, 1f / 60f);
        // After one frame the local forward axis must point roughly along the straight line home.
        // A dot product above 0.7 allows about 45 degrees, as the curve first rises away from that
        // line.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, held.LocalRotation), -Vector3.Normalize(l)) > 0.7f);
        t.Frames(40, 1f / 60f);
        Near(Vector3.Zero, held.LocalPosition);
        Near(new Vector3(0f, 0f, 50f), held.Position);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void MaterialColourFadeAndFloat()
    {
        var m = new Material("m");
        m.SetColor("_Color", new Color(1f, 0f, 0f, 1f));
        m.SetFloat("_Height", 3f);
        m.DOColor(new Color(0f, 0f, 1f, 1f), 1f).SetEase(Ease.Linear);
        m.DOFloat("_Height", 1f, 1f).SetEase(Ease.Linear);
        t.Frames(2, 0.25f);
        var c = m.GetColor("_Color");
        Assert.Equal((0.5f, 0.5f), (c.R, c.B));
        Assert.Equal(2f, m.GetFloat("_Height"), 4);
        // Stops both material tweens at their midpoints, so the fade starts from the half-mixed
        // colour. It changes alpha alone, which is why red and blue stay at 0.5.
        m.DOKill();
        m.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        t.Frames(1, 0.25f);
        c = m.GetColor("_Color");
        Assert.Equal((0.5f, 0f, 0.5f, 0.5f), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void AlphaTweenThroughGetterAndSetterKeepsTheOtherChannels()
    {
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        DOTween.ToAlpha(() => colour, c => colour = c, 0f, 0.5f).SetEase(Ease.Linear);
        t.Frames(1, 0.25f);
        // Red changes between two frames. It survives only if the setter is given the current
        // colour with a new alpha, not a colour remembered from the start.
        colour.R = 0.9f;
        t.Frames(1, 0.25f);
        Assert.Equal(new Color(0.9f, 0.4f, 0.6f, 0f), colour);
    }

    [Theory]
    // "Hello" over 1 s: characters shown after each 0.25 s frame.
    [InlineData("Hello", false, "H|He|Hel|Hello")]
    [InlineData("<size=40>Hi</size> yo", true, "<size=40>H</size>|<size=40>Hi</size>|<size=40>Hi</size> |<size=40>Hi</size> yo")]
    [InlineData("<b>", true, "<b>")]
    [InlineData("a<b", true, "|a|a<|a<b")]
    public void TypingRevealsCharactersOverTime(string text, bool rich, string expected)
    {
        var shown = new List<string>();
        DOTween.TypeText(shown.Add, text, 1f, rich).SetEase(Ease.Linear);
        // "Hello" shows 1.25, 2.5, 3.75 and 5 characters, rounded down, so "Hell" is skipped. Rich
        // tags cost no time and an open one is closed in the partial text, but the unclosed "<" in
        // "a<b" counts as a character. The fifth frame lies past the end and must add nothing.
        t.Frames(5, 0.25f);
        Assert.Equal(expected, string.Join("|", shown));
    }

    [Fact]
    public void TypingAFiftyCharacterLineTakesOneSecond()
    {
        var line = new string('x', 50);
        var last = "";
        // A negative start makes the last check fail if the completion never runs.
        var done = -1f;
        DOTween.TypeText(s => last = s, line, 0.02f * line.Length).SetEase(Ease.Linear)
            .OnComplete(() => done = Time.TimeSinceStart);
        // Thirty frames make half a second and 25 characters, but the small steps may add up to
        // slightly less, so 24 passes too. The 31 frames below include one to spare for the same
        // reason.
        t.Frames(30, 1f / 60f);
        Assert.InRange(last.Length, 24, 25);
        t.Frames(31, 1f / 60f);
        Assert.Equal(line, last);
        Assert.Equal(1f, done, 1);
    }
}
