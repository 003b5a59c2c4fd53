using System.Numerics;
using MimicSpace;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Creature;

/// <summary>
/// Builds the run player of the game scene: the root "AlienRunPlayer" with its locomotion and a kinematic body
/// that catches the course's triggers, the body (legs and arms from the tentacle templates) standing on the ground
/// and on the climbable walls, the body's capsule "Sphere" that props and gates recognise, and the follow point
/// the camera watches.
/// </summary>
public static class RunPlayerBuilder
{
    public const string RootName = "AlienRunPlayer";

    /// <summary>Legs and walls the creature stands on and climbs: the layers "Ground" and "Obstacle".</summary>
    public static int GroundMask => (1 << GameLayers.Ground) | (1 << GameLayers.Obstacle);

    /// <summary>Builds the run player at <paramref name="start"/>; with <paramref name="evolve"/> the evolve player of a boss level.</summary>
    public static (AlienRunPlayer Runner, FollowPlayer FollowPoint) Build(Vector3 start, bool evolve = false)
    {
        var root = new GameObject(RootName) { Layer = GameLayers.Player };
        root.transform.Position = start;
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var material = CreatureTemplates.TentacleMaterial();
        var body = CreatureTemplates.Body(root.transform, CreatureTemplates.LegTemplate(material), CreatureTemplates.HandTemplate(material), GroundMask);
        var sphere = new GameObject("Sphere", body.transform) { Layer = GameLayers.Player };
        var capsule = sphere.AddComponent<CapsuleCollider>();
        capsule.radius = 0.8f;
        capsule.height = 3.33f;
        AlienRunPlayer runner = evolve ? root.AddComponent<AlienEvolvePlayer>() : root.AddComponent<AlienRunPlayer>();
        runner.speed = 14f;
        // A little score to start with, so that the first scrape is a lesson and not the end.
        runner.scoreInit = 5;
        var follow = new GameObject("FollowPlayer").AddComponent<FollowPlayer>();
        follow.mimic = body;
        follow.transform.Position = new Vector3(start.X, 0f, start.Z);
        return (runner, follow);
    }
}
