using System.Numerics;
using Jitter2.LinearMath;

namespace Squirm.Platform;

/// <summary>Vectors and rotations between the engine's numerics types and the physics library's.</summary>
internal static class JitterConversions
{
    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 FromJ(in JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion FromJ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
