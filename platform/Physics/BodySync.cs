using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using static Squirm.Platform.JitterConversions;

namespace Squirm.Platform;

/// <summary>
/// Keeps a physics world's bodies in line with the scene: colliders follow their transforms and fields (shapes built
/// and placed, carried by their rigid body or a static body of their own), rigid body values go into the physics
/// bodies before a step and moved bodies come back out to their transforms after it.
/// </summary>
internal sealed class BodySync
{
    /// <summary>A kinematic body displaced further than this in one step is placed, not swept (it would fling what it touches).</summary>
    private const float TeleportDistance = 2f;

    private readonly PhysicsWorld owner;
    private readonly Engine engine;
    private readonly World world;
    private readonly List<ColliderState> colliders;
    private readonly List<BodyState> bodies;
    private readonly Dictionary<ulong, ColliderState> shapeOwners;
    private readonly LayerCollisionMatrix layers;
    private int syncedStamp = -1;

    // The layers whose kinematic bodies queries have been shown since the transforms last changed.
    private int syncedKinematicMask;

    public BodySync(PhysicsWorld owner)
    {
        this.owner = owner;
        engine = owner.engine;
        world = owner.world;
        colliders = owner.colliders;
        bodies = owner.bodies;
        shapeOwners = owner.shapeOwners;
        layers = owner.Layers;
    }

    /// <summary>Notes that the bodies and colliders now match the transforms (after a step).</summary>
    public void MarkSynced()
    {
        syncedStamp = engine.TransformVersion;
        // The step left every kinematic body where its transform is.
        syncedKinematicMask = -1;
    }

