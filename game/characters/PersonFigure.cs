using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>
/// The crowd's people: a figure of boxes and capsules on a skeleton whose bones carry the names the game looks up
/// ("spine" at the hips up to "spine.003" at the chest and "spine.006" at the head; "shoulder", "upper_arm",
/// "forearm", "hand", "thigh", "shin", "foot" with ".L" and ".R"), and a ragdoll of eleven pieces (hips, chest,
/// head, upper and lower arms and legs; elbows and knees on hinges that bend only the natural way) that follows the
/// animation until it is let go.
/// </summary>
public static class PersonFigure
{
    /// <summary>The bone that carries the hold point the creature's arms grab.</summary>
    public const string ChestBone = "spine.003";

    public const string HipsBone = "spine";

    public const string HeadBone = "spine.006";

    /// <summary>Height of a person of look height 1, ground to the top of the head.</summary>
    public const float StandardHeight = 1.86f;

    /// <summary>The bones, parents first (the order clips and tests walk them in).</summary>
    public static readonly string[] Bones =
    {
        "spine", "spine.001", "spine.002", "spine.003", "spine.004", "spine.005", "spine.006",
        "shoulder.L", "upper_arm.L", "forearm.L", "hand.L", "shoulder.R", "upper_arm.R", "forearm.R", "hand.R",
        "thigh.L", "shin.L", "foot.L", "thigh.R", "shin.R", "foot.R",
    };

    /// <summary>Builds a person of a look as a new object (under <paramref name="parent"/> when given) on the "AI" layer.</summary>
    public static GameObject Build(PersonLook look, Transform? parent = null)
    {
        var root = parent is null ? new GameObject(look.Name) : new GameObject(look.Name, parent);
        root.Layer = GameLayers.AI;
        Dress(root, look);
        return root;
    }

    /// <summary>Puts the skeleton, the meshes and (unless <paramref name="ragdoll"/> is false) the ragdoll of a look on an empty object.</summary>
    public static FigureBuilder Dress(GameObject root, PersonLook look, bool ragdoll = true) => Dress(new FigureBuilder(root, look.Height), look, ragdoll);

