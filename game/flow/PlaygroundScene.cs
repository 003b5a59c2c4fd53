using System.Numerics;
using MimicSpace;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Platform;
using static Squirm.Game.Flow.SceneBlocks;

namespace Squirm.Game.Flow;

/// <summary>
/// A course that puts the creature through every kind of move, for watching it and for measuring it: a straight
/// run under a gantry that hides it from the camera, a climbable wall on the left and a "LimitBlock" wall on the
/// right, a gap with no ground between two walls, a front wall up to a plateau, a jump pad off the plateau, a floor
/// sliding sideways, a right and a left turn. The creature runs it by itself with a scripted sideways input.
/// </summary>
public static class PlaygroundScene
{
    public const string SceneName = "playground";

    /// <summary>The same course with the creature at its largest and eight small aliens running beside it.</summary>
    public const string LargeSceneName = "playground-large";

    /// <summary>Placements of the largest creature (the run player's most legs) and the parts of each.</summary>
    public const int LargestPlacements = 30;
    public const int LargestParts = 4;

    /// <summary>Small aliens running beside the largest creature, each with the body's default legs.</summary>
    public const int Companions = 8;

    /// <summary>Tag of the sliding floor, one of the body's moving-surface tags.</summary>
    public const string MovingTag = "MovingPlatform";

    /// <summary>Half the width of the track.</summary>
    public const float HalfWidth = 6f;

    /// <summary>Forward coordinates of the course features (the course runs along +z until the first turn).</summary>
    public const float GantryZ = 25f;
    public const float SideWallsFrom = 50f;
    public const float SideWallsTo = 100f;
    public const float GapFrom = 106f;
    public const float GapTo = 120f;
    public const float FrontWallZ = 140f;
    public const float PlateauTo = 170f;
    public const float PlateauHeight = 8f;
    public const float JumpPadZ = 155f;
    public const float SlidingFrom = 205f;
    public const float SlidingTo = 219f;

    /// <summary>The right turn's pivot, at the inner corner of the track.</summary>
    public static readonly Vector3 RightTurnPivot = new(HalfWidth, 0f, 250f);

    /// <summary>Length of the stretch between the two turns, along +x.</summary>
    public const float BetweenTurns = 40f;

    /// <summary>The left turn's pivot, at the inner corner after the stretch along +x.</summary>
    public static Vector3 LeftTurnPivot => new(RightTurnPivot.X + BetweenTurns, 0f, RightTurnPivot.Z + 2f * HalfWidth);

    /// <summary>What the scene built, for tests and benchmarks.</summary>
    public sealed class Course
    {
        public required PlaygroundRunner Runner { get; init; }
        public required Mimic Body { get; init; }
        public required FollowPlayer FollowPoint { get; init; }
        public required Camera Camera { get; init; }
        public required MaskCamera Mask { get; init; }
        public required FollowCamera Rig { get; init; }
        public required GameObject Gantry { get; init; }
        public required GameObject LimitWall { get; init; }
        public required GameObject LeftWall { get; init; }
        public required GameObject FrontWall { get; init; }
        public required GameObject JumpPad { get; init; }
        public required GameObject SlidingFloor { get; init; }
        public required GameObject RightTurn { get; init; }
        public required GameObject LeftTurn { get; init; }

        /// <summary>The small aliens beside the course (none on the plain course).</summary>
        public List<Alien> Companions { get; } = new();
    }

    /// <summary>The course of the last build (tests and benchmarks read it).</summary>
    public static Course? Last { get; private set; }

    private static readonly Color Grass = new(0.36f, 0.62f, 0.33f);
    private static readonly Color Stone = new(0.58f, 0.6f, 0.66f);
    private static readonly Color Limit = new(0.95f, 0.55f, 0.15f);
    private static readonly Color Pad = new(0.98f, 0.85f, 0.2f);
    private static readonly Color Slider = new(0.25f, 0.5f, 0.9f);
    private static readonly Color Gantry = new(0.45f, 0.35f, 0.28f);

