using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using static Squirm.Platform.JitterConversions;

namespace Squirm.Platform;

/// <summary>
/// The engine's physics world (one per engine, created on first use): keeps a physics body for every enabled
/// rigid body and collider, steps it at each fixed step, writes moved bodies back to their transforms and
/// delivers trigger and collision hooks. Each step: colliders follow their transforms, rigid body values go in,
/// the world steps, bodies come out, then this step's touching pairs are compared with the last step's.
/// The work is done by <see cref="BodySync"/>, <see cref="PhysicsJoints"/>, <see cref="CharacterJoints"/>, <see cref="ContactTracker"/>,
/// <see cref="PhysicsQueries"/> and <see cref="CharacterMover"/>; this class registers what takes part and runs the step.
/// </summary>
internal sealed class PhysicsWorld : IFrameSystem, IDisposable, IBroadPhaseFilter
{
    internal readonly Engine engine;
    internal readonly World world;
    internal readonly List<ColliderState> colliders = new();
    internal readonly List<BodyState> bodies = new();

    /// <summary>The collider each physics shape stands for, by shape id.</summary>
    internal readonly Dictionary<ulong, ColliderState> shapeOwners = new();
    private readonly BodySync sync;
    private int nextId = 1;

    public PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World();
        PhysicsCapacity.Reserve(world);
        world.BroadPhaseFilter = this;
        world.DynamicTree.Filter = KeepsPair;
        // One pass per fixed step: a contact's impulse then is the whole impulse of the step, which collision
        // hooks report (with sub-steps only the last one's would be left to read).
        world.SubstepCount = 1;
        world.SolverIterations = (8, 4);
        // Bodies that come to rest sleep, and cost nothing until woken: by a touch, or by the changes the game makes
        // (see BodySync.WakeTouching), so that nothing hangs in the air when what held it goes.
        world.AllowDeactivation = true;
        Layers = engine.LayerCollisions;
        sync = new BodySync(this);
        Joints = new PhysicsJoints(this);
        CharacterJoints = new CharacterJoints(this);
        Contacts = new ContactTracker(this);
        Queries = new PhysicsQueries(this);
        Characters = new CharacterMover(this);
    }

    /// <summary>The physics world of an engine, created and registered on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        var w = engine.GetService<PhysicsWorld>();
        if (w is null)
        {
            w = new PhysicsWorld(engine);
            engine.SetService(w);
            engine.AddSystem(FramePhase.PhysicsStep, w);
        }
        return w;
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public int ColliderCount => colliders.Count;

    public int BodyCount => bodies.Count;

    internal World JitterWorld => world;

    /// <summary>Which layers pass through each other.</summary>
    internal LayerCollisionMatrix Layers { get; }

    internal BodySync Sync => sync;

    internal PhysicsJoints Joints { get; }

    internal CharacterJoints CharacterJoints { get; }

    internal ContactTracker Contacts { get; }

    /// <summary>Ray, segment and sphere queries.</summary>
    internal PhysicsQueries Queries { get; }

    /// <summary>Character controller moves.</summary>
    internal CharacterMover Characters { get; }

    public void Run(FramePhase phase, float dt)
    {
        if (phase == FramePhase.PhysicsStep && dt > 0f)
        {
            Step(dt);
        }
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds, followed by contact hooks.</summary>
    public void Step(float dt)
    {
        if (world.Gravity != ToJ(Gravity))
        {
            world.Gravity = ToJ(Gravity);
            // Resting bodies feel the new pull.
            for (var i = 0; i < bodies.Count; i++)
            {
                BodySync.Wake(bodies[i].Body);
            }
        }
        var profile = engine.Profile;
        var mark = profile is null ? 0 : Stopwatch.GetTimestamp();
        sync.SyncColliders();
        sync.PushBodies(dt);
        Joints.Update();
        CharacterJoints.Update();
        Part(profile, "colliders and bodies in", ref mark);
        world.Step(dt, false);
        Part(profile, "world step", ref mark);
        sync.PullBodies();
        sync.MarkSynced();
        Part(profile, "bodies out", ref mark);
        Contacts.FindCollisions();
        Contacts.FindTriggers();
        Part(profile, "contacts and triggers", ref mark);
        Contacts.DispatchEvents();
    }

    /// <summary>Adds the time since <paramref name="mark"/> to a part of the step in the frame profile, if one is kept.</summary>
    private static void Part(FrameProfile? profile, string part, ref long mark)
    {
        if (profile is null)
        {
            return;
        }
        var now = Stopwatch.GetTimestamp();
        profile.Hook(typeof(PhysicsWorld), part, now - mark);
        mark = now;
    }

    /// <summary>Solid pairs the world resolves: those it keeps (see <see cref="MayTouch"/>), unless a character joint holds the two bodies together.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
        {
            return true;
        }
        return MayTouch(a.Owner, b.Owner) && !CharacterJoints.Jointed(a.Owner, b.Owner);
    }

    /// <summary>
    /// Which pairs of shapes the box tree keeps as pairs that may touch, decided when a shape goes in (and looked at again
    /// each step): not two of one body, at least one of them moved by the step (not static, not kinematic), no trigger
    /// (triggers are found by their own overlap test), layers that collide, and not two bones of one ragdoll, which
    /// overlap at their joints and never push each other apart. The bones of a crowd would otherwise make nearly all
    /// the pairs the step goes through. Whatever changes the answer for shapes already in the tree puts them in again
    /// (a trigger flag, a layer, the layer matrix, a ragdoll group, a body turned kinematic or back; see
    /// <see cref="ReleasingShapes"/>).
    /// </summary>
    private bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        => World.DefaultDynamicTreeFilter(proxyA, proxyB)
            && (ReleasingShapes || proxyA is not IColliderShape a || proxyB is not IColliderShape b || MayTouch(a.Owner, b.Owner));

    /// <summary>
    /// Set while shapes leave the box tree: the tree lets go only of the pairs its filter keeps, and a pair kept
    /// before its answer changed (a bone that joined its ragdoll after it went in) would stay behind for good.
    /// </summary>
    internal bool ReleasingShapes;

    private bool MayTouch(Collider ca, Collider cb)
    {
        var ba = ca.state?.Attached;
        var bb = cb.state?.Attached;
        if (ba is not { Kinematic: false } && bb is not { Kinematic: false })
        {
            // Neither is moved by the step (static or kinematic): nothing pushes either way.
            return false;
        }
        if (ba is not null && bb is not null && ba.Rigidbody.collisionGroup != 0 && ba.Rigidbody.collisionGroup == bb.Rigidbody.collisionGroup)
        {
            // The bones of one ragdoll overlap at their joints; they do not push each other apart.
            return false;
        }
        return !ca.isTrigger && !cb.isTrigger && Layers.Collide(ca, cb);
    }

    // ---- registration ----

    public void AddCollider(Collider c)
    {
        if (c.state is not null)
        {
            return;
        }
        var cs = new ColliderState(c, nextId++);
        c.state = cs;
        colliders.Add(cs);
        sync.Place(cs, force: true);
    }

    public void RemoveCollider(Collider c)
    {
        var cs = c.state;
        if (cs is null)
        {
            return;
        }
        sync.Detach(cs);
        colliders.Remove(cs);
        c.state = null;
    }

    public void AddBody(Rigidbody rb)
    {
        if (rb.state is not null)
        {
            return;
        }
        var body = world.CreateRigidBody();
        PhysicsCapacity.Reserve(body, PhysicsCapacity.MovingBodyContacts, moving: true);
        var bs = new BodyState(rb, body);
        body.Tag = bs;
        rb.state = bs;
        bodies.Add(bs);
        var t = rb.transform;
        body.Position = ToJ(t.Position);
        body.Orientation = ToJ(t.Rotation);
        body.Velocity = ToJ(rb.velocity);
        body.AngularVelocity = ToJ(rb.angularVelocity);
        bs.Position = t.Position;
        bs.Rotation = t.Rotation;
        bs.StepPosition = body.Position;
        bs.StepRotation = body.Orientation;
        bs.Velocity = rb.velocity;
        bs.AngularVelocity = rb.angularVelocity;
        bs.Kinematic = rb.isKinematic;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        sync.ApplyFlags(bs, engine.Time.FixedDeltaTime, force: true);
        // Colliders below that were static (or on a farther body) now move with this body.
        AdoptColliders(rb.transform, rb);
        sync.ApplyMass(bs);
    }

    private void AdoptColliders(Transform t, Rigidbody rb)
    {
        var comps = t.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { state: { } cs } c && c.FindRigidbody() == rb)
            {
                sync.Place(cs, force: true);
            }
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            AdoptColliders(children[i], rb);
        }
    }

    public void RemoveBody(Rigidbody rb)
    {
        var bs = rb.state;
        if (bs is null)
        {
            return;
        }
        rb.state = null;
        bodies.Remove(bs);
        BodySync.WakeTouching(bs.Body);
        // Colliders still enabled fall back to static bodies (or a body further up).
        for (var i = bs.Colliders.Count - 1; i >= 0; i--)
        {
            var cs = bs.Colliders[i];
            if (!cs.Collider.gameObject.ActiveInHierarchy || !cs.Collider.enabled || cs.Collider.IsDestroyed)
            {
                RemoveCollider(cs.Collider);
            }
            else
            {
                sync.Detach(cs);
                sync.Place(cs, force: true);
            }
        }
        bs.Colliders.Clear();
        world.Remove(bs.Body);
    }

    public void Dispose()
    {
        if (!world.IsDisposed)
        {
            world.Dispose();
        }
    }
}