    /// <summary>Builds a look on a started figure (whose rig may name the bones its own way).</summary>
    public static FigureBuilder Dress(FigureBuilder f, PersonLook look, bool ragdoll = true)
    {
        var g = look.Girth;
        var skin = FigureBuilder.Paint("Skin", look.Skin);
        var shirt = FigureBuilder.Paint("Shirt", look.Shirt);
        var legs = FigureBuilder.Paint("Legs", look.Legs);
        var shoes = FigureBuilder.Paint("Shoes", look.Shoes);
        var hair = FigureBuilder.Paint("Hair", look.Hair);
        var eyes = FigureBuilder.Paint("Eyes", new Color(0.08f, 0.08f, 0.1f));

        // Spine, hips to head.
        f.Bone("spine", null, new Vector3(0f, 0.9f, 0f));
        f.Bone("spine.001", "spine", new Vector3(0f, 0.1f, 0f));
        f.Bone("spine.002", "spine.001", new Vector3(0f, 0.12f, 0f));
        f.Bone("spine.003", "spine.002", new Vector3(0f, 0.14f, 0f));
        f.Bone("spine.004", "spine.003", new Vector3(0f, 0.21f, 0f));
        f.Bone("spine.005", "spine.004", new Vector3(0f, 0.04f, 0f));
        f.Bone("spine.006", "spine.005", new Vector3(0f, 0.04f, 0f));
        f.Part("spine", "Pelvis", PrimitiveType.Cube, new Vector3(0f, 0.02f, 0f), new Vector3(0.34f * g, 0.2f, 0.22f * g), look.Dress ? shirt : legs);
        f.Part("spine.001", "Belly", PrimitiveType.Cube, new Vector3(0f, 0.06f, 0f), new Vector3(0.33f * g, 0.14f, 0.21f * g), shirt);
        f.Part("spine.002", "Waist", PrimitiveType.Cube, new Vector3(0f, 0.07f, 0f), new Vector3(0.35f * g, 0.15f, 0.22f * g), shirt);
        f.Part("spine.003", "Chest", PrimitiveType.Cube, new Vector3(0f, 0.1f, 0f), new Vector3(0.42f * g, 0.24f, 0.25f * g), shirt);
        f.Part("spine.004", "Neck", PrimitiveType.Cube, new Vector3(0f, 0.03f, 0f), new Vector3(0.1f, 0.1f, 0.1f), skin);
        f.Part("spine.006", "Head", PrimitiveType.Sphere, new Vector3(0f, 0.15f, 0.01f), new Vector3(0.3f, 0.33f, 0.3f), skin);
        f.Part("spine.006", "Eye.L", PrimitiveType.Cube, new Vector3(-0.065f, 0.17f, 0.145f), new Vector3(0.045f, 0.06f, 0.03f), eyes);
        f.Part("spine.006", "Eye.R", PrimitiveType.Cube, new Vector3(0.065f, 0.17f, 0.145f), new Vector3(0.045f, 0.06f, 0.03f), eyes);
        Hair(f, look.HairStyle, hair);
        if (look.Dress)
        {
            f.Part("spine", "Skirt", PrimitiveType.Cube, new Vector3(0f, -0.16f, 0f), new Vector3(0.42f * g, 0.3f, 0.3f * g), shirt);
        }

        // Arms hang at the sides; legs stand under the hips.
        foreach (var (side, sx) in Sides)
        {
            f.Bone("shoulder" + side, "spine.003", new Vector3(sx * 0.06f * g, 0.17f, 0f));
            f.Bone("upper_arm" + side, "shoulder" + side, new Vector3(sx * 0.13f * g, 0f, 0f));
            f.Bone("forearm" + side, "upper_arm" + side, new Vector3(0f, -0.27f, 0f));
            f.Bone("hand" + side, "forearm" + side, new Vector3(0f, -0.25f, 0f));
            f.Part("shoulder" + side, "Shoulder" + side, PrimitiveType.Cube, new Vector3(sx * 0.07f * g, 0f, 0f), new Vector3(0.14f * g, 0.1f, 0.16f * g), shirt);
            f.Segment("upper_arm" + side, "UpperArm" + side, PrimitiveType.Capsule, new Vector3(0f, -0.27f, 0f), 0.115f * g, 0.115f * g, shirt);
            f.Segment("forearm" + side, "Forearm" + side, PrimitiveType.Capsule, new Vector3(0f, -0.25f, 0f), 0.095f * g, 0.095f * g, look.ShortSleeves ? skin : shirt);
            f.Part("hand" + side, "Hand" + side, PrimitiveType.Sphere, new Vector3(0f, -0.05f, 0f), new Vector3(0.09f, 0.11f, 0.09f), skin);

            f.Bone("thigh" + side, "spine", new Vector3(sx * 0.095f * g, -0.02f, 0f));
            f.Bone("shin" + side, "thigh" + side, new Vector3(0f, -0.42f, 0f));
            f.Bone("foot" + side, "shin" + side, new Vector3(0f, -0.4f, 0f));
            f.Segment("thigh" + side, "Thigh" + side, PrimitiveType.Capsule, new Vector3(0f, -0.42f, 0f), 0.15f * g, 0.15f * g, look.Dress ? skin : legs);
            f.Segment("shin" + side, "Shin" + side, PrimitiveType.Capsule, new Vector3(0f, -0.4f, 0f), 0.12f * g, 0.12f * g, look.Shorts || look.Dress ? skin : legs);
            f.Part("foot" + side, "Shoe" + side, PrimitiveType.Cube, new Vector3(0f, -0.03f, 0.05f), new Vector3(0.12f * g, 0.075f, 0.25f), shoes);
        }

        if (!ragdoll)
        {
            return f;
        }

        // The ragdoll, parents first.
        f.RagdollPiece("spine", 3f, PieceShape.Box, new Vector3(0f, 0.02f, 0f), new Vector3(0.34f * g, 0.2f, 0.22f * g), 0f, 0f);
        f.RagdollPiece("spine.003", 3f, PieceShape.Box, new Vector3(0f, 0.1f, 0f), new Vector3(0.42f * g, 0.26f, 0.25f * g), 30f, 20f);
        f.RagdollPiece("spine.006", 1f, PieceShape.Sphere, new Vector3(0f, 0.15f, 0f), new Vector3(0.16f, 0f, 0f), 40f, 40f);
        foreach (var (side, _) in Sides)
        {
            f.RagdollPiece("upper_arm" + side, 0.7f, PieceShape.Capsule, new Vector3(0f, -0.27f, 0f), new Vector3(0.055f * g, 0f, 0f), 85f, 40f);
            // Elbows bend forward only (the forearm turns about -x).
            f.HingedPiece("forearm" + side, 0.5f, new Vector3(0f, -0.3f, 0f), 0.045f * g, Vector3.UnitX, -140f, 0f);
        }
        foreach (var (side, _) in Sides)
        {
            f.RagdollPiece("thigh" + side, 1.2f, PieceShape.Capsule, new Vector3(0f, -0.42f, 0f), new Vector3(0.075f * g, 0f, 0f), 60f, 20f);
            // Knees bend backward only (the shin turns about +x).
            f.HingedPiece("shin" + side, 0.8f, new Vector3(0f, -0.44f, 0f), 0.06f * g, Vector3.UnitX, 0f, 140f);
        }
        return f;
    }

