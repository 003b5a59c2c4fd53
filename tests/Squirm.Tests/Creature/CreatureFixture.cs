using System.Numerics;
using MimicSpace;
using Squirm.Game.Creature;
using Squirm.Platform;
using Squirm.Game.Flow;

namespace Squirm.Tests.Creature;

/// <summary>A small course of boxes and a creature on it, on a fresh engine.</summary>
public sealed class CreatureFixture : IDisposable
{
    public const int GroundMask = 1 << GameLayers.Ground;

    public CreatureFixture()
    {
        Engine = new TestEngine();
        CreatureRandom.Seed(7);
    }

    public TestEngine Engine { get; }

    public void Frames(int count = 1, float dt = 1f / 60f) => Engine.Frames(count, dt);

    /// <summary>Runs frames until a condition holds; false when it never did within the limit.</summary>
    public bool FramesUntil(Func<bool> condition, int limit = 600, float dt = 1f / 60f)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition())
            {
                return true;
            }
            Engine.Frames(1, dt);
        }
        return condition();
    }

    /// <summary>A solid box (or a trigger) centred at a point.</summary>
    public static GameObject Box(string name, Vector3 centre, Vector3 size, int layer = GameLayers.Ground, bool trigger = false, string? tag = null)
    {
        var go = new GameObject(name) { Layer = layer };
        if (tag is not null)
        {
            go.Tag = tag;
        }
        go.transform.Position = centre;
        go.transform.LocalScale = size;
        go.AddComponent<BoxCollider>().isTrigger = trigger;
        return go;
    }

    /// <summary>A floor whose top is at y = 0, spanning ±half in x and z.</summary>
    public static GameObject Floor(float half = 60f) => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2f * half, 1f, 2f * half));

    /// <summary>A body under a bare root at a point; its feet stand on the ground layer. Nothing moves it.</summary>
    public static Mimic Body(Vector3 at, Action<Mimic>? setup = null)
    {
        var root = new GameObject("Creature");
        root.transform.Position = at;
        var material = CreatureTemplates.TentacleMaterial();
        var mimic = CreatureTemplates.Body(root.transform, CreatureTemplates.LegTemplate(material), CreatureTemplates.HandTemplate(material), GroundMask);
        setup?.Invoke(mimic);
        return mimic;
    }

    /// <summary>A creature with the plain locomotion and a sideways input set by the test.</summary>
    public static SteeredAlien Creature(Vector3 at, Action<SteeredAlien>? setup = null, Action<Mimic>? body = null)
    {
        var mimic = Body(at, body);
        var root = mimic.transform.parent!.gameObject;
        root.Layer = GameLayers.Player;
        root.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var alien = root.AddComponent<SteeredAlien>();
        setup?.Invoke(alien);
        return alien;
    }

    /// <summary>The body's living legs (growing or planted), in child order.</summary>
    public static List<Leg> LivingLegs(Mimic body)
    {
        var legs = new List<Leg>();
        foreach (var leg in body.GetComponentsInChildren<Leg>())
        {
            if (leg.growTarget == 1f)
            {
                legs.Add(leg);
            }
        }
        return legs;
    }

    /// <summary>Asserts two points are within a tolerance of each other.</summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
        {
            throw new Xunit.Sdk.XunitException($"expected {expected}, got {actual}");
        }
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>The plain locomotion with its sideways input given by the test; trigger entries can be fed by hand.</summary>
public sealed class SteeredAlien : Alien
{
    public float moveX;

    public override float GetMoveXOffset() => moveX;

    public void Enter(Collider c) => OnTriggerEnter(c);
}

/// <summary>Counts the "OnLegDeployed" messages its object receives.</summary>
public sealed class DeployListener : Component
{
    public int deployed;

    public void OnLegDeployed() => deployed++;
}

/// <summary>Keeps the arms' "OnHold" reports.</summary>
public sealed class HoldListener : Component
{
    public readonly List<Hand> held = new();

    public void OnHold(Hand hand) => held.Add(hand);
}

/// <summary>Keeps the body's jump messages in order.</summary>
public sealed class JumpListener : Component
{
    public readonly List<string> messages = new();

    public void OnJump() => messages.Add("OnJump");

    public void OnJumpEnd() => messages.Add("OnJumpEnd");
}
