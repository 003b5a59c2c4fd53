using System.Numerics;

namespace Squirm.Platform;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The world point of impact.</summary>
    public Vector3 point;

    /// <summary>The surface normal at the point (zero when the ray started inside the collider).</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to the point.</summary>
    public float distance;

    /// <summary>The collider that was hit.</summary>
    public Collider collider;

    /// <summary>The transform of the hit collider's object.</summary>
    public readonly Transform transform => collider.transform;

    /// <summary>The rigid body the hit collider moves with, if any.</summary>
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The collider, point and distance, for logs.</summary>
    public override readonly string ToString() => $"RaycastHit({collider?.Name}, point {point}, distance {distance})";
}

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>The move touched nothing.</summary>
    None = 0,
    /// <summary>The move touched something at the side.</summary>
    Sides = 1,
    /// <summary>The move touched something above.</summary>
    Above = 2,
    /// <summary>The move touched ground below.</summary>
    Below = 4,
}

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (mass-dependent), applied over the next step.</summary>
    Force,
    /// <summary>An instant change of momentum (mass-dependent).</summary>
    Impulse,
    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange,
    /// <summary>A continuous acceleration (ignores mass), applied over the next step.</summary>
    Acceleration,
}

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>The body moves and turns freely.</summary>
    None = 0,
    /// <summary>The body does not move along X.</summary>
    FreezePositionX = 2,
    /// <summary>The body does not move along Y.</summary>
    FreezePositionY = 4,
    /// <summary>The body does not move along Z.</summary>
    FreezePositionZ = 8,
    /// <summary>The body does not turn about X.</summary>
    FreezeRotationX = 16,
    /// <summary>The body does not turn about Y.</summary>
    FreezeRotationY = 32,
    /// <summary>The body does not turn about Z.</summary>
    FreezeRotationZ = 64,
    /// <summary>The body does not move at all.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    /// <summary>The body does not turn at all.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>The body neither moves nor turns by physics.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}
