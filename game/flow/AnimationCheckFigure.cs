using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// A plain jointed figure built from primitives, for looking at animation and ragdolls and for measuring them:
/// hips, spine, chest ("spine.003"), head, two-part arms and legs, each bone a node with a coloured segment, a
/// collider and, once <see cref="Build"/> is asked for a ragdoll, a kinematic body joined to its parent bone
/// (ball-and-socket joints, hinges at knees and elbows). It plays "Animations/CheckFigure/CheckFigure", a
/// controller document with its clips beside it: "idle", "walk" and "run" (a blend on "Blend") and an upper-body
/// layer with "wave" and "hit" (mask "spine.003").
/// </summary>
public static class AnimationCheckFigure
{
    /// <summary>The resource path of the figure's controller.</summary>
    public const string ControllerPath = "Animations/CheckFigure/CheckFigure";

    /// <summary>Bone names, parents first.</summary>
    public static readonly string[] BoneNames =
    {
        "Hips", "Spine", "spine.003", "Head", "UpperArm.L", "LowerArm.L", "UpperArm.R", "LowerArm.R",
        "UpperLeg.L", "LowerLeg.L", "UpperLeg.R", "LowerLeg.R",
    };

    /// <summary>
    /// Builds a figure standing at <paramref name="position"/> (feet on it, facing +Z) with its animator on the root.
    /// With <paramref name="ragdoll"/> every bone gets a kinematic body and a joint, ready to go limp.
    /// </summary>
    public static GameObject Build(string name, Vector3 position, Color clothes, RuntimeAnimatorController? controller, bool ragdoll)
    {
        var root = new GameObject(name);
        root.transform.Position = position;
        var skin = new Color(0.96f, 0.78f, 0.62f);
        var dark = new Color(clothes.R * 0.6f, clothes.G * 0.6f, clothes.B * 0.6f, 1f);

        var hips = Bone("Hips", root.transform, new Vector3(0f, 0.98f, 0f));
        Segment(hips, PrimitiveType.Cube, new Vector3(0f, 0f, 0f), new Vector3(0.34f, 0.2f, 0.22f), dark);
        var spine = Bone("Spine", hips, new Vector3(0f, 0.1f, 0f));
        Segment(spine, PrimitiveType.Cube, new Vector3(0f, 0.14f, 0f), new Vector3(0.3f, 0.28f, 0.2f), clothes);
        var chest = Bone("spine.003", spine, new Vector3(0f, 0.28f, 0f));
        Segment(chest, PrimitiveType.Cube, new Vector3(0f, 0.13f, 0f), new Vector3(0.4f, 0.26f, 0.24f), clothes);
        var head = Bone("Head", chest, new Vector3(0f, 0.28f, 0f));
        Segment(head, PrimitiveType.Sphere, new Vector3(0f, 0.13f, 0f), new Vector3(0.26f, 0.28f, 0.26f), skin);
        // A nose and eyes, so the way the figure faces reads from afar.
        Segment(head, PrimitiveType.Cube, new Vector3(0f, 0.12f, 0.13f), new Vector3(0.05f, 0.06f, 0.06f), skin, "nose");
        Segment(head, PrimitiveType.Sphere, new Vector3(-0.05f, 0.17f, 0.115f), new Vector3(0.04f, 0.04f, 0.03f), new Color(0.1f, 0.1f, 0.12f), "eye.L");
        Segment(head, PrimitiveType.Sphere, new Vector3(0.05f, 0.17f, 0.115f), new Vector3(0.04f, 0.04f, 0.03f), new Color(0.1f, 0.1f, 0.12f), "eye.R");

        var arms = new Transform[4];
        for (var side = 0; side < 2; side++)
        {
            var x = side == 0 ? -0.26f : 0.26f;
            var suffix = side == 0 ? ".L" : ".R";
            var upper = Bone("UpperArm" + suffix, chest, new Vector3(x, 0.22f, 0f));
            Segment(upper, PrimitiveType.Capsule, new Vector3(0f, -0.15f, 0f), new Vector3(0.12f, 0.17f, 0.12f), clothes);
            var lower = Bone("LowerArm" + suffix, upper, new Vector3(0f, -0.3f, 0f));
            Segment(lower, PrimitiveType.Capsule, new Vector3(0f, -0.14f, 0f), new Vector3(0.1f, 0.16f, 0.1f), skin);
            arms[side * 2] = upper;
            arms[side * 2 + 1] = lower;
        }
        var legs = new Transform[4];
        for (var side = 0; side < 2; side++)
        {
            var x = side == 0 ? -0.1f : 0.1f;
            var suffix = side == 0 ? ".L" : ".R";
            var upper = Bone("UpperLeg" + suffix, hips, new Vector3(x, -0.06f, 0f));
            Segment(upper, PrimitiveType.Capsule, new Vector3(0f, -0.22f, 0f), new Vector3(0.15f, 0.25f, 0.15f), dark);
            var lower = Bone("LowerLeg" + suffix, upper, new Vector3(0f, -0.44f, 0f));
            Segment(lower, PrimitiveType.Capsule, new Vector3(0f, -0.22f, 0f), new Vector3(0.13f, 0.25f, 0.13f), dark);
            Segment(lower, PrimitiveType.Cube, new Vector3(0f, -0.47f, 0.05f), new Vector3(0.11f, 0.07f, 0.24f), new Color(0.2f, 0.18f, 0.16f), "foot");
            legs[side * 2] = upper;
            legs[side * 2 + 1] = lower;
        }

        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        if (ragdoll)
        {
            AddRagdoll(root, hips, spine, chest, head, arms, legs);
        }
        return root;
    }

