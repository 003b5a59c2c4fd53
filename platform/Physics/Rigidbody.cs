using System.Numerics;

namespace Squirm.Platform;

/// <summary>A body moved by the physics step (or by its transform when kinematic).</summary>
public class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public bool freezeRotation;
}