    /// <summary>The scene of the same name: the course, run over and over.</summary>
    public static void Build(Scene scene)
    {
        var course = BuildCourse();
        course.Runner.restartAfter = 2f;
    }

    /// <summary>The scene of the large course, run over and over.</summary>
    public static void BuildLargeScene(Scene scene)
    {
        var course = BuildLarge();
        course.Runner.restartAfter = 2f;
    }

    /// <summary>
    /// The course with the creature at the size the run player gives it at full score (30 placements of 4 legs,
    /// thickness 1, height 8, leg radius 6) and eight aliens of the default 5 × 4 legs running on a field beside it.
    /// </summary>
    public static Course BuildLarge()
    {
        var course = BuildCourse(LargestPlacements, LargestParts);
        var runner = course.Runner;
        var body = course.Body;
        runner.height = 8f;
        body.height = 8f;
        body.legSize = 1f;
        body.newLegRadius = 6f;
        body.UpdateData();
        // The camera stands back to take in a creature eight units tall.
        course.Rig.offset = new Vector3(0f, 22f, -26f);
        course.Rig.lookOffset = new Vector3(0f, 5f, 0f);

        var ground = LayerMask.NameToLayer("Ground");
        var field = new GameObject("Field");
        Block(field, "Field Floor", ground, new Vector3(42f, -0.5f, 480f), new Vector3(56f, 1f, 1000f), Grass);
        var material = CreatureTemplates.TentacleMaterial();
        var legTemplate = CreatureTemplates.LegTemplate(material);
        var handTemplate = CreatureTemplates.HandTemplate(material);
        for (var i = 0; i < Companions; i++)
        {
            var root = new GameObject("Alien " + (i + 1)) { Layer = LayerMask.NameToLayer("Player") };
            root.transform.Position = new Vector3(20f + 5f * i, 0.8f, 2f * i);
            var companionBody = CreatureTemplates.Body(root.transform, legTemplate, handTemplate, 1 << ground, 0.8f);
            companionBody.absorbedOnMovingTags.Add(MovingTag);
            var alien = root.AddComponent<Alien>();
            alien.speed = 10f;
            alien.m_state = Actor.State.Running;
            course.Companions.Add(alien);
        }
        return course;
    }

