using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>
/// The classic player's figure: a person in the hero's look with a sword in the right hand whose tip carries the
/// weapon trail ("Trail", hidden until an attack), an animator on the "Player" controller, an upright capsule body,
/// and the <see cref="Player"/> steering it.
/// </summary>
public static class ClassicFigure
{
    /// <summary>The classic player's controller: whole-body triggers and the "UpperBody" layer's "attack" and "idle".</summary>
    public const string PlayerController = "Animations/Player/Player";

    public static readonly PersonLook Hero = new("Hero", 1.1f, 1.1f, new Color(0.95f, 0.76f, 0.6f), new Color(0.18f, 0.42f, 1f),
        new Color(0.14f, 0.15f, 0.3f), new Color(0.85f, 0.15f, 0.15f), new Color(0.2f, 0.12f, 0.08f), HairStyle.Short);

    /// <summary>Builds the classic player standing at a point, facing +z.</summary>
    public static Player Build(Vector3 at, Transform? parent = null)
    {
        var go = parent is null ? new GameObject("Player") : new GameObject("Player", parent);
        go.Layer = GameLayers.Player;
        go.Tag = "Player";
        go.transform.Position = at;
        var f = PersonFigure.Dress(go, Hero, ragdoll: false);
        Sword(f);
        CharacterAnimation.AddAnimator(go, PlayerController);
        go.AddComponent<ActorAnimation>();
        // A body of its own: it runs at the velocity its state gives and falls freely once off the ground.
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.height = PersonFigure.StandardHeight * Hero.Height;
        capsule.radius = 0.3f;
        capsule.center = new Vector3(0f, capsule.height * 0.5f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 60f;
        rb.freezeRotation = true;
        var player = go.AddComponent<Player>();
        player.speed = 6f;
        player.upSpeed = 4f;
        player.glidingSpeed = new Vector2(5f, 5f);
        return player;
    }

    /// <summary>A sword held in the right hand, blade pointing on from the forearm, with the trail at its tip.</summary>
    private static void Sword(FigureBuilder f)
    {
        var steel = FigureBuilder.Paint("Blade", new Color(0.86f, 0.9f, 0.96f));
        var gold = FigureBuilder.Paint("Hilt", new Color(0.95f, 0.72f, 0.15f));
        f.Part("hand.R", "Hilt", PrimitiveType.Cube, new Vector3(0f, -0.08f, 0f), new Vector3(0.2f, 0.04f, 0.05f), gold);
        f.Part("hand.R", "Blade", PrimitiveType.Cube, new Vector3(0f, -0.45f, 0f), new Vector3(0.07f, 0.7f, 0.025f), steel);
        var trail = new GameObject(Actor.TrailName, f["hand.R"]) { Layer = f.Root.Layer };
        trail.transform.LocalPosition = new Vector3(0f, -0.8f, 0f);
        var line = trail.AddComponent<LineRenderer>();
        line.startWidth = 0.28f;
        line.endWidth = 0.02f;
        line.startColor = new Color(1f, 1f, 1f, 0.9f);
        line.endColor = new Color(0.6f, 0.85f, 1f, 0f);
        line.SharedMaterial = FigureBuilder.Paint("Trail", new Color(0.8f, 0.92f, 1f, 0.8f));
        trail.AddComponent<WeaponTrail>();
        trail.SetActive(false);
    }
}
