/*
 * Checks LimbCurve on plain arrays, without running frames or building a scene. One test counts
 * the points sampled along a straight row of handles, another evaluates a bent row at and beyond
 * both ends, and two build handles between a body and a foot. BuildHandles works on the caller's
 * arrays and advances progress by reference, so those tests read their results from their own
 * locals.
 */
using System.Numerics;
using Squirm.Game.Creature;
using Xunit;

namespace Squirm.Tests.Creature;

public sealed class LimbCurveTests
{
    private static Vector3[] StraightHandles(Vector3 from, Vector3 to)
    {
        var h = new Vector3[LimbCurve.HandleCount];
        for (var i = 0; i < h.Length; i++)
        {
            h[i] = Vector3.Lerp(from, to, i / 7f);
        }
        return h;
    }

    /// <summary>
    /// The counts fit a parameter stepping by 1 / resolution from zero up to the growth, plus one
    /// closing point. Growth 0.5 at resolution 4 gives 0, 0.25, 0.5 and the end, so 4; growth 0
    /// still gives 2, which keeps output[count - 2] valid.
    /// </summary>
    [Theory]
    [InlineData(1f, 40, 42)]
    [InlineData(0.5f, 4, 4)]
    [InlineData(0f, 40, 2)]
    [InlineData(1f, 4, 6)]
    public void SamplingCountsTheRunningParameterThenTheEnd(float growth, int resolution, int expected)
    {
        var output = new Vector3[LimbCurve.Capacity(resolution)];
        var count = LimbCurve.Sample(StraightHandles(Vector3.Zero, new Vector3(0, 0, 7)), new Vector3[8], growth, resolution, output);
        Assert.Equal(expected, count);
        // The last point is the curve at exactly the growth; the one before it is just short of it.
        Assert.Equal(7f * growth, output[count - 1].Z, 4);
        Assert.True(output[count - 2].Z <= output[count - 1].Z + 1e-5f);
    }

    [Fact]
    public void TheCurveRunsFromTheBodyToTheTipAndClampsItsParameter()
    {
        var h = new[]
        {
            new Vector3(0, 1, 0), new Vector3(1, 3, 0), new Vector3(2, 4, 0), new Vector3(3, 4, 1),
            new Vector3(4, 3, 1), new Vector3(5, 2, 0), new Vector3(6, 0.05f, 0), new Vector3(6, 0, 0),
        };
        var scratch = new Vector3[8];
        Assert.Equal(h[0], LimbCurve.Evaluate(h, scratch, 0f));
        Assert.Equal(h[7], LimbCurve.Evaluate(h, scratch, 1f));
        Assert.Equal(h[7], LimbCurve.Evaluate(h, scratch, 1.5f));
        Assert.Equal(h[0], LimbCurve.Evaluate(h, scratch, -0.5f));
        // Evaluating must leave the caller's handles as they were, so the same array can be
        // evaluated again.
        Assert.Equal(new Vector3(0, 1, 0), h[0]);
    }

    [Fact]
    public void HandlesArchToTheBodyHeightPlusTheLegHeight()
    {
        var handles = new Vector3[8];
        var offsets = new Vector3[6];
        var progress = 0f;
        var body = new Vector3(0f, 0.8f, 0f);
        var foot = new Vector3(0f, 0f, 5f);
        // With zero offsets nothing shifts the arch: its top is 0.8 + 1.5 = 2.3 high, and progress
        // moves by 90 * 0.1 = 9.
        LimbCurve.BuildHandles(handles, offsets, body, Vector3.UnitY, foot, 1.5f, 0.4f, ref progress, 90f, 30f, 1f, 0.1f);
        Assert.Equal(body, handles[0]);
        Assert.Equal(foot, handles[7]);
        Assert.Equal(foot + new Vector3(0f, 0.05f, 0f), handles[6]);
        // The highest point sits 40% of the way to the foot, lifted to body height + arch height.
        Assert.Equal(new Vector3(0f, 2.3f, 0.4f * 5f), handles[2]);
        Assert.Equal((handles[0] + handles[2]) * 0.5f, handles[1]);
        Assert.Equal(9f, progress, 4);
    }

    [Fact]
    public void WiggleOffsetsTurnButKeepTheirLength()
    {
        var handles = new Vector3[8];
        var offsets = new Vector3[6];
        for (var i = 0; i < 6; i++)
        {
            offsets[i] = Vector3.Normalize(new Vector3(1f, i, 2f)) * 0.5f;
        }
        // The offsets are turned in place, so the comparison needs a copy taken first.
        var before = (Vector3[])offsets.Clone();
        // 350 + 200 * 0.1 would be 370, so the range check below holds only if progress is brought
        // back within a full turn.
        var progress = 350f;
        LimbCurve.BuildHandles(handles, offsets, new Vector3(0, 1, 0), Vector3.UnitY, new Vector3(3, 0, 3), 1f, 0.4f, ref progress, 200f, 40f, 1f, 0.1f);
        Assert.InRange(progress, 0f, 360f);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(0.5f, offsets[i].Length(), 4);
            Assert.NotEqual(before[i], offsets[i]);
        }
        Assert.Equal(before[5], offsets[5]);
    }
}
