using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Platform;

namespace Squirm.Game.Story;

/// <summary>
/// The characters the creature meets in the episodes, as templates under their resource paths ("Story/NPC/Mayor"
/// ...): people of the crowd's build in their own looks, each with an animator on the story's controller (the
/// states "npc stand", "storywalk", "idleWin", "storySpecialIdle", "storySpecialAction" and the float
/// "actionIndex").
/// </summary>
public static class StoryCast
{
    /// <summary>The story characters (by resource path) and their looks.</summary>
    public static readonly (string Path, PersonLook Look)[] Npcs =
    {
        ("Story/NPC/Mayor", new PersonLook("Mayor", 1f, 1.3f, Hex("F1C7A5"), Hex("2B2B36"), Hex("2B2B36"), Hex("111111"), Hex("9A9AA6"), HairStyle.Short)),
        ("Story/NPC/Baker", new PersonLook("Baker", 0.95f, 1.25f, Hex("F3D2B8"), Hex("FFFFFF"), Hex("E8E8E8"), Hex("6B4A2B"), Hex("FFFFFF"), HairStyle.Bun)),
        ("Story/NPC/Scientist", new PersonLook("Scientist", 1.02f, 0.95f, Hex("E8B48E"), Hex("F4F6FA"), Hex("3A4A6E"), Hex("2A2A2A"), Hex("D0D0D0"), HairStyle.Long)),
        ("Story/NPC/ScientistCamera", new PersonLook("ScientistCamera", 1.02f, 0.95f, Hex("E8B48E"), Hex("F4F6FA"), Hex("3A4A6E"), Hex("2A2A2A"), Hex("D0D0D0"), HairStyle.Long)),
        ("Story/NPC/Rival", new PersonLook("Rival", 1.05f, 1f, Hex("C68E62"), Hex("1A1A1A"), Hex("B01E2E"), Hex("FFFFFF"), Hex("FF3B8A"), HairStyle.Cap)),
        ("Story/NPC/Captain", new PersonLook("Captain", 1.05f, 1.15f, Hex("D9A27A"), Hex("1E3A8A"), Hex("F4F6FA"), Hex("111111"), Hex("F4F6FA"), HairStyle.Cap)),
    };

    public static void Register(Engine engine)
    {
        foreach (var (path, look) in Npcs)
        {
            engine.Resources.Register(path, () => Build(path, look));
        }
    }

    private static GameObject Build(string path, PersonLook look)
    {
        var root = GameObject.NewTemplate(path[(path.LastIndexOf('/') + 1)..]);
        var model = new GameObject("Model", root.transform);
        var f = PersonFigure.Dress(model, look, ragdoll: false);
        if (look.Name == "ScientistCamera")
        {
            f.Part("hand.R", "Camera", PrimitiveType.Cube, new Vector3(0.05f, -0.08f, 0.08f), new Vector3(0.22f, 0.14f, 0.12f), FigureBuilder.Paint("Camera", Hex("222428")));
        }
        CharacterAnimation.AddAnimator(model, StoryPlayer.Controller);
        return root;
    }

    private static Color Hex(string rgb) => Color.TryParseHex(rgb, out var c) ? c : Color.White;
}
