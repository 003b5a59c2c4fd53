using System.Numerics;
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
/// The fixed joints of a physics world: each enabled joint welds its body to another (or to the world) once both
/// exist, with an angle and a ball socket made as it takes hold; a disabled joint lets go and stays registered
/// without a weld (one kept switched off would still have each body wake the other).
/// </summary>
internal sealed class PhysicsJoints
{
    private readonly World world;
    private readonly List<JointState> joints = new();

    public PhysicsJoints(PhysicsWorld owner) => world = owner.world;

    public void Add(FixedJoint j)
    {
        if (j.state is null)
        {
            j.state = new JointState(j);
            joints.Add(j.state);
        }
    }

    /// <summary>Whether the joint should hold; a joint disabled lets go of its bodies at once.</summary>
    public void Hold(FixedJoint j, bool on)
    {
        Add(j);
        var js = j.state!;
        js.On = on;
        if (!on)
        {
            RemoveWeld(js);
        }
    }

    public void Remove(FixedJoint j)
    {
        var js = j.state;
        if (js is null)
        {
            return;
        }
        RemoveWeld(js);
        joints.Remove(js);
        j.state = null;
    }

    private bool WeldValid(JointState js) => js.Angle is { IsValid: true } && js.Socket is { IsValid: true };

    private void RemoveWeld(JointState js)
    {
        if (js.Angle is not null && js.Socket is not null && WeldValid(js))
        {
            if (js.Holding)
            {
                // What the weld held falls (or what hung from it).
                BodySync.Wake(js.Angle.Body1);
                BodySync.Wake(js.Angle.Body2);
            }
            world.Remove(js.Angle);
            world.Remove(js.Socket);
        }
        js.Angle = null;
        js.Socket = null;
        js.Holding = false;
        js.A = js.B = null;
    }

    // The weld holds the two bodies as they stood at the end of the last step, before this step moved either of
    // them: a hold point carried off in the frame it takes hold is followed from where it sat.
    private static void TakeHold(JointState js)
    {
        var angle = js.Angle!;
        var socket = js.Socket!;
        var a = js.A!;
        var b = js.B;
        var aPosition = a.Body.Position;
        var aRotation = a.Body.Orientation;
        var bPosition = b?.Body.Position ?? default;
        var bRotation = b?.Body.Orientation ?? default;
        BodySync.SetPose(a.Body, a.StepPosition, a.StepRotation);
        if (b is not null)
        {
            BodySync.SetPose(b.Body, b.StepPosition, b.StepRotation);
        }
        angle.Initialize();
        socket.Initialize(a.StepPosition);
        BodySync.SetPose(a.Body, aPosition, aRotation);
        if (b is not null)
        {
            BodySync.SetPose(b.Body, bPosition, bRotation);
        }
        js.Holding = true;
        BodySync.Wake(angle.Body1);
        BodySync.Wake(angle.Body2);
    }

    public void Update()
    {
        for (var i = 0; i < joints.Count; i++)
        {
            var js = joints[i];
            var a = js.Joint.GetComponent<Rigidbody>()?.state;
            var connected = js.Joint.connectedBody;
            var b = connected is not null && connected.Alive() ? connected.state : null;
            var wantsWorld = connected is null;
            if (js.Angle is not null && js.A == a && js.B == b && a is not null && (b is not null || wantsWorld) && WeldValid(js))
            {
                continue;
            }
            RemoveWeld(js);
            if (a is null || (b is null && !wantsWorld) || !js.On)
            {
                continue;
            }
            js.A = a;
            js.B = b;
            var other = b?.Body ?? world.NullBody;
            js.Angle = world.CreateConstraint<FixedAngle>(a.Body, other);
            js.Socket = world.CreateConstraint<BallSocket>(a.Body, other);
            TakeHold(js);
        }
    }
}
