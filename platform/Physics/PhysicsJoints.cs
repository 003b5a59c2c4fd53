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

/// <summary>The fixed joints of a physics world: each welds its body to another (or to the world) once both exist.</summary>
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

    private void RemoveWeld(JointState js)
    {
        if (js.Weld is not null)
        {
            var valid = true;
            foreach (var con in js.Weld.Constraints)
            {
                valid &= con.IsValid;
            }
            if (valid)
            {
                // What the weld held falls (or what hung from it).
                BodySync.Wake(js.Weld.Constraints[0].Body1);
                BodySync.Wake(js.Weld.Constraints[0].Body2);
                js.Weld.Remove();
            }
            js.Weld = null;
        }
        js.A = js.B = null;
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
            if (js.Weld is not null && js.A == a && js.B == b && a is not null && (b is not null || wantsWorld))
            {
                continue;
            }
            RemoveWeld(js);
            if (a is null || (b is null && !wantsWorld))
            {
                continue;
            }
            js.A = a;
            js.B = b;
            js.Weld = new WeldJoint(world, a.Body, b?.Body ?? world.NullBody, a.Body.Position);
            BodySync.Wake(a.Body);
            if (b is not null)
            {
                BodySync.Wake(b.Body);
            }
        }
    }
}
