using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Jitter2.Dynamics;
using static Squirm.Platform.JitterConversions;

namespace Squirm.Platform;

/// <summary>Moves character controllers through a physics world: push out of overlaps, then sweep and slide the capsule a few times.</summary>
internal sealed class CharacterMover
{
    private readonly World world;
    private readonly BodySync sync;
    private readonly LayerCollisionMatrix layers;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly List<IDynamicTreeProxy> candidates = new();
    private int queryMask;

    /// <summary>The collider that sweeps leave out (the character controller that moves).</summary>
    private ColliderState? sweepSelf;

    public CharacterMover(PhysicsWorld owner)
    {
        world = owner.world;
        sync = owner.Sync;
        layers = owner.Layers;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s)
        {
            return false;
        }
        var c = s.Owner;
        var self = sweepSelf;
        if (c.state is null || c.state == self || c.isTrigger || self is null)
        {
            return false;
        }
        return (queryMask & (1 << c.gameObject.Layer)) != 0 && layers.Collide(self.Collider, c);
    }

    private static bool SweepPost(DynamicTree.SweepCastResult result) => true;

    private const int SlideIterations = 5;
    private const int DepenetrationIterations = 4;

    /// <summary>
    /// Moves a character controller's object by a motion and returns which sides touched. The move goes in two passes,
    /// like walking: the horizontal part, then the vertical part (the vertical part first when it goes up), so that
    /// the ground below is found however small the step down is.
    /// </summary>
    public CollisionFlags Move(CharacterController cc, Vector3 motion)
    {
        sync.EnsureSynced();
        var cs = cc.state;
        if (cs is null)
        {
            return CollisionFlags.None;
        }
        cc.GetWorldShape(out var shape);
        var start = shape.Center;
        var pos = start;
        var radius = MathF.Max(shape.Radius, BodySync.MinSize);
        var half = MathF.Max(shape.HalfSegment, 0f);
        var skin = MathF.Max(cc.skinWidth, 0f);
        var minGroundY = MathF.Cos(Math.Clamp(cc.slopeLimit, 0f, 90f) * Mathf.Deg2Rad);
        var flags = CollisionFlags.None;
        sweepSelf = cs;
        queryMask = Physics.AllLayers;
        try
        {
            flags |= Depenetrate(ref pos, radius, half, minGroundY, 0f);
            var horizontal = new Vector3(motion.X, 0f, motion.Z);
            var vertical = new Vector3(0f, motion.Y, 0f);
            if (motion.Y > 0f)
            {
                flags |= Slide(ref pos, vertical, radius, half, skin, minGroundY);
                flags |= Slide(ref pos, horizontal, radius, half, skin, minGroundY);
            }
            else
            {
                flags |= Slide(ref pos, horizontal, radius, half, skin, minGroundY);
                flags |= Slide(ref pos, vertical, radius, half, skin, minGroundY);
            }
        }
        finally
        {
            sweepSelf = null;
        }
        var moved = pos - start;
        if (moved != Vector3.Zero)
        {
            cc.transform.Position += moved;
            sync.Place(cs, force: false);
        }
        return flags;
    }

    /// <summary>Sweeps the capsule along a motion, stopping a skin short of what it meets and sliding along it.</summary>
    private CollisionFlags Slide(ref Vector3 pos, Vector3 motion, float radius, float half, float skin, float minGroundY)
    {
        var flags = CollisionFlags.None;
        var remaining = motion;
        var orientation = JQuaternion.Identity;
        for (var iteration = 0; iteration < SlideIterations; iteration++)
        {
            var length = remaining.Length();
            if (length < 1e-6f)
            {
                break;
            }
            var dir = remaining / length;
            var jpos = ToJ(pos);
            var jdir = ToJ(dir);
            if (!world.DynamicTree.SweepCastCapsule(radius, half, in orientation, in jpos, in jdir, length + skin, sweepPre, sweepPost,
                    out _, out _, out _, out var jnormal, out var lambda))
            {
                pos += remaining;
                break;
            }
            if (lambda <= 0f && FromJ(jnormal) == Vector3.Zero)
            {
                // The sweep starts in contact (the capsule was placed on a surface, or rests exactly on it) and finds
                // no normal to slide along: step out to a skin's distance first, or the touching surface blocks every
                // move, along it as well as into it.
                var before = pos;
                flags |= Depenetrate(ref pos, radius, half, minGroundY, MathF.Max(skin, 1e-3f));
                if (pos == before)
                {
                    break;
                }
                continue;
            }
            var travel = Math.Clamp(lambda - skin, 0f, length);
            pos += dir * travel;
            remaining -= dir * travel;
            var n = PhysicsQueries.UnitOrZero(FromJ(jnormal));
            // The normal of the surface met, pointing back toward the capsule.
            if (Vector3.Dot(n, dir) > 0f)
            {
                n = -n;
            }
            flags |= Classify(n, minGroundY);
            var into = Vector3.Dot(remaining, n);
            if (into < 0f)
            {
                remaining -= n * into;
            }
        }
        return flags;
    }

    private static CollisionFlags Classify(Vector3 normal, float minGroundY)
    {
        if (normal.Y >= minGroundY && normal.Y > 1e-3f)
        {
            return CollisionFlags.Below;
        }
        if (normal.Y < -0.5f)
        {
            return CollisionFlags.Above;
        }
        return CollisionFlags.Sides;
    }

    /// <summary>
    /// Pushes the capsule out of the solids it starts inside (another body may have moved into it), and
    /// <paramref name="clearance"/> further; with a clearance, surfaces it only touches count too.
    /// </summary>
    private CollisionFlags Depenetrate(ref Vector3 pos, float radius, float half, float minGroundY, float clearance)
    {
        var flags = CollisionFlags.None;
        var capsule = new SupportPrimitives.Capsule(radius, half);
        var identity = JQuaternion.Identity;
        for (var iteration = 0; iteration < DepenetrationIterations; iteration++)
        {
            candidates.Clear();
            var sink = new ProxyListSink(candidates);
            var reach = new Vector3(radius, radius + half, radius);
            var box = new JBoundingBox(ToJ(pos - reach), ToJ(pos + reach));
            world.DynamicTree.Query(ref sink, in box);
            var deepest = 0f;
            var push = Vector3.Zero;
            for (var i = 0; i < candidates.Count; i++)
            {
                if (!SweepPre(candidates[i]) || candidates[i] is not RigidBodyShape other || other.RigidBody is not { } body)
                {
                    continue;
                }
                var jpos = ToJ(pos);
                var bodyOrientation = body.Orientation;
                var bodyPosition = body.Position;
                if (!NarrowPhase.Collision(in capsule, in other, in identity, in bodyOrientation, in jpos, in bodyPosition,
                        out _, out _, out var normal, out var penetration) || penetration + clearance <= 1e-5f)
                {
                    continue;
                }
                var depth = MathF.Max(penetration, 0f) + clearance;
                var outward = -PhysicsQueries.UnitOrZero(FromJ(normal));
                if (depth > deepest && outward != Vector3.Zero)
                {
                    deepest = depth;
                    // The normal points from the capsule into the other solid: out is the other way.
                    push = outward * depth;
                }
            }
            candidates.Clear();
            if (deepest <= 0f)
            {
                break;
            }
            pos += push;
            flags |= Classify(PhysicsQueries.UnitOrZero(push), minGroundY);
        }
        return flags;
    }
}