    /// <summary>Builds the course, the creature and the camera in the active scene.</summary>
    /// <remarks>
    /// The scene's body plants three legs per placement: with an even number the side of each placement stays the
    /// same from one to the next and the creature walks on its right legs only.
    /// </remarks>
    public static Course BuildCourse(int numberOfLegs = 5, int partsPerLeg = 3)
    {
        Lighting();
        var ground = LayerMask.NameToLayer("Ground");
        var limit = LayerMask.NameToLayer("LimitBlock");
        var groundMask = 1 << ground;
        var course = new GameObject("Course");

        // The first straight: the gap is left open between its two walls.
        Block(course, "Start", ground, new Vector3(0f, -0.5f, GapFrom / 2f), new Vector3(2f * HalfWidth, 1f, GapFrom), Grass);
        var gantry = GantryAt(course, GantryZ);
        var leftWall = Block(course, "Left Wall", ground, new Vector3(-HalfWidth - 0.5f, 3f, (SideWallsFrom + SideWallsTo) / 2f),
            new Vector3(1f, 6f, SideWallsTo - SideWallsFrom), Stone);
        var limitWall = Block(course, "Limit Wall", limit, new Vector3(HalfWidth + 0.5f, 1.5f, (SideWallsFrom + SideWallsTo) / 2f),
            new Vector3(1f, 3f, SideWallsTo - SideWallsFrom), Limit);
        Block(course, "Gap Wall Left", ground, new Vector3(-HalfWidth - 0.5f, 3f, (GapFrom + GapTo) / 2f), new Vector3(1f, 8f, GapTo - GapFrom + 12f), Stone);
        Block(course, "Gap Wall Right", ground, new Vector3(HalfWidth + 0.5f, 3f, (GapFrom + GapTo) / 2f), new Vector3(1f, 8f, GapTo - GapFrom + 12f), Stone);
        Block(course, "After Gap", ground, new Vector3(0f, -0.5f, (GapTo + FrontWallZ) / 2f), new Vector3(2f * HalfWidth, 1f, FrontWallZ - GapTo), Grass);

        // The front wall is the face of a plateau; the jump pad sends the creature off its far end.
        var frontWall = Block(course, "Plateau", ground, new Vector3(0f, PlateauHeight / 2f - 0.5f, (FrontWallZ + PlateauTo) / 2f),
            new Vector3(2f * HalfWidth, PlateauHeight + 1f, PlateauTo - FrontWallZ), Stone);
        var pad = Trigger(course, "Jump Pad", "JumpTrigger", new Vector3(0f, PlateauHeight + 0.3f, JumpPadZ), Quaternion.Identity,
            new Vector3(2f * HalfWidth, 0.6f, 2f), Pad);
        pad.AddComponent<JumpTrigger>().jumpHeight = 5f;

        var corner = RightTurnPivot;
        Block(course, "Below Plateau", ground, new Vector3(0f, -0.5f, (PlateauTo + corner.Z + 2f * HalfWidth) / 2f),
            new Vector3(2f * HalfWidth, 1f, corner.Z + 2f * HalfWidth - PlateauTo), Grass);
        var slider = Block(course, "Sliding Floor", ground, new Vector3(0f, 0.1f, (SlidingFrom + SlidingTo) / 2f),
            new Vector3(7f, 0.6f, SlidingTo - SlidingFrom), Slider);
        slider.Tag = MovingTag;
        var sliderBody = slider.AddComponent<Rigidbody>();
        sliderBody.isKinematic = true;
        sliderBody.useGravity = false;
        slider.AddComponent<SlidingPlatform>().travel = new Vector3(3f, 0f, 0f);

        // The right turn swings about the inner corner onto a stretch along +x; the left turn swings back to +z.
        // Tall enough for the largest creature, which hovers eight units up.
        var rightTurn = Trigger(course, "Right Turn", "Point", corner + new Vector3(0f, 9f, 0f), VectorMath.Euler(0f, 90f, 0f),
            new Vector3(1f, 20f, 2f * HalfWidth + 2f), null);
        var left = LeftTurnPivot;
        Block(course, "Along X", ground, new Vector3((corner.X + left.X + 2f * HalfWidth) / 2f, -0.5f, corner.Z + HalfWidth),
            new Vector3(left.X + 2f * HalfWidth - corner.X, 1f, 2f * HalfWidth), Grass);
        var leftTurn = Trigger(course, "Left Turn", "Point", left + new Vector3(0f, 9f, 0f), Quaternion.Identity,
            new Vector3(1f, 20f, 2f * HalfWidth + 2f), null);
        Block(course, "Finish Straight", ground, new Vector3(left.X + HalfWidth, -0.5f, left.Z + 40f), new Vector3(2f * HalfWidth, 1f, 80f), Grass);

        var runner = Creature(groundMask, numberOfLegs, partsPerLeg);
        runner.finishZ = left.Z + 30f;
        runner.turnsToFinish = 2;
        runner.markers.Add(rightTurn.GetComponent<BoxCollider>()!);
        runner.markers.Add(leftTurn.GetComponent<BoxCollider>()!);
        var body = runner.GetComponentInChildren<Mimic>()!;
        var follow = new GameObject("FollowPlayer").AddComponent<FollowPlayer>();
        follow.mimic = body;
        follow.transform.Position = new Vector3(0f, 0f, 0f);

        var (camera, mask, rig) = CameraOn(follow, runner);
        var built = new Course
        {
            Runner = runner,
            Body = body,
            FollowPoint = follow,
            Camera = camera,
            Mask = mask,
            Rig = rig,
            Gantry = gantry,
            LimitWall = limitWall,
            LeftWall = leftWall,
            FrontWall = frontWall,
            JumpPad = pad,
            SlidingFloor = slider,
            RightTurn = rightTurn,
            LeftTurn = leftTurn,
        };
        Last = built;
        return built;
    }

