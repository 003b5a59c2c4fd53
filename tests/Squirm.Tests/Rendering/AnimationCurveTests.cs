/*
 * Checks the values AnimationCurve gives at, between and outside its keys, for the two factory
 * curves, for hand-built keys with tangents and for no keys at all. The class sits in the
 * rendering collection, so xUnit does not run it in parallel with that collection's other classes.
 */
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Rendering;

[Collection(TestCollections.Rendering)]
public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.8f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(1f, 0.2f)]
    [InlineData(3f, 0.2f)]
    public void LinearRunsStraightAndHoldsItsEndsOutside(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 1f, 1f, 0.2f).Evaluate(time), 4);

    [Fact]
    public void EaseInOutStartsAndEndsFlatAndPassesTheMiddle()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 2f, 10f);
        Assert.Equal(5f, curve.Evaluate(1f), 4);
        // Flat ends: a small step from either end moves the value far less than a straight line would.
        Assert.True(curve.Evaluate(0.02f) < 0.01f);
        Assert.True(curve.Evaluate(1.98f) > 9.99f);
        // A quarter of the way along, a straight line would give 2.5; the flat start gives about
        // 1.56.
        Assert.True(curve.Evaluate(0.5f) < 2.5f);
    }

    [Fact]
    public void KeysAreKeptInTimeOrderAndTheirTangentsShapeTheSegment()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 0f));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.Select(k => k.time));
        Assert.Equal(1f, curve.Evaluate(1f), 5);
        // Leaving the first key at slope 2 then arriving flat: above the straight line halfway.
        Assert.True(curve.Evaluate(0.5f) > 0.5f);
        // Cubic Hermite at the middle: the mean of the values, 0.5, plus an eighth of the slope
        // difference, (2 - 0) / 8 = 0.25.
        Assert.Equal(0.75f, curve.Evaluate(0.5f), 4);
        var index = curve.AddKey(1.5f, 3f);
        // The returned index is the place in time order: 1.5 falls between the keys at 1 and 2.
        Assert.Equal(2, index);
        Assert.Equal(3f, curve.Evaluate(1.5f), 5);
    }

    [Fact]
    public void EmptyCurveIsZeroAndAnInfiniteTangentHoldsTheValue()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        // The infinite slope leaves the first key, so the value stays 1 until the second key's own
        // time.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }
}
