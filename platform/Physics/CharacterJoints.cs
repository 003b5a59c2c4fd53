/*
 * Keeps physics constraints in line with the character joints that are registered here. Add only
 * records a joint; Update later looks up the two body states and builds a ball socket, cone limit
 * and twist limit between them, so a joint may be added before its bodies exist. Later updates
 * leave a built joint alone, refresh its limits, or tear it down and rebuild it when a body
 * changed. Building also enters each body in the other's Joined list, which Jointed reads to tell
 * whether two colliders belong to linked bodies.
 */
using Jitter2;
using Jitter2.Dynamics.Constraints;
using static Squirm.Platform.JitterConversions;

namespace Squirm.Platform;

/// <summary>A character joint and the constraints standing for it.</summary>
internal sealed class CharacterJointState
{
    public CharacterJointState(CharacterJoint joint) => Joint = joint;

    public readonly CharacterJoint Joint;
    public BallSocket? Socket;
    public ConeLimit? Swing;
    public TwistAngle? Twist;
    /// <summary>
    /// A and B are the bodies the constraints were built between, set and cleared together; Update
    /// compares them with the current ones to notice a change.
    /// </summary>
    public BodyState? A;
    public BodyState? B;

    /// <summary>The rigid body on the joint's object, kept between steps (looked up again once it is gone).</summary>
    public Rigidbody? Own;
    /// <summary>
    /// Limits last given to the constraints, in degrees, so that Update can spot an edit on the
    /// joint.
    /// </summary>
    public float SwingLimit;
    public float TwistLimit;
}

/// <summary>
/// The character joints of a physics world: each is made of a ball socket, a swing cone and a twist limit once both
/// of its bodies exist, made again when either body changes, and keeps its two bodies from colliding.
/// </summary>
internal sealed class CharacterJoints
{
    private readonly World world;
    private readonly List<CharacterJointState> characterJoints = new();

    public CharacterJoints(PhysicsWorld owner) => world = owner.world;

    public int Count => characterJoints.Count;

    public void Add(CharacterJoint j)
    {
        // The joint's state doubles as its registration mark, so adding it twice has no effect.
        if (j.state is null)
        {
            j.state = new CharacterJointState(j);
            characterJoints.Add(j.state);
        }
    }

    public void Remove(CharacterJoint j)
    {
        var js = j.state;
        if (js is null)
        {
            return;
        }
        RemoveConstraints(js);
        characterJoints.Remove(js);
        j.state = null;
    }

    private void RemoveConstraints(CharacterJointState js)
    {
        // Must run before A and B are cleared. Remove drops one entry per list, so a pair linked
        // by two joints stays linked until both are gone.
        if (js.A is not null && js.B is not null)
        {
            js.A.Joined?.Remove(js.B);
            js.B.Joined?.Remove(js.A);
        }
        Remove(js.Socket);
        Remove(js.Swing);
        Remove(js.Twist);
        js.Socket = null;
        js.Swing = null;
        js.Twist = null;
        js.A = js.B = null;
    }

    private void Remove(Constraint? constraint)
    {
        if (constraint is not null && constraint.IsValid)
        {
            // The two bodies move apart from here on: neither stays resting on the joint.
            BodySync.Wake(constraint.Body1);
            BodySync.Wake(constraint.Body2);
            world.Remove(constraint);
        }
    }

    public void Update()
    {
        for (var i = 0; i < characterJoints.Count; i++)
        {
            var js = characterJoints[i];
            var joint = js.Joint;
            if (js.Own is null || js.Own.IsDestroyed)
            {
                js.Own = joint.GetComponent<Rigidbody>();
            }
            var a = js.Own?.state;
            var connected = joint.connectedBody;
            var b = connected is not null && connected.Alive() ? connected.state : null;
            // Only bodies and limits are compared here; anchor and axis are read when the joint is
            // built.
            if (js.Socket is not null && js.A == a && js.B == b && a is not null && b is not null)
            {
                if (js.SwingLimit != joint.swingLimit || js.TwistLimit != joint.twistLimit)
                {
                    SetLimits(js);
                }
                continue;
            }
            RemoveConstraints(js);
            // The joint stays listed without constraints and is tried again on the next update.
            if (a is null || b is null || a == b)
            {
                continue;
            }
            js.A = a;
            js.B = b;
            (a.Joined ??= new List<BodyState>(2)).Add(b);
            (b.Joined ??= new List<BodyState>(2)).Add(a);
            var t = joint.transform;
            js.Socket = world.CreateConstraint<BallSocket>(a.Body, b.Body);
            js.Socket.Initialize(ToJ(t.TransformPoint(joint.anchor)));
            // Anchor and axis are taken to world space now, making the present pose the zero from
            // which swing and twist are measured.
            var axis = ToJ(SafeAxis(t.TransformDirection(joint.axis)));
            js.Swing = world.CreateConstraint<ConeLimit>(b.Body, a.Body);
            js.Swing.Initialize(axis, Limit(0f, joint.swingLimit));
            js.Twist = world.CreateConstraint<TwistAngle>(b.Body, a.Body);
            js.Twist.Initialize(axis, axis, Limit(-joint.twistLimit, joint.twistLimit));
            js.SwingLimit = joint.swingLimit;
            js.TwistLimit = joint.twistLimit;
            BodySync.Wake(a.Body);
            BodySync.Wake(b.Body);
        }
    }

    /// <summary>True when the two colliders move with bodies held together by a character joint.</summary>
    public static bool Jointed(Collider a, Collider b)
    {
        var joined = a.state?.Attached?.Joined;
        var other = b.state?.Attached;
        if (joined is null || other is null)
        {
            return false;
        }
        // Searching one side is enough, since Update enters the link in both lists.
        for (var i = 0; i < joined.Count; i++)
        {
            if (joined[i] == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Changes the limits in place, without initializing again, so the reference pose is kept.
    /// Needs a built joint.
    /// </summary>
    private static void SetLimits(CharacterJointState js)
    {
        var joint = js.Joint;
        BodySync.Wake(js.A!.Body);
        BodySync.Wake(js.B!.Body);
        js.Swing!.Limit = Limit(0f, joint.swingLimit);
        js.Twist!.Limit = Limit(-joint.twistLimit, joint.twistLimit);
        js.SwingLimit = joint.swingLimit;
        js.TwistLimit = joint.twistLimit;
    }

    /// <summary>
    /// Clamps to 179 degrees either way: a twist limit of 200 gives -179 to 179.
    /// </summary>
    private static AngularLimit Limit(float min, float max) => AngularLimit.FromDegree(Math.Clamp(min, -179f, 179f), Math.Clamp(max, -179f, 179f));

    /// <summary>
    /// Returns a unit vector, or Y when the length is nearly zero and dividing would give no usable
    /// direction.
    /// </summary>
    private static System.Numerics.Vector3 SafeAxis(System.Numerics.Vector3 v)
    {
        var l = v.Length();
        return l > 1e-6f ? v / l : System.Numerics.Vector3.UnitY;
    }
}
