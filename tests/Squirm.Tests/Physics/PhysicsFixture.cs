/*
 * Builds the scenes that the physics tests run on and records the contact hooks they raise. A
 * collider builder makes a new object with its shape, and Body then turns that object into a
 * moving one, so the collider comes first and the body second. Steps advances the engine by whole
 * fixed steps.
 */
using System.Numerics;
using Squirm.Platform;

namespace Squirm.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// The position is the box's centre in world space and the size is its full extent, so a unit
    /// box reaches 0.5 to each side.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static SphereCollider Ball(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.transform.Position = position;
        var ball = go.AddComponent<SphereCollider>();
        ball.radius = radius;
        ball.isTrigger = trigger;
        return ball;
    }

    /// <summary>A 40 x 1 x 40 floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(int layer = 0) => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer);

    /// <summary>
    /// Adds the body to the collider's own object. Without a call to this the collider stays
    /// static.
    /// </summary>
    public static Rigidbody Body(Collider collider, float mass = 1f, bool kinematic = false)
    {
        var rb = collider.gameObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        return rb;
    }

    /// <summary>Runs whole fixed steps (frames of exactly one fixed step).</summary>
    public static void Steps(this TestEngine t, int count) => t.Engine.RunFrames(count, t.Engine.Time.FixedDeltaTime);
}

/// <summary>Writes every contact hook it receives, as "hook:other".</summary>
public sealed class ContactJournal : Component
{
    public readonly List<string> entries = new();
    /// <summary>
    /// Holds the collisions in the same order as the "collide:" entries; trigger hooks add nothing
    /// here.
    /// </summary>
    public readonly List<Collision> collisions = new();

    protected internal override void OnTriggerEnter(Collider other) => entries.Add($"enter:{other.Name}");

    protected internal override void OnTriggerStay(Collider other) => entries.Add($"stay:{other.Name}");

    protected internal override void OnTriggerExit(Collider other) => entries.Add($"exit:{other.Name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        entries.Add($"collide:{collision.gameObject.Name}");
        collisions.Add(collision);
    }
}
