/*
 * Assembles a small world that exercises physics, line drawing, particles and camera following
 * together. Build sets the light and sky, then places the objects; Crate makes each falling body
 * and hands it back, and the first one becomes the camera's target. Once built, the scene runs
 * through its components, of which WavingLine is defined here and rewrites the line's points every
 * frame.
 */
using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// A check scene for the engine's moving parts: crates dropped on a mesh floor, a waving line with a tapered width,
/// a looping fountain and a one-off burst of particles, and a follow camera of the rig watching the first crate.
/// </summary>
public static class PhysicsScene
{
    public const string Name = "physics";

    public static void Build(Scene scene)
    {
        var settings = RenderSettings.Current;
        settings.ambientLight = new Color(0.45f, 0.46f, 0.52f);
        var sky = new Material("Sky");
        sky.SetColor("_TopColor", new Color(0.36f, 0.58f, 0.9f));
        sky.SetColor("_BottomColor", new Color(0.8f, 0.88f, 0.96f));
        settings.skybox = sky;

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().clearFlags = CameraClearFlags.Skybox;

        SceneLighting.AddSun();

        var floor = new GameObject("Floor") { Layer = GameLayers.Ground };
        floor.transform.LocalScale = new Vector3(2f, 1f, 2f);
        floor.AddComponent<MeshRenderer>().mesh = Mesh.Primitive(PrimitiveType.Plane);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Floor") { color = FirstScene.GroundColor };
        // Collides with the same plane mesh that is drawn, under the same transform, so a change
        // of the floor's scale keeps sight and contact in step.
        floor.AddComponent<MeshCollider>().sharedMesh = Mesh.Primitive(PrimitiveType.Plane);

        // Kept because the follow camera needs its transform; the other two crates only fall, from
        // different heights so that they land at different moments.
        var first = Crate("Crate", new Vector3(0f, 4f, 0f), new Color(0.86f, 0.42f, 0.22f));
        Crate("Crate High", new Vector3(-2.2f, 9f, 1f), new Color(0.3f, 0.55f, 0.9f));
        Crate("Crate Low", new Vector3(2.4f, 1.2f, -0.5f), new Color(0.93f, 0.78f, 0.25f));

        var line = new GameObject("Line");
        var lr = line.AddComponent<LineRenderer>();
        lr.startWidth = 0.5f;
        lr.widthCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.15f);
        lr.startColor = new Color(0.95f, 0.3f, 0.6f);
        lr.endColor = new Color(0.4f, 0.2f, 0.9f);
        line.AddComponent<WavingLine>();

        var fountain = new GameObject("Fountain");
        fountain.transform.Position = new Vector3(-3.5f, 0f, 3f);
        // Tips the emitter a quarter turn about X so that the cone sprays upward instead of along
        // the ground.
        fountain.transform.Rotation = VectorMath.Euler(-90f, 0f, 0f);
        var ps = fountain.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.startLifetime = new MinMaxCurve(1.2f, 1.8f);
        main.startSpeed = new MinMaxCurve(4f, 6f);
        main.startSize = new MinMaxCurve(0.15f, 0.3f);
        main.startColor = new MinMaxGradient(new Color(0.5f, 0.85f, 1f), new Color(1f, 1f, 1f));
        main.gravityModifier = 0.8f;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var emission = ps.emission;
        // At 60 particles a second living 1.2 to 1.8 seconds, about 90 are alive once the flow is
        // steady, and never many more than 108.
        emission.rateOverTime = 60f;
        var shape = ps.shape;
        shape.angle = 15f;
        shape.radius = 0.2f;
        ps.alphaOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);

        var burst = new GameObject("Burst");
        burst.transform.Position = new Vector3(3.5f, 1.5f, 3f);
        var bps = burst.AddComponent<ParticleSystem>();
        var bmain = bps.main;
        bmain.loop = false;
        bmain.duration = 1f;
        bmain.startLifetime = 2f;
        bmain.startSpeed = new MinMaxCurve(1f, 3f);
        bmain.startSize = 0.35f;
        bmain.startColor = new Color(1f, 0.8f, 0.2f);
        bmain.stopAction = ParticleSystemStopAction.Destroy;
        var bemission = bps.emission;
        bemission.rateOverTime = 0f;
        // With the rate at zero, these 40 particles at time 0 are the whole effect. They live 2
        // seconds, longer than the 1-second duration, and the stop action then removes the object.
        bemission.SetBursts(new Burst(0f, 40));
        var bshape = bps.shape;
        bshape.shapeType = ParticleSystemShapeType.Sphere;
        bshape.radius = 0.3f;
        bps.sizeOverLifetime = AnimationCurve.EaseInOut(0f, 1f, 1f, 0.2f);

        var rig = new GameObject("Follow Camera");
        rig.transform.Position = new Vector3(0f, 6f, -10f);
        var follow = rig.AddComponent<FollowCamera>();
        follow.Follow = first.transform;
        follow.LookAt = first.transform;
        follow.offset = new Vector3(0f, 5f, -10f);
        // A world-space offset does not turn with the target, so the tumbling crate cannot swing
        // the camera around. From the crate's start at (0, 4, 0) the wanted position is (0, 9,
        // -10), 3 above where the rig begins.
        follow.offsetSpace = FollowOffsetSpace.World;
        follow.damping = 0.4f;
    }

    private static GameObject Crate(string name, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        go.transform.Position = position;
        // Tilted on all three axes, so a crate lands on a corner and tumbles rather than settling
        // flat.
        go.transform.Rotation = VectorMath.Euler(20f, 35f, 10f);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
        renderer.SharedMaterial = new Material(name) { color = color };
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>().mass = 2f;
        return go;
    }
}

/// <summary>Keeps the check scene's line waving: a sine along +X above the floor.</summary>
public sealed class WavingLine : Component
{
    private const int Points = 40;
    private LineRenderer? line;

    protected override void Start()
    {
        line = GetComponent<LineRenderer>();
        if (line is not null)
        {
            line.positionCount = Points;
        }
        // Places the points at once; otherwise the line could be drawn with unset positions before
        // the first regular update.
        Update();
    }

    protected override void Update()
    {
        if (line is null)
        {
            return;
        }
        var time = Time.TimeSinceStart;
        for (var i = 0; i < Points; i++)
        {
            // Dividing by Points - 1 makes u run from 0 to exactly 1, so the last point (39 / 39)
            // reaches the line's end; the cast avoids integer division.
            var u = i / (float)(Points - 1);
            var x = -4f + 8f * u;
            // x spans -4 to 4 and the height 1.9 to 3.1. The factor 9 fits about 1.4 waves along
            // the line, and time * 3 repeats the motion roughly every 2.1 seconds, the crests
            // moving toward -X.
            line.SetPosition(i, new Vector3(x, 2.5f + 0.6f * MathF.Sin(u * 9f + time * 3f), 4f));
        }
    }
}