    /// <summary>Brings every collider's shapes in line with its transform and fields; unchanged colliders cost one comparison.</summary>
    // Compiled optimised at its first call (in the load's physics dry run), not first in quick form and then, in a
    // crowded moment of play, again for its running loop (5-10 ms in one frame).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SyncColliders()
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            Place(colliders[i], force: false);
        }
        layers.ChangedLayers = 0;
    }

    /// <summary>
    /// Makes queries on the layers of a mask see the current transforms when anything moved since the last look.
    /// Colliders and dynamic bodies are brought in whatever the mask; kinematic bodies (animated bones, moving
    /// platforms), which the next step sweeps from where the last one left them anyway, only when the query can see
    /// one of their layers: a ground ray does not drag every animated bone of a crowd through the box tree.
    /// </summary>
    internal void EnsureSynced(int layerMask = -1)
    {
        if (syncedStamp == engine.TransformVersion)
        {
            var missing = layerMask & ~syncedKinematicMask;
            if (missing == 0)
            {
                return;
            }
            PlaceKinematic(missing);
            syncedKinematicMask |= missing;
            return;
        }
        SyncColliders();
        for (var i = 0; i < bodies.Count; i++)
        {
            var bs = bodies[i];
            if (bs.Kinematic)
            {
                continue;
            }
            var t = bs.Rigidbody.transform;
            var p = t.Position;
            var r = t.Rotation;
            if (p != bs.Position || r != bs.Rotation)
            {
                // Placed by game code since the last step: queries see it where it is now.
                SetPose(bs.Body, ToJ(p), ToJ(r));
                bs.Position = p;
                bs.Rotation = r;
                bs.StepPosition = bs.Body.Position;
                bs.StepRotation = bs.Body.Orientation;
            }
        }
        PlaceKinematic(layerMask);
        syncedKinematicMask = layerMask;
        syncedStamp = engine.TransformVersion;
    }

    /// <summary>
    /// Brings the kinematic bodies with a collider on the layers of a mask to where their transforms are now; the next
    /// step sweeps them from their last step pose all the same. Each body is placed once for each new pose.
    /// </summary>
    private void PlaceKinematic(int layerMask)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var bs = bodies[i];
            if (!bs.Kinematic || (LayerBits(bs) & layerMask) == 0)
            {
                continue;
            }
            var t = bs.Rigidbody.transform;
            var p = t.Position;
            var r = t.Rotation;
            if (p != bs.QueryPosition || r != bs.QueryRotation)
            {
                SetPose(bs.Body, ToJ(p), ToJ(r));
                bs.QueryPosition = p;
                bs.QueryRotation = r;
            }
        }
    }

    /// <summary>The layers of the colliders a body carries, as mask bits.</summary>
    private static int LayerBits(BodyState bs)
    {
        var bits = 0;
        for (var i = 0; i < bs.Colliders.Count; i++)
        {
            bits |= 1 << bs.Colliders[i].Layer;
        }
        return bits;
    }

    /// <summary>
    /// Moves a body to a pose with one update of its collision bounds (each of the body's own setters makes one, and
    /// bounds updates are most of what moving a body costs); a body already there is left alone.
    /// </summary>
    internal static void SetPose(RigidBody body, in JVector position, in JQuaternion orientation)
    {
        if (body.Orientation != orientation)
        {
            // The orientation setter brings the bounds and contacts up to date for the new position as well.
            body.Data.Position = position;
            body.Orientation = orientation;
        }
        else if (body.Position != position)
        {
            body.Position = position;
        }
    }

    /// <summary>How long a body has been nearly still (the library keeps it to itself; see <see cref="Wake"/>).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float TimeAtRest(RigidBody body);

    /// <summary>Whether a group of bodies solved together is kept awake through the next step (see <see cref="Wake"/>).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    private static extern ref bool KeptAwake(Island island);

    /// <summary>
    /// Wakes a resting moving body at the next step, and keeps an awake one awake; static bodies do not sleep. The
    /// library decides at the end of a step which groups of bodies go to sleep at the start of the next, and its own
    /// wake call leaves an awake body's group to that decision: a body let go just before it fell asleep would sleep
    /// on in the air. So its time at rest starts again from zero and its group is kept awake (the fields are
    /// reached by name: should a new version of the library rename them, the first wake fails loudly, and the sleep
    /// tests with it).
    /// </summary>
    internal static void Wake(RigidBody body)
    {
        if (body.MotionType == MotionType.Static)
        {
            return;
        }
        TimeAtRest(body) = 0f;
        if (body.IsActive)
        {
            KeptAwake(body.Island) = true;
        }
        else
        {
            body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Wakes a body and every moving body touching it or joined to it: what rests on a floor falls when the floor goes,
    /// moves or changes its shape, and what hangs from a body falls when the body goes.
    /// </summary>
    internal static void WakeTouching(RigidBody body)
    {
        Wake(body);
        foreach (var arbiter in body.Contacts)
        {
            Wake(arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1);
        }
        foreach (var constraint in body.Constraints)
        {
            Wake(constraint.Body1 == body ? constraint.Body2 : constraint.Body1);
        }
    }

    /// <summary>
    /// Whether a collider sits on the object of the rigid body carrying it, at the scale it was placed with: then its
    /// shapes lie the same on the body however the body moved (the bodies the physics step itself moves).
    /// </summary>
    private static bool RidesOwnBody(ColliderState cs, Transform t)
    {
        var attached = cs.Attached;
        return attached is not null && !cs.OwnsBody && cs.Body == attached.Body && attached.Rigidbody.transform == t
            && attached.Rigidbody.state == attached && t.LossyScale == cs.Scale;
    }

    public void Place(ColliderState cs, bool force)
    {
        var c = cs.Collider;
        var t = c.transform;
        var m = t.LocalToWorldMatrix;
        c.GetShapeFields(out var sig0, out var sig1);
        var mesh = (c as MeshCollider)?.mesh;
        var meshVersion = mesh?.Version ?? 0;
        var layer = c.gameObject.Layer;
        var pairing = c.isTrigger != cs.Trigger || layer != cs.Layer || cs.MatrixStamp != layers.Stamp;
        if (!force && !pairing && cs.Placed && sig0 == cs.Signature0 && sig1 == cs.Signature1 && mesh == cs.Mesh && meshVersion == cs.MeshVersion
            && (m == cs.Matrix || RidesOwnBody(cs, t)))
        {
            cs.Matrix = m;
            return;
        }
        cs.Matrix = m;
        cs.Scale = t.LossyScale;
        cs.Signature0 = sig0;
        cs.Signature1 = sig1;
        if (pairing)
        {
            // The world decides which shapes pair when they are added: putting the shapes in again makes it decide again.
            if (cs.Placed && (c.isTrigger != cs.Trigger || layer != cs.Layer || cs.IgnoresChangedLayer(layers.ChangedLayers)))
            {
                PairShapesAgain(cs);
            }
            cs.Trigger = c.isTrigger;
            cs.Layer = layer;
            cs.MatrixStamp = layers.Stamp;
        }

        var rb = c is CharacterController ? null : c.FindRigidbody();
        var bs = rb?.state;
        if (cs.Body is null || bs != cs.Attached)
        {
            Detach(cs);
            Attach(cs, bs);
        }
        c.GetWorldShape(out var s);
        var body = cs.Body!;
        JVector localT;
        JQuaternion localR;
        var movedStatic = false;
        if (cs.OwnsBody)
        {
            var p = ToJ(s.Center);
            var r = ToJ(s.Rotation);
            if (!cs.Placed || body.Position != p)
            {
                body.Position = p;
                movedStatic = true;
            }
            if (!cs.Placed || body.Orientation != r)
            {
                body.Orientation = r;
                movedStatic = true;
            }
            localT = JVector.Zero;
            localR = JQuaternion.Identity;
        }
        else
        {
            var bt = cs.Attached!.Rigidbody.transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            localT = ToJ(Vector3.Transform(s.Center - bt.Position, inv));
            localR = ToJ(Quaternion.Normalize(inv * s.Rotation));
        }
        var changed = BuildShapes(cs, s, mesh, meshVersion, localT, localR);
        if (changed && cs.Attached is not null)
        {
            cs.Attached.MassDirty = true;
        }
        if ((changed || movedStatic) && cs.Placed)
        {
            // A solid that moved or changed under resting bodies lets them go (or pushes them) at once.
            WakeTouching(body);
        }
        if (cs.OwnsBody && cs.Placed)
        {
            for (var i = 0; i < cs.Shapes.Count; i++)
            {
                world.DynamicTree.Update(cs.Shapes[i]);
            }
        }
        cs.Placed = true;
    }

    private void Attach(ColliderState cs, BodyState? bs)
    {
        if (bs is null)
        {
            var body = world.CreateRigidBody();
            PhysicsCapacity.Reserve(body, PhysicsCapacity.StaticBodyContacts, moving: false);
            body.MotionType = MotionType.Static;
            body.Tag = cs;
            cs.Body = body;
            cs.OwnsBody = true;
        }
        else
        {
            cs.Body = bs.Body;
            cs.OwnsBody = false;
            cs.Attached = bs;
            bs.Colliders.Add(cs);
            bs.MassDirty = true;
        }
        cs.Placed = false;
    }

    public void Detach(ColliderState cs)
    {
        var body = cs.Body;
        if (body is null)
        {
            return;
        }
        ClearShapes(cs);
        if (cs.OwnsBody)
        {
            world.Remove(body);
        }
        else if (cs.Attached is not null)
        {
            cs.Attached.Colliders.Remove(cs);
            cs.Attached.MassDirty = true;
        }
        cs.Body = null;
        cs.Attached = null;
        cs.OwnsBody = false;
        cs.Placed = false;
    }

    private void ClearShapes(ColliderState cs)
    {
        var body = cs.Body;
        if (body is not null && body.IsValid && cs.Shapes.Count > 0)
        {
            // What rested on the shapes (or what they rested on) is let go while their contacts are still known.
            WakeTouching(body);
        }
        for (var i = 0; i < cs.Shapes.Count; i++)
        {
            var shape = cs.Shapes[i];
            shapeOwners.Remove(shape.ShapeId);
            if (body is not null && shape.RigidBody == body)
            {
                Release(body, shape);
            }
        }
        cs.Shapes.Clear();
        cs.Part = null;
        cs.Mesh = null;
    }

    /// <summary>
    /// Takes a collider's shapes out of the box tree and puts the same shapes in again, so that the tree decides anew
    /// which pairs they make (its trigger flag or layer changed); what rested on them is let go first.
    /// </summary>
    private void PairShapesAgain(ColliderState cs)
    {
        var body = cs.Body;
        if (body is null || !body.IsValid || cs.Shapes.Count == 0)
        {
            return;
        }
        WakeTouching(body);
        for (var i = 0; i < cs.Shapes.Count; i++)
        {
            var shape = cs.Shapes[i];
            if (shape.RigidBody == body)
            {
                Release(body, shape);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
    }

    private void AddShape(ColliderState cs, RigidBodyShape shape)
    {
        cs.Shapes.Add(shape);
        shapeOwners[shape.ShapeId] = cs;
        cs.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Creates or updates the shapes for a placement; true when the solid changed (mass must be recomputed).</summary>
    private bool BuildShapes(ColliderState cs, in WorldShape s, Mesh? mesh, int meshVersion, JVector localT, JQuaternion localR)
    {
        if (s.Kind == ShapeKind.Mesh)
        {
            if (cs.Kind == ShapeKind.Mesh && cs.Shapes.Count > 0 && cs.Mesh == mesh && cs.MeshVersion == meshVersion
                && cs.MeshScale == s.HalfExtents && cs.LocalTranslation == localT && cs.LocalRotation == localR)
            {
                return false;
            }
            ClearShapes(cs);
            cs.Kind = ShapeKind.Mesh;
            cs.Mesh = mesh;
            cs.MeshVersion = meshVersion;
            cs.MeshScale = s.HalfExtents;
            cs.LocalTranslation = localT;
            cs.LocalRotation = localR;
            if (mesh is not null && mesh.IndexCount >= 3)
            {
                var verts = mesh.Vertices;
                var scaled = new JVector[mesh.VertexCount];
                for (var i = 0; i < scaled.Length; i++)
                {
                    var v = ToJ(verts[i] * s.HalfExtents);
                    scaled[i] = JVector.Transform(v, localR) + localT;
                }
                TriangleMesh tm;
                try
                {
                    tm = new TriangleMesh(scaled, mesh.Triangles.AsSpan(0, mesh.IndexCount - mesh.IndexCount % 3), true);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
                {
                    Log.Warning($"MeshCollider on {cs.Collider.Name}: mesh has no usable triangles ({e.Message})");
                    return true;
                }
                for (var i = 0; i < tm.Indices.Length; i++)
                {
                    AddShape(cs, new TrianglePart(tm, i, cs.Collider));
                }
            }
            return true;
        }

        var rot = JMatrix.CreateFromQuaternion(localR);
        if (cs.Part is not null && cs.Kind == s.Kind)
        {
            var part = cs.Part;
            var dimsChanged = false;
            switch (part.Inner)
            {
                case BoxShape box:
                {
                    var size = ToJ(Vector3.Max(s.HalfExtents * 2f, new Vector3(MinSize)));
                    if (box.Size != size)
                    {
                        box.Size = size;
                        dimsChanged = true;
                    }
                    break;
                }
                case SphereShape sphere:
                {
                    var r = MathF.Max(s.Radius, MinSize);
                    if (sphere.Radius != r)
                    {
                        sphere.Radius = r;
                        dimsChanged = true;
                    }
                    break;
                }
                case CapsuleShape capsule:
                {
                    var r = MathF.Max(s.Radius, MinSize);
                    var len = MathF.Max(2f * s.HalfSegment, MinSize);
                    if (capsule.Radius != r || capsule.Length != len)
                    {
                        capsule.Radius = r;
                        capsule.Length = len;
                        dimsChanged = true;
                    }
                    break;
                }
            }
            var moved = cs.LocalTranslation != localT || cs.LocalRotation != localR;
            if (!dimsChanged && !moved)
            {
                return false;
            }
            if (moved)
            {
                part.Translation = localT;
                part.Transformation = rot;
                cs.LocalTranslation = localT;
                cs.LocalRotation = localR;
            }
            // The world box of the part follows the new solid, and contact points found for the old one are dropped
            // (kept, they would go on holding the body up where the solid no longer is).
            part.UpdateWorldBoundingBox(0f);
            world.DynamicTree.Update(part);
            cs.Body!.ClearContactCache();
            return true;
        }

        ClearShapes(cs);
        RigidBodyShape inner = s.Kind switch
        {
            ShapeKind.Box => new BoxShape(ToJ(Vector3.Max(s.HalfExtents * 2f, new Vector3(MinSize)))),
            ShapeKind.Sphere => new SphereShape(MathF.Max(s.Radius, MinSize)),
            _ => new CapsuleShape(MathF.Max(s.Radius, MinSize), MathF.Max(2f * s.HalfSegment, MinSize)),
        };
        var newPart = new ConvexPart(inner, cs.Collider, localT, rot);
        cs.Part = newPart;
        cs.Kind = s.Kind;
        cs.LocalTranslation = localT;
        cs.LocalRotation = localR;
        AddShape(cs, newPart);
        return true;
    }

    /// <summary>The least size of a shape; smaller boxes, spheres and capsules are made this big.</summary>
    internal const float MinSize = 1e-4f;

    // ---- rigid bodies ----

    public void ApplyFlags(BodyState bs, float dt, bool force)
    {
        var rb = bs.Rigidbody;
        var body = bs.Body;
        if (!force && (rb.isKinematic != bs.Kinematic || rb.useGravity != bs.Gravity || rb.constraints != bs.Constraints || rb.mass != bs.Mass))
        {
            // A resting body whose settings change is simulated again (a body let go of its animation falls).
            WakeTouching(body);
        }
        if (force || rb.isKinematic != bs.Kinematic)
        {
            var repair = !force && bs.Kinematic != rb.isKinematic;
            bs.Kinematic = rb.isKinematic;
            bs.QueryPosition = new Vector3(float.NaN);
            body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!rb.isKinematic)
            {
                body.Velocity = ToJ(rb.velocity);
                body.AngularVelocity = ToJ(rb.angularVelocity);
                bs.Velocity = rb.velocity;
                bs.AngularVelocity = rb.angularVelocity;
            }
            bs.MassDirty = true;
            if (repair)
            {
                // A body the step now moves (or no longer moves) pairs with other shapes than before.
                PairAgain(bs);
            }
        }
        if (force || rb.useGravity != bs.Gravity)
        {
            bs.Gravity = rb.useGravity;
            body.AffectedByGravity = rb.useGravity;
        }
        if (force || rb.constraints != bs.Constraints)
        {
            bs.Constraints = rb.constraints;
            body.AllowedMotion = ToAxes(rb.constraints);
        }
        if (force || rb.drag != bs.Drag || rb.angularDrag != bs.AngularDrag)
        {
            bs.Drag = rb.drag;
            bs.AngularDrag = rb.angularDrag;
            body.Damping = (DampingFactor(rb.drag, dt), DampingFactor(rb.angularDrag, dt));
        }
        if (bs.MassDirty || rb.mass != bs.Mass)
        {
            ApplyMass(bs);
        }
        if (force || rb.collisionGroup != bs.CollisionGroup)
        {
            bs.CollisionGroup = rb.collisionGroup;
            if (!force)
            {
                PairAgain(bs);
            }
        }
    }

    /// <summary>
    /// Puts the shapes of a body into the box tree again, so that the tree decides anew which pairs they make (it
    /// decides when a shape goes in): a body that joined a ragdoll stops pairing with the ragdoll's other bones.
    /// </summary>
    private void PairAgain(BodyState bs)
    {
        var body = bs.Body;
        for (var i = 0; i < bs.Colliders.Count; i++)
        {
            var shapes = bs.Colliders[i].Shapes;
            for (var k = 0; k < shapes.Count; k++)
            {
                if (shapes[k].RigidBody == body)
                {
                    Release(body, shapes[k]);
                    body.AddShape(shapes[k], MassInertiaUpdateMode.Preserve);
                }
            }
        }
    }

    /// <summary>Takes a shape off its body and out of the box tree with every pair it made.</summary>
    private void Release(RigidBody body, RigidBodyShape shape)
    {
        owner.ReleasingShapes = true;
        try
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        finally
        {
            owner.ReleasingShapes = false;
        }
    }

    private static Vector3 FreeAxes(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            v.X = 0f;
        }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            v.Y = 0f;
        }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            v.Z = 0f;
        }
        return v;
    }

    private static Vector3 FreeTurns(Vector3 w, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            w.X = 0f;
        }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            w.Y = 0f;
        }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            w.Z = 0f;
        }
        return w;
    }

    /// <summary>Per-step velocity loss for a per-second drag: v /= (1 + drag dt).</summary>
    private static float DampingFactor(float drag, float dt)
    {
        var d = MathF.Max(drag, 0f) * dt;
        return d / (1f + d);
    }

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }
        return axes;
    }

    public void ApplyMass(BodyState bs)
    {
        var mass = bs.Rigidbody.SafeMass;
        bs.Mass = bs.Rigidbody.mass;
        bs.MassDirty = false;
        var hasConvex = false;
        for (var i = 0; i < bs.Colliders.Count && !hasConvex; i++)
        {
            hasConvex = bs.Colliders[i].Part is not null;
        }
        if (hasConvex)
        {
            bs.Body.SetMassInertia(mass);
        }
        else
        {
            // No solid of its own: inertia of a ball of half a unit radius.
            var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
            bs.Body.SetMassInertia(inertia, mass, false);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PushBodies(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var bs = bodies[i];
            var rb = bs.Rigidbody;
            var body = bs.Body;
            var t = rb.transform;
            ApplyFlags(bs, dt, force: false);
            if (bs.Wake)
            {
                bs.Wake = false;
                WakeTouching(body);
            }
            if (!bs.Kinematic)
            {
                if (rb.hasMovePosition)
                {
                    t.Position = rb.movePosition;
                    rb.hasMovePosition = false;
                }
                if (rb.hasMoveRotation)
                {
                    t.Rotation = rb.moveRotation;
                    rb.hasMoveRotation = false;
                }
                var p = t.Position;
                var r = t.Rotation;
                if (p != bs.Position)
                {
                    body.Position = ToJ(p);
                    bs.Position = p;
                }
                if (r != bs.Rotation)
                {
                    body.Orientation = ToJ(r);
                    bs.Rotation = r;
                }
                if (rb.pendingForce != Vector3.Zero || rb.pendingTorque != Vector3.Zero || rb.pendingAngularImpulse != Vector3.Zero
                    || rb.velocity != bs.Velocity || rb.angularVelocity != bs.AngularVelocity)
                {
                    // Game code pushed the body or set its speed: a resting body moves again.
                    Wake(body);
                }
                if (rb.pendingForce != Vector3.Zero)
                {
                    rb.velocity += rb.pendingForce / rb.SafeMass * dt;
                    rb.pendingForce = Vector3.Zero;
                }
                if (rb.pendingTorque != Vector3.Zero || rb.pendingAngularImpulse != Vector3.Zero)
                {
                    var angularImpulse = ToJ(rb.pendingTorque * dt + rb.pendingAngularImpulse);
                    var invInertia = body.Data.InverseInertiaWorld;
                    rb.angularVelocity += FromJ(JVector.Transform(angularImpulse, invInertia));
                    rb.pendingTorque = rb.pendingAngularImpulse = Vector3.Zero;
                }
                if (rb.velocity != bs.Velocity)
                {
                    body.Velocity = ToJ(rb.velocity);
                }
                if (rb.angularVelocity != bs.AngularVelocity)
                {
                    body.AngularVelocity = ToJ(rb.angularVelocity);
                }
                // The world turns gravity into a velocity change at the end of a step for the next one: a body that
                // has just become dynamic would float for a step, and a change of gravity would come a step late.
                body.Data.DeltaVelocity = rb.useGravity ? ToJ(FreeAxes(owner.Gravity * dt, rb.constraints)) : JVector.Zero;
                if (rb.useGravity && rb.centerOfMass != Vector3.Zero && body.IsActive)
                {
                    // The world pulls at the body's origin; the turn that weight off the origin gives goes in the
                    // same way, as a change of spin in the coming step (given as a spin of the body, it would keep the
                    // body from ever falling asleep; a resting body's weight is carried by what it rests on).
                    var turn = ToJ(Vector3.Cross(t.TransformVector(rb.centerOfMass), owner.Gravity * rb.SafeMass) * dt);
                    body.Data.DeltaAngularVelocity = ToJ(FreeTurns(FromJ(JVector.Transform(turn, body.Data.InverseInertiaWorld)), rb.constraints));
                }
                bs.StepVelocity = rb.velocity;
            }
            else
            {
                var target = rb.hasMovePosition ? rb.movePosition : t.Position;
                var targetRot = rb.hasMoveRotation ? rb.moveRotation : t.Rotation;
                // Travel from where the body ended the last step (queries may have placed it ahead since).
                SetPose(body, bs.StepPosition, bs.StepRotation);
                var from = FromJ(bs.StepPosition);
                var delta = target - from;
                Vector3 v;
                if (delta.Length() > TeleportDistance)
                {
                    body.Position = ToJ(target);
                    v = Vector3.Zero;
                }
                else
                {
                    v = delta / dt;
                }
                var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(FromJ(bs.StepRotation)));
                if (dq.W < 0f)
                {
                    dq = -dq;
                }
                var w = Vector3.Zero;
                var sinHalf = new Vector3(dq.X, dq.Y, dq.Z).Length();
                if (sinHalf > 1e-7f)
                {
                    var angle = 2f * MathF.Atan2(sinHalf, dq.W);
                    w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
                }
                if (v != Vector3.Zero || w != Vector3.Zero)
                {
                    // A kinematic body that stood still and has begun to move again moves from this step on.
                    Wake(body);
                }
                body.Velocity = ToJ(v);
                body.AngularVelocity = ToJ(w);
                rb.velocity = v;
                rb.angularVelocity = w;
                bs.Velocity = v;
                bs.AngularVelocity = w;
                bs.StepVelocity = v;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PullBodies()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var bs = bodies[i];
            var rb = bs.Rigidbody;
            var body = bs.Body;
            var t = rb.transform;
            bs.StepPosition = body.Position;
            bs.StepRotation = body.Orientation;
            if (bs.Kinematic)
            {
                bs.QueryPosition = FromJ(body.Position);
                bs.QueryRotation = FromJ(body.Orientation);
                if (rb.hasMovePosition)
                {
                    t.Position = rb.movePosition;
                    rb.hasMovePosition = false;
                }
                if (rb.hasMoveRotation)
                {
                    t.Rotation = rb.moveRotation;
                    rb.hasMoveRotation = false;
                }
                continue;
            }
            rb.velocity = FromJ(body.Velocity);
            rb.angularVelocity = FromJ(body.AngularVelocity);
            bs.Velocity = rb.velocity;
            bs.AngularVelocity = rb.angularVelocity;
            var depth = PhysicalAncestors(t, out var carriedByMoving);
            if (depth > 0)
            {
                if (!body.IsActive && !carriedByMoving)
                {
                    // Asleep among sleeping bodies: neither its own body nor one carrying its transform moved.
                    continue;
                }
                nested.Add((bs, depth));
                continue;
            }
            var p = FromJ(body.Position);
            var r = Quaternion.Normalize(FromJ(body.Orientation));
            if (p != bs.Position)
            {
                t.Position = p;
                bs.Position = t.Position;
            }
            if (r != bs.Rotation)
            {
                t.Rotation = r;
                bs.Rotation = t.Rotation;
            }
        }
        if (nested.Count > 0)
        {
            PullNested();
        }
    }

    // Dynamic bodies below other dynamic bodies (the bones of a ragdoll), written after the bodies above them.
    private readonly List<(BodyState Body, int Depth)> nested = new();

    /// <summary>
    /// How many dynamic bodies are above a transform (0: none, its placement is its own), and whether one of them is
    /// awake (moved in the step, carrying the transform along).
    /// </summary>
    private static int PhysicalAncestors(Transform t, out bool anyAwake)
    {
        var n = 0;
        anyAwake = false;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            var comps = p.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { state: { Kinematic: false } above })
                {
                    n++;
                    anyAwake |= above.Body.IsActive;
                    break;
                }
            }
        }
        return n;
    }

    /// <summary>
    /// Writes the nested bodies parents first: moving a parent carries its children's transforms along, so each one
    /// is placed again where its own body is, whether that body moved or not.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PullNested()
    {
        for (var i = 1; i < nested.Count; i++)
        {
            var item = nested[i];
            var j = i - 1;
            while (j >= 0 && nested[j].Depth > item.Depth)
            {
                nested[j + 1] = nested[j];
                j--;
            }
            nested[j + 1] = item;
        }
        for (var i = 0; i < nested.Count; i++)
        {
            var bs = nested[i].Body;
            var t = bs.Rigidbody.transform;
            t.SetPositionAndRotation(FromJ(bs.Body.Position), Quaternion.Normalize(FromJ(bs.Body.Orientation)));
            bs.Position = t.Position;
            bs.Rotation = t.Rotation;
        }
        nested.Clear();
    }
}
