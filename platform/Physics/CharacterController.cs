using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// An upright capsule moved by game code, not by forces: <see cref="Move"/> slides it along what it runs into and
/// records which of its sides touched. It stands in the world as a solid that rigid bodies bounce off, and its trigger
/// contacts are reported as for a rigid body. The capsule stays vertical whatever the object's rotation; the radius
/// scales by the larger horizontal scale, the height by the vertical one.
/// </summary>
public sealed class CharacterController : RoundCollider
{
    [SerializeField]
    private float heightValue = 2f;

    /// <summary>End to end, caps included.</summary>
    public float height
    {
        get => heightValue;
        set
        {
            heightValue = value;
            ShapeChanged();
        }
    }

    /// <summary>Steepest ground, in degrees, that counts as ground below the capsule; steeper surfaces are sides.</summary>
    public float slopeLimit = 45f;

    /// <summary>Gap kept between the capsule and what it touches, so that the next move does not start inside.</summary>
    public float skinWidth = 0.08f;

    /// <summary>Moves shorter than this do nothing.</summary>
    public float minMoveDistance = 0.001f;

    /// <summary>Downward speed built up by <see cref="SimpleMove"/> while the capsule is in the air.</summary>
    private float fallSpeed;

    /// <summary>Which sides touched something during the last move.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>Whether the last move ended standing on something.</summary>
    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Distance travelled by the last move divided by the frame time.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what it meets; returns the touched sides.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled)
        {
            return CollisionFlags.None;
        }
        if (motion.Length() < minMoveDistance)
        {
            velocity = Vector3.Zero;
            return collisionFlags;
        }
        var start = transform.Position;
        collisionFlags = PhysicsWorld.Of(Engine).Characters.Move(this, motion);
        var dt = Time.DeltaTime;
        velocity = dt > 0f ? (transform.Position - start) / dt : Vector3.Zero;
        return collisionFlags;
    }

    /// <summary>
    /// Moves at <paramref name="speed"/> (units per second, its vertical part ignored) for one frame, with gravity added
    /// while the capsule is in the air; returns whether it stands on something afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = Time.DeltaTime;
        if (isGrounded)
        {
            fallSpeed = 0f;
        }
        fallSpeed += PhysicsWorld.Of(Engine).Gravity.Y * dt;
        Move(new Vector3(speed.X, fallSpeed, speed.Z) * dt);
        if (isGrounded)
        {
            fallSpeed = 0f;
        }
        return isGrounded;
    }

    internal override void GetShapeFields(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(center, 0f);
        b = new Vector4(radius, height, 0f, 0f);
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var c = transform.TransformPoint(center);
        var scale = Vector3.Abs(transform.LossyScale);
        CapsuleCollider.CapsuleShapeOf(c, Quaternion.Identity, scale, radius, height, 1, out shape);
    }

}
