/*
 * Checks that a dynamic body nested under another dynamic body in the transform tree keeps its own
 * motion instead of being carried by its parent. The single theory gives parent and child
 * perpendicular velocities, steps the engine and compares both world positions. It runs once for
 * each order of adding the two bodies, so the result can't depend on that order.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Physics;

/// <summary>Dynamic bodies below other dynamic bodies (the bones of a ragdoll) each move as their own body does.</summary>
public sealed class NestedBodyTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANestedBodyMovesByItsOwnVelocityWhicheverBodyCameFirst(bool childFirst)
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        // The centres are 1 apart and the radii add up to 0.4, so no contact disturbs the
        // velocities.
        child.transform.LocalPosition = new Vector3(0, -1, 0);
        parent.AddComponent<SphereCollider>().radius = 0.2f;
        child.AddComponent<SphereCollider>().radius = 0.2f;
        Rigidbody Body(GameObject go, Vector3 velocity)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.velocity = velocity;
            return rb;
        }
        if (childFirst)
        {
            Body(child, new Vector3(0, 0, 1));
            Body(parent, new Vector3(1, 0, 0));
        }
        else
        {
            Body(parent, new Vector3(1, 0, 0));
            Body(child, new Vector3(0, 0, 1));
        }
        // Ten physics steps of 0.02 s.
        t.Frames(10, 0.02f);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0, 0), parent.transform.Position) < 0.01f, $"parent at {parent.transform.Position}");
        // A child dragged along by its parent would stand at x = 0.2, far outside the tolerance.
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0.2f), child.transform.Position) < 0.01f, $"child at {child.transform.Position}");
    }
}
