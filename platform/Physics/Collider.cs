using System.Numerics;

namespace Squirm.Platform;

/// <summary>Base of every collider: a shape on its object's layer, solid or a trigger.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts but does not push.</summary>
    public bool isTrigger;

    /// <summary>The rigid body this collider moves with, if any (on its object or an ancestor).</summary>
    public virtual Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>(true);
}

/// <summary>A contact between two solid colliders, as seen from one side.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 impulse, Vector3 contactPoint, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.impulse = impulse;
        this.contactPoint = contactPoint;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    /// <summary>Total impulse applied to resolve the contact.</summary>
    public Vector3 impulse { get; }

    public Vector3 contactPoint { get; }

    public Vector3 relativeVelocity { get; }
}