    /// <summary>The creature at the start line: root with locomotion and a trigger-catching body, and the body ball.</summary>
    private static PlaygroundRunner Creature(int groundMask, int numberOfLegs, int partsPerLeg)
    {
        var root = new GameObject("Alien") { Layer = LayerMask.NameToLayer("Player") };
        root.transform.Position = new Vector3(0f, 0.8f, 0f);
        root.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var material = CreatureTemplates.TentacleMaterial();
        var body = CreatureTemplates.Body(root.transform, CreatureTemplates.LegTemplate(material), CreatureTemplates.HandTemplate(material), groundMask);
        body.numberOfLegs = numberOfLegs;
        body.partsPerLeg = partsPerLeg;
        body.absorbedOnMovingTags.Add(MovingTag);
        var runner = root.AddComponent<PlaygroundRunner>();
        runner.speed = 10f;
        runner.script = new[]
        {
            new PlaygroundRunner.Stretch(0f, 0f, 6f),
            new PlaygroundRunner.Stretch(SideWallsFrom + 5f, -2f * HalfWidth, 6f),
            new PlaygroundRunner.Stretch(SideWallsFrom + 25f, 2f * HalfWidth, 7f),
            new PlaygroundRunner.Stretch(SideWallsTo - 3f, 0f, 8f),
        };
        return runner;
    }

    private static (Camera, MaskCamera, FollowCamera) CameraOn(FollowPlayer follow, PlaygroundRunner runner)
    {
        var camera = SceneLighting.AddMainCamera(new Vector3(0f, 9f, -10f), new Vector3(0f, 1f, 4f));
        var cameraObject = camera.gameObject;
        // The rig's camera position: behind and above the follow point, swinging round with the course's heading.
        var rig = new GameObject("Follow Camera");
        var followCamera = rig.AddComponent<FollowCamera>();
        followCamera.Follow = follow.transform;
        followCamera.LookAt = follow.transform;
        followCamera.offset = new Vector3(0f, 9f, -10f);
        followCamera.lookOffset = new Vector3(0f, 1f, 0f);
        followCamera.damping = 0.25f;
        var mask = cameraObject.AddComponent<MaskCamera>();
        mask.Target = runner.GetComponentInChildren<Mimic>()!.gameObject;
        // Only course pieces on the default layer (the gantry) fade: the ground and walls never do.
        mask.maskLayers = 1 << LayerMask.Default;
        return (camera, mask, followCamera);
    }

    private static void Lighting()
    {
        SceneLighting.Apply(new Color(0.72f, 0.84f, 0.95f), 40f, 140f, new Color(0.42f, 0.44f, 0.5f));
        SceneLighting.AddSun();
    }

    /// <summary>A gantry across the track: two posts and a beam the camera's view of the creature passes through.</summary>
    private static GameObject GantryAt(GameObject course, float z)
    {
        var gantry = new GameObject("Gantry", course.transform);
        var layer = LayerMask.Default;
        Block(gantry, "Beam", layer, new Vector3(0f, 4.5f, z), new Vector3(2f * HalfWidth + 3f, 1.5f, 1.2f), Gantry);
        Block(gantry, "Post Left", layer, new Vector3(-HalfWidth - 1f, 2f, z), new Vector3(0.8f, 4f, 0.8f), Gantry);
        Block(gantry, "Post Right", layer, new Vector3(HalfWidth + 1f, 2f, z), new Vector3(0.8f, 4f, 0.8f), Gantry);
        return gantry;
    }

    /// <summary>A trigger box with a tag, drawn in a colour or left unseen.</summary>
    private static GameObject Trigger(GameObject parent, string name, string tag, Vector3 position, Quaternion rotation, Vector3 size, Color? color)
    {
        // Triggers sit on the layer that view and ground tests leave out.
        var go = new GameObject(name, parent.transform) { Tag = tag, Layer = LayerMask.IgnoreRaycast };
        go.transform.Position = position;
        go.transform.Rotation = rotation;
        go.transform.LocalScale = size;
        if (color is { } c)
        {
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
            renderer.SharedMaterial = new Material(name) { color = c };
        }
        go.AddComponent<BoxCollider>().isTrigger = true;
        return go;
    }
}
