using System.Numerics;
using MimicSpace;
using Squirm.Game.Course;
using Squirm.Platform;

namespace Squirm.Game.Creature;

/// <summary>
/// The authored pieces of the creature, built in code: the leg and arm templates (soft, glossy tentacles drawn as a
/// tube that tapers to the tip) and a body ball that carries a <see cref="Mimic"/>.
/// </summary>
public static class CreatureTemplates
{
    /// <summary>Name of the layer the tentacles are drawn on.</summary>
    public const string TentacleLayer = "Alien";

    /// <summary>A saturated magenta: it stands out from grass, sand, snow, night city, lava and reef alike.</summary>
    public static readonly Color TentacleColor = new(0.86f, 0.16f, 0.72f, 1f);

    /// <summary>The body ball, a deeper shade of the tentacles.</summary>
    public static readonly Color BodyColor = new(0.55f, 0.08f, 0.5f, 1f);

    /// <summary>Tube rings keep this share of the full thickness at the tip.</summary>
    public const float TipWidth = 0.2f;

    /// <summary>The glossy tentacle material shared by legs and arms.</summary>
    public static Material TentacleMaterial()
    {
        var m = new Material("Tentacle") { color = TentacleColor };
        m.SetFloat("_Glossiness", 0.75f);
        return m;
    }

    /// <summary>Thick at the body, tapering to a thin tip.</summary>
    public static AnimationCurve TaperCurve() => new(new Keyframe(0f, 1f), new Keyframe(0.7f, 0.55f), new Keyframe(1f, TipWidth));

    /// <summary>A leg: <see cref="Leg"/>, its line, and the tube mesh that draws the line.</summary>
    public static GameObject LegTemplate(Material? material = null)
    {
        var go = GameObject.NewTemplate("Leg");
        go.Layer = LayerMask.NameToLayer(TentacleLayer);
        var line = AddLine(go, material);
        var leg = go.AddComponent<Leg>();
        leg.legLine = line;
        leg.legMinHeight = 0.6f;
        leg.legMaxHeight = 1.4f;
        leg.handleOffsetMinRadius = 0.1f;
        leg.handleOffsetMaxRadius = 0.5f;
        leg.minDuration = 0.5f;
        leg.minRotSpeed = 20f;
        leg.maxRotSpeed = 60f;
        leg.minOscillationSpeed = 60f;
        leg.maxOscillationSpeed = 180f;
        leg.highestPointRadiusPerMin = 0.3f;
        leg.highestPointRadiusPerMax = 0.5f;
        AddTube(go, material);
        return go;
    }

    /// <summary>An arm: <see cref="Hand"/>, its line, and the tube mesh that draws the line.</summary>
    public static GameObject HandTemplate(Material? material = null)
    {
        var go = GameObject.NewTemplate("Hand");
        go.Layer = LayerMask.NameToLayer(TentacleLayer);
        var line = AddLine(go, material);
        var hand = go.AddComponent<Hand>();
        hand.lineRenderer = line;
        hand.resolution = 30;
        hand.minHeight = 0.4f;
        hand.maxHeight = 1f;
        hand.handleOffsetMinRadius = 0.1f;
        hand.handleOffsetMaxRadius = 0.35f;
        hand.highestPointRadiusPerMin = 0.3f;
        hand.highestPointRadiusPerMax = 0.5f;
        AddTube(go, material);
        return go;
    }

    private static LineRenderer AddLine(GameObject go, Material? material)
    {
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.widthCurve = TaperCurve();
        line.startWidth = 0.5f;
        line.material = material ?? TentacleMaterial();
        return line;
    }

    private static void AddTube(GameObject go, Material? material)
    {
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material ?? TentacleMaterial();
        renderer.castShadows = false;
        var tube = go.AddComponent<CylinderMesh>();
        tube.verticeCount = 6;
        tube.angleOffset = 5f;
    }

    /// <summary>
    /// A body ball under <paramref name="parent"/> with a <see cref="Mimic"/> whose feet stand on
    /// <paramref name="groundMask"/>, planting legs from the given templates.
    /// </summary>
    public static Mimic Body(Transform parent, GameObject legTemplate, GameObject handTemplate, int groundMask, float ballSize = 1.1f)
    {
        var go = new GameObject("Mimic", parent);
        go.transform.LocalPosition = Vector3.Zero;
        go.Layer = LayerMask.NameToLayer(TentacleLayer);
        // The ball is a child so the body itself keeps scale 1 for the legs below it.
        var ballObject = new GameObject("Ball", go.transform);
        ballObject.Layer = go.Layer;
        ballObject.transform.LocalScale = Vector3.One * ballSize;
        var ball = ballObject.AddComponent<MeshRenderer>();
        RoundParts.Use(ball, PrimitiveType.Sphere);
        var material = new Material("Mimic body") { color = BodyColor };
        material.SetFloat("_Glossiness", 0.8f);
        ball.SharedMaterial = material;
        var mimic = go.AddComponent<Mimic>();
        mimic.legTemplate = legTemplate;
        mimic.handTemplate = handTemplate;
        mimic.absorbedOnMask = groundMask;
        return mimic;
    }
}