    private static readonly (string Side, float X)[] Sides = { (".L", -1f), (".R", 1f) };

    private static void Hair(FigureBuilder f, HairStyle style, Material hair)
    {
        const string head = "spine.006";
        switch (style)
        {
            case HairStyle.Short:
                f.Part(head, "Hair", PrimitiveType.Sphere, new Vector3(0f, 0.22f, -0.02f), new Vector3(0.32f, 0.22f, 0.32f), hair);
                break;
            case HairStyle.Long:
                f.Part(head, "Hair", PrimitiveType.Sphere, new Vector3(0f, 0.21f, -0.02f), new Vector3(0.33f, 0.24f, 0.33f), hair);
                f.Part(head, "Tail", PrimitiveType.Cube, new Vector3(0f, 0.06f, -0.13f), new Vector3(0.26f, 0.26f, 0.08f), hair);
                break;
            case HairStyle.Cap:
                f.Part(head, "Cap", PrimitiveType.Sphere, new Vector3(0f, 0.24f, 0f), new Vector3(0.32f, 0.18f, 0.32f), hair);
                f.Part(head, "Peak", PrimitiveType.Cube, new Vector3(0f, 0.25f, 0.17f), new Vector3(0.24f, 0.025f, 0.14f), hair);
                break;
            case HairStyle.Bun:
                f.Part(head, "Hair", PrimitiveType.Sphere, new Vector3(0f, 0.21f, -0.02f), new Vector3(0.32f, 0.22f, 0.32f), hair);
                f.Part(head, "Bun", PrimitiveType.Sphere, new Vector3(0f, 0.3f, -0.1f), new Vector3(0.14f, 0.14f, 0.14f), hair);
                break;
            case HairStyle.HardHat:
                f.Part(head, "Helmet", PrimitiveType.Sphere, new Vector3(0f, 0.24f, 0f), new Vector3(0.34f, 0.2f, 0.34f), hair);
                f.Part(head, "Brim", PrimitiveType.Cylinder, new Vector3(0f, 0.21f, 0.01f), new Vector3(0.4f, 0.012f, 0.4f), hair);
                break;
        }
    }
}