    private static void AddRagdoll(GameObject root, Transform hips, Transform spine, Transform chest, Transform head, Transform[] arms, Transform[] legs)
    {
        var doll = root.AddComponent<Ragdoll>();
        Box(hips, Vector3.Zero, new Vector3(0.34f, 0.2f, 0.22f));
        var hipsBody = doll.AddRootBone(hips, 10f);
        Box(spine, new Vector3(0f, 0.14f, 0f), new Vector3(0.28f, 0.26f, 0.2f));
        doll.AddBone(spine, 8f, new Vector3(0f, 0.14f, 0f), hipsBody, Vector3.UnitY).swingLimit = 25f;
        var spineBody = spine.gameObject.GetComponent<Rigidbody>()!;
        Box(chest, new Vector3(0f, 0.13f, 0f), new Vector3(0.38f, 0.24f, 0.22f));
        doll.AddBone(chest, 8f, new Vector3(0f, 0.13f, 0f), spineBody, Vector3.UnitY).swingLimit = 20f;
        var chestBody = chest.gameObject.GetComponent<Rigidbody>()!;
        var headCollider = head.gameObject.AddComponent<SphereCollider>();
        headCollider.center = new Vector3(0f, 0.13f, 0f);
        headCollider.radius = 0.13f;
        doll.AddBone(head, 4f, new Vector3(0f, 0.13f, 0f), chestBody, Vector3.UnitY).swingLimit = 35f;
        for (var side = 0; side < 2; side++)
        {
            var upper = arms[side * 2];
            var lower = arms[side * 2 + 1];
            Capsule(upper, 0.06f, 0.3f);
            var shoulder = doll.AddBone(upper, 2f, new Vector3(0f, -0.15f, 0f), chestBody, -Vector3.UnitY);
            shoulder.swingLimit = 80f;
            shoulder.twistLimit = 40f;
            Capsule(lower, 0.05f, 0.28f);
            // The forearm folds forwards.
            doll.AddHingedBone(lower, 1.5f, new Vector3(0f, -0.14f, 0f), upper.gameObject.GetComponent<Rigidbody>()!, Vector3.UnitX, -130f, 0f);
        }
        for (var side = 0; side < 2; side++)
        {
            var upper = legs[side * 2];
            var lower = legs[side * 2 + 1];
            Capsule(upper, 0.075f, 0.44f);
            doll.AddBone(upper, 5f, new Vector3(0f, -0.22f, 0f), hipsBody, -Vector3.UnitY).swingLimit = 60f;
            Capsule(lower, 0.065f, 0.44f);
            // The shin folds backwards.
            doll.AddHingedBone(lower, 3.5f, new Vector3(0f, -0.22f, 0f), upper.gameObject.GetComponent<Rigidbody>()!, Vector3.UnitX, 0f, 130f);
        }
    }

    private static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var bone = new GameObject(name, parent).transform;
        bone.LocalPosition = localPosition;
        return bone;
    }

    /// <summary>A coloured primitive under a bone (a child, so the bone's own scale stays 1).</summary>
    private static void Segment(Transform bone, PrimitiveType shape, Vector3 center, Vector3 size, Color color, string part = "mesh")
    {
        var segment = new GameObject(bone.gameObject.Name + " " + part, bone);
        segment.transform.LocalPosition = center;
        segment.transform.LocalScale = size;
        var renderer = segment.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive(shape);
        // One material per colour, shared by every figure, so copies of a segment draw together.
        renderer.SharedMaterial = Characters.FigureBuilder.Paint("check figure", color);
    }

    private static void Box(Transform bone, Vector3 center, Vector3 size)
    {
        var box = bone.gameObject.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
    }

    private static void Capsule(Transform bone, float radius, float length)
    {
        var capsule = bone.gameObject.AddComponent<CapsuleCollider>();
        capsule.direction = 1;
        capsule.radius = radius;
        capsule.height = length + 2f * radius;
        capsule.center = new Vector3(0f, -length * 0.5f, 0f);
    }
}
