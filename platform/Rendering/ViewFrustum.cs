using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// The space a camera sees, as six planes facing inwards (near, far, left, right, bottom, top). A box is seen when
/// it is not wholly behind any one plane; the test is conservative (a box near a corner may pass unseen).
/// </summary>
public struct ViewFrustum
{
    private Plane near, far, left, right, bottom, top;

    /// <summary>The frustum of a camera drawn with an aspect (width over height) of its viewport.</summary>
    public static ViewFrustum Of(Camera camera, float aspect)
    {
        var t = camera.transform;
        return Of(t.Position, t.Forward, t.Up, camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
    }

    /// <summary>The frustum of a perspective view from an eye along a forward axis, with a vertical field of view in degrees.</summary>
    public static ViewFrustum Of(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfView, float aspect, float nearClip, float farClip)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var tanV = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var tanH = tanV * aspect;
        var frustum = new ViewFrustum
        {
            near = Facing(f, eye + f * nearClip),
            far = Facing(-f, eye + f * farClip),
            // A side plane holds the eye and the edge of the view; its inward normal leans from the forward axis.
            left = Facing(Vector3.Normalize(f * tanH + r), eye),
            right = Facing(Vector3.Normalize(f * tanH - r), eye),
            bottom = Facing(Vector3.Normalize(f * tanV + u), eye),
            top = Facing(Vector3.Normalize(f * tanV - u), eye),
        };
        return frustum;
    }

    private static Plane Facing(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    /// <summary>Whether any of a world box may be seen.</summary>
    public readonly bool Intersects(in Bounds box) =>
        Ahead(near, box) && Ahead(far, box) && Ahead(left, box) && Ahead(right, box) && Ahead(bottom, box) && Ahead(top, box);

    /// <summary>Whether a point lies inside.</summary>
    public readonly bool Contains(Vector3 point) => Intersects(new Bounds(point, Vector3.Zero));

    // The box's corner farthest along the plane's normal is on its inner side.
    private static bool Ahead(in Plane p, in Bounds box) =>
        Vector3.Dot(p.Normal, box.center) + p.D + Vector3.Dot(Vector3.Abs(p.Normal), box.extents) >= 0f;

    /// <summary>The world box around a local box carried by a world matrix (row-vector convention, as transforms give).</summary>
    public static Bounds WorldBounds(Vector3 localMin, Vector3 localMax, in Matrix4x4 world)
    {
        var centre = (localMin + localMax) * 0.5f;
        var extents = (localMax - localMin) * 0.5f;
        var c = Vector3.Transform(centre, world);
        // Each world extent is the sum of the local extents along the matrix's rows, taken without sign.
        var e = new Vector3(
            MathF.Abs(world.M11) * extents.X + MathF.Abs(world.M21) * extents.Y + MathF.Abs(world.M31) * extents.Z,
            MathF.Abs(world.M12) * extents.X + MathF.Abs(world.M22) * extents.Y + MathF.Abs(world.M32) * extents.Z,
            MathF.Abs(world.M13) * extents.X + MathF.Abs(world.M23) * extents.Y + MathF.Abs(world.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }
}
