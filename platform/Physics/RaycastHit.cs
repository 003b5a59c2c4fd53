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

    public override readonly string ToString() => $"RaycastHit({collider?.Name}, point {point}, distance {distance})";
}

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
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
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
