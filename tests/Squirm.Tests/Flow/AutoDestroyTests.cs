/*
 * Exercises AutoDestroy on a running test engine. Each test builds one object through Make, steps
 * frames so that the component can judge position and elapsed time, and then asks whether the
 * object is still alive. The bound tests cover the strict limits on the three axes, and the delay
 * tests cover the timed path and its loss on deactivation.
 */
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Flow;

public sealed class AutoDestroyTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The position is set before the component is added and setup runs before any frame is
    /// stepped, so the first check already sees the final bounds and delay.
    /// </summary>
    private static AutoDestroy Make(Vector3 position, Action<AutoDestroy>? setup = null)
    {
        var go = new GameObject("shell");
        go.transform.Position = position;
        var a = go.AddComponent<AutoDestroy>();
        setup?.Invoke(a);
        return a;
    }

    [Fact]
    public void NoBoundsAndNoDelayNeverDestroys()
    {
        var a = Make(new Vector3(1e6f, -1e6f, 1e6f));
        t.Frames(300);
        Assert.True(a.gameObject.Alive());
    }

    public static IEnumerable<object[]> BoundCases()
    {
        // bound, value set on the bound, position along that axis, expected alive
        foreach (var axis in new[] { "minX", "minY", "minZ", "maxX", "maxY", "maxZ" })
        {
            // For a bound of 5, a min bound is broken at 4.99 and a max bound at 5.01; exactly 5
            // survives both.
            var isMin = axis.StartsWith("min", StringComparison.Ordinal);
            yield return new object[] { axis, 5f, 5f, true };
            yield return new object[] { axis, 5f, isMin ? 4.99f : 5.01f, false };
            yield return new object[] { axis, 5f, isMin ? 5.01f : 4.99f, true };
        }
    }

    [Theory]
    [MemberData(nameof(BoundCases))]
    public void EachBoundIsStrictAndTheOthersAreIgnored(string bound, float value, float coordinate, bool alive)
    {
        // The fourth character is the axis letter, so "minX" gives 'X'.
        var axis = bound[3];
        var p = axis switch
        {
            'X' => new Vector3(coordinate, 0f, 0f),
            'Y' => new Vector3(0f, coordinate, 0f),
            _ => new Vector3(0f, 0f, coordinate),
        };
        // Put the other two coordinates far out: they have no bound, so they must not matter.
        if (axis != 'X') p.X = -1e5f;
        if (axis != 'Y') p.Y = 1e5f;
        if (axis != 'Z') p.Z = -1e5f;
        var a = Make(p, x => typeof(AutoDestroy).GetField(bound)!.SetValue(x, value));
        t.Frames(3);
        Assert.Equal(alive, a.gameObject.Alive());
    }

    [Fact]
    public void LeavingTheBoundsLaterDestroys()
    {
        var a = Make(Vector3.Zero, x => x.minY = -10f);
        t.Frames(2);
        Assert.True(a.gameObject.Alive());
        a.transform.Position = new Vector3(0f, -10.5f, 0f);
        t.Frames(1);
        Assert.False(a.gameObject.Alive());
    }

    [Fact]
    public void DelayDestroysAfterItsTimeNotBefore()
    {
        var a = Make(Vector3.Zero, x => x.delay = 0.5f);
        // 25 steps of 0.01 s reach 0.25 s, half the delay; 40 more reach 0.65 s, past it.
        t.Frames(25, 0.01f);
        Assert.True(a.gameObject.Alive());
        t.Frames(40, 0.01f);
        Assert.False(a.gameObject.Alive());
    }

    [Fact]
    public void DelayNeverFiresOnceTheObjectWasDeactivated()
    {
        var a = Make(Vector3.Zero, x => x.delay = 0.2f);
        t.Frames(2);
        a.gameObject.SetActive(false);
        t.Frames(60);
        // Reactivating and waiting again shows that the delay was dropped, not paused.
        a.gameObject.SetActive(true);
        t.Frames(60);
        Assert.True(a.gameObject.Alive());
    }
}
