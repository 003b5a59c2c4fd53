using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// Joins its object's rigid body to another body at a point, like a shoulder or a knee: the two stay together at
/// the anchor, the body may swing away from its twist axis by at most <see cref="swingLimit"/> degrees and turn about
/// it by at most <see cref="twistLimit"/> degrees either way, measured from how the two lie when the joint is made.
/// Ragdolls are built from these; while both bodies are kinematic the joint does nothing.
/// </summary>
public sealed class CharacterJoint : Component
{
    /// <summary>The body joined to; a joint without one (or whose body is gone) holds nothing.</summary>
    public Rigidbody? connectedBody;

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 anchor;

    /// <summary>The twist axis in this object's local space (along the limb).</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Largest swing of the twist axis away from where it lay when the joint was made, degrees.</summary>
    public float swingLimit = 45f;

    /// <summary>Largest turn about the twist axis either way, degrees.</summary>
    public float twistLimit = 20f;

    internal CharacterJointState? state;

    /// <summary>Registers the joint with the physics world; it links its bodies at the next step.</summary>
    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).CharacterJoints.Add(this);

    /// <summary>Removes the joint from the physics world; its bodies move apart freely.</summary>
    protected internal override void OnDisable() => PhysicsWorld.Of(Engine).CharacterJoints.Remove(this);
}
