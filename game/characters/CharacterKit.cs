using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>
/// Every character of the game, made here from primitives on named skeletons, with their animators and the parts
/// the game looks up by name. The figures are templates loaded by resource path (registered with
/// <see cref="Register"/>); the behaviour components of the fighter, the stingers, the monsters, the boss, the evolve
/// player and the story come with those parts of the game and find what they need by the names below.
/// <para>Resource paths: "Characters/PersonPlayer" (the fighter), "Monsters/Brute", "Monsters/Imp", "Monsters/Robot",
/// "Monsters/Slime", "Monsters/HoldMoneyMonster", "Characters/Boss", the roles' "Roles/Gloop", "Roles/Vex",
/// "Roles/Brute" and their "…UpperBody" variants, the story characters "Story/NPC/Mayor", "Story/NPC/Baker",
/// "Story/NPC/MayorFestive", "Story/NPC/Scientist", "Story/NPC/ScientistCamera", "Story/NPC/Rival",
/// "Story/NPC/Captain"; the crowd's people
/// and aliens are level pieces (<see cref="Crowd"/>) and the classic player is <see cref="ClassicFigure"/>.</para>
/// <para>The names covered, as the game asks for them:</para>
/// <list type="bullet">
/// <item>[x] bones: "spine" … "spine.003" (the crowd's hold bone) … "spine.006" and the ".L"/".R" limbs of the
/// crowd rig; "mixamorig:Hips" (fighter, monsters' coin bone, boss's hip and ragdoll root), "mixamorig:Spine2" (the
/// upper-body layers' mask) and the rest of the "mixamorig:" rig (<see cref="MixamoRig"/>).</item>
/// <item>[x] children: "HoldTf" (made by the crowd), "Trail" (classic player), "node" (role models),
/// "GloopPlayerBig", "GloopPlayerNom", "GloopPlayerNomLow", "GloopPlayerThin", "duciqun", "LZhua", "RZhua",
/// "AttackRange", the collider object "PersonPlayer", the stingers "Telson1" … "Telson6" with their muzzles
/// "FiringPoint", the fighter's "BulletGenPoint1" … "BulletGenPoint4", the cash box "CashBox" with its "Lid",
/// the monsters' "Gauge".</item>
/// <item>[x] layers: "UpperBody" (layer 1 of the fighter, the monsters and the classic player).</item>
/// <item>[x] states: "run", "walk", "idle", "jump", "drop", "die", "dead", "win", "idleWin", "attack", "hit",
/// "hitLoop", "kick", "behit", "hold", "aim" (a firing monster), "open" (cash box), "shoot" (stingers),
/// "npc stand", "storywalk", "storySpecialIdle", "storySpecialAction"; the crowd's "scared", "wave", "cheer".</item>
/// <item>[x] triggers: "run", "walk", "idle", "jump", "drop", "die", "dead", "win", "attack", "hit", "kick",
/// "behit", "open", "shoot", "idleWin".</item>
/// <item>[x] bools and floats: "isMirror", "isAttacking" (a monster firing), "isAttackLoop", "Blend",
/// "hitSpeedMul", "shootSpeedMul", "actionIndex".</item>
/// <item>[x] clips: "GloopHit", "MonsterHit", "shoot".</item>
/// <item>[x] events (sent as "OnAnimationEventListener" with the name): "LeftHit", "RightHit", "Hit", "shoot",
/// "cutFinish", "cutEffectStart", "cutEffectEnd"; state ends arrive as "OnStateExit" from the animator.</item>
/// </list>
/// </summary>
public static class CharacterKit
{
    public const string FighterPath = "Characters/PersonPlayer";
    public const string BossPath = "Characters/Boss";
    public const string HoldMoneyMonsterPath = "Monsters/HoldMoneyMonster";

    public const string FighterController = "Animations/Rig/Fighter";
    public const string TelsonController = "Animations/Rig/Telson";
    public const string MonsterController = "Animations/Rig/Monster";
    public const string CashBoxController = "Animations/Rig/CashBox";
    public const string BossController = "Animations/Rig/Boss";
    public const string RoleController = "Animations/Rig/Role";
    public const string RoleUpperBodyController = "Animations/Rig/RoleUpperBody";
    public const string NpcController = "Animations/Rig/Npc";

    /// <summary>The fighter's body forms, from the most score to the least, with the stingers each carries.</summary>
    public static readonly (string Name, float Height, float Girth, int Stingers)[] FighterForms =
    {
        ("GloopPlayerBig", 1.2f, 1.45f, 6),
        ("GloopPlayerNom", 1.05f, 1.15f, 4),
        ("GloopPlayerNomLow", 0.95f, 1f, 2),
        ("GloopPlayerThin", 0.95f, 0.75f, 2),
    };

    public const int Stingers = 6;

    /// <summary>The monster kinds and their looks.</summary>
    public static readonly (string Path, PersonLook Look)[] Monsters =
    {
        ("Monsters/Brute", new PersonLook("Brute", 1.25f, 1.6f, Hex("D8473A"), Hex("5B3A29"), Hex("3A2A20"), Hex("2A1E18"), Hex("1E1E1E"), HairStyle.Bald)),
        ("Monsters/Imp", new PersonLook("Imp", 0.8f, 1.05f, Hex("9A4DDB"), Hex("3C2A5E"), Hex("2C1E44"), Hex("1A1030"), Hex("FFD23C"), HairStyle.Bun)),
        ("Monsters/Robot", new PersonLook("Robot", 1.1f, 1.3f, Hex("A9B4C2"), Hex("6B7A8F"), Hex("4A5566"), Hex("2E3440"), Hex("FF3B3B"), HairStyle.HardHat)),
        ("Monsters/Slime", new PersonLook("Slime", 1f, 1.35f, Hex("5CD65C"), Hex("3FA93F"), Hex("2E7D2E"), Hex("1F5C1F"), Hex("B6FF6E"), HairStyle.Short)),
    };

    public static readonly PersonLook CashMonsterLook = new("Banker", 1.05f, 1.4f, Hex("F0C070"), Hex("1E6B3A"), Hex("26303A"), Hex("111111"), Hex("FFD400"), HairStyle.Cap);

    public static readonly PersonLook BossLook = new("Boss", 2.3f, 1.7f, Hex("7A3FA0"), Hex("2B1B3D"), Hex("1B1226"), Hex("0F0A14"), Hex("FF4D4D"), HairStyle.HardHat);

    public static readonly PersonLook FighterLook = new("Gloop", 1f, 1f, Hex("C04BD9"), Hex("8C2FB0"), Hex("5E1F7A"), Hex("3A1150"), Hex("FF7AE6"), HairStyle.Bald);

    /// <summary>The roles of the role table (by model path) and their looks.</summary>
    public static readonly (string Path, PersonLook Look)[] Roles =
    {
        ("Roles/Gloop", new PersonLook("Gloop", 1.05f, 1.1f, Hex("E0A27A"), Hex("D13BD6"), Hex("3A2A5E"), Hex("FFFFFF"), Hex("6B2A8F"), HairStyle.Short)),
        ("Roles/Vex", new PersonLook("Vex", 1f, 0.95f, Hex("8A5A3C"), Hex("FFB02E"), Hex("4A3320"), Hex("7A4A1A"), Hex("1A1410"), HairStyle.Long)),
        ("Roles/Brute", new PersonLook("Brute", 1.1f, 1.35f, Hex("C68E62"), Hex("E0452A"), Hex("2E2E38"), Hex("1A1A1A"), Hex("2A1A10"), HairStyle.Cap)),
    };

    /// <summary>The story characters (by model path) and their looks.</summary>
    public static readonly (string Path, PersonLook Look)[] StoryNpcs =
    {
        ("Story/NPC/Mayor", new PersonLook("Mayor", 1f, 1.3f, Hex("F1C7A5"), Hex("2B2B36"), Hex("2B2B36"), Hex("111111"), Hex("9A9AA6"), HairStyle.Short)),
        ("Story/NPC/MayorFestive", new PersonLook("MayorFestive", 1f, 1.3f, Hex("F1C7A5"), Hex("D6242E"), Hex("2B2B36"), Hex("111111"), Hex("FFD400"), HairStyle.Cap)),
        ("Story/NPC/Baker", new PersonLook("Baker", 0.95f, 1.25f, Hex("F3D2B8"), Hex("FFFFFF"), Hex("E8E8E8"), Hex("6B4A2B"), Hex("FFFFFF"), HairStyle.Bun)),
        ("Story/NPC/Scientist", new PersonLook("Scientist", 1.02f, 0.95f, Hex("E8B48E"), Hex("F4F6FA"), Hex("3A4A6E"), Hex("2A2A2A"), Hex("D0D0D0"), HairStyle.Long)),
        ("Story/NPC/ScientistCamera", new PersonLook("ScientistCamera", 1.02f, 0.95f, Hex("E8B48E"), Hex("F4F6FA"), Hex("3A4A6E"), Hex("2A2A2A"), Hex("D0D0D0"), HairStyle.Long)),
        ("Story/NPC/Rival", new PersonLook("Rival", 1.05f, 1f, Hex("C68E62"), Hex("1A1A1A"), Hex("B01E2E"), Hex("FFFFFF"), Hex("FF3B8A"), HairStyle.Cap)),
        ("Story/NPC/Captain", new PersonLook("Captain", 1.05f, 1.15f, Hex("D9A27A"), Hex("1E3A8A"), Hex("F4F6FA"), Hex("111111"), Hex("F4F6FA"), HairStyle.Cap)),
    };

    private static Color Hex(string rgb) => Color.TryParseHex(rgb, out var c) ? c : throw new ArgumentException("bad colour " + rgb);

    /// <summary>Registers every figure's template under its resource path.</summary>
    public static void Register(Engine engine)
    {
        engine.Resources.Register(FighterPath, () => Fighter(GameObject.NewTemplate("PersonPlayer")));
        foreach (var (path, look) in Monsters)
        {
            engine.Resources.Register(path, () => Monster(GameObject.NewTemplate(look.Name), look));
        }
        engine.Resources.Register(HoldMoneyMonsterPath, () => HoldMoneyMonster(GameObject.NewTemplate("HoldMoneyMonster")));
        engine.Resources.Register(BossPath, () => Boss(GameObject.NewTemplate("Boss")));
        foreach (var (path, look) in Roles)
        {
            engine.Resources.Register(path, () => Role(GameObject.NewTemplate(look.Name), look));
            engine.Resources.Register(path + "UpperBody", () => RoleUpperBody(GameObject.NewTemplate(look.Name + "UpperBody"), look));
        }
        foreach (var (path, look) in StoryNpcs)
        {
            engine.Resources.Register(path, () => Npc(GameObject.NewTemplate(path[(path.LastIndexOf('/') + 1)..]), look));
        }
    }

    /// <summary>A figure on the "mixamorig:" rig whose skeleton hangs from a model object carrying the animator.</summary>
    public static FigureBuilder RigFigure(GameObject root, string model, PersonLook look, string controller, bool ragdoll = false)
    {
        var f = new FigureBuilder(root, look.Height, model, MixamoRig.Names);
        PersonFigure.Dress(f, look, ragdoll);
        CharacterAnimation.AddAnimator(f.Armature.gameObject, controller);
        return f;
    }

    /// <summary>
    /// The person-form fighter: its collider object "PersonPlayer" on the "Player" layer, four body forms (only
    /// "GloopPlayerNom" shown), six stingers on its back (hidden until the form asks for them), four muzzles for
    /// continuous fire, the "AttackRange" trigger ahead, the crest "duciqun" and the claw effects "LZhua", "RZhua".
    /// </summary>
    public static GameObject Fighter(GameObject root)
    {
        root.Layer = GameLayers.Player;
        root.Tag = "Player";
        var body = root.AddComponent<CapsuleCollider>();
        body.height = 2f;
        body.radius = 0.5f;
        body.center = new Vector3(0f, 1f, 0f);
        foreach (var (name, height, girth, _) in FighterForms)
        {
            var look = FighterLook with { Name = name, Height = height, Girth = girth };
            var f = RigFigure(root, name, look, FighterController);
            Antennae(f);
            f.Armature.gameObject.SetActive(name == "GloopPlayerNom");
        }
        var paint = FigureBuilder.Paint("Stinger", Hex("FF7AE6"));
        var tip = FigureBuilder.Paint("StingerTip", Hex("FFE14D"));
        for (var i = 0; i < Stingers; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var row = i / 2;
            var telson = Telson(root.transform, "Telson" + (i + 1), paint, tip);
            telson.transform.LocalPosition = new Vector3(side * (0.18f + 0.12f * row), 1.35f - 0.18f * row, -0.2f);
            telson.transform.LocalRotation = VectorMath.Euler(0f, 0f, -side * (15f + 12f * row));
            telson.SetActive(false);
        }
        for (var i = 0; i < 4; i++)
        {
            var muzzle = new GameObject("BulletGenPoint" + (i + 1), root.transform);
            muzzle.transform.LocalPosition = new Vector3(-0.45f + 0.3f * i, 1.9f, 0.3f);
        }
        var range = new GameObject("AttackRange", root.transform) { Layer = GameLayers.Player };
        range.transform.LocalPosition = new Vector3(0f, 1f, 4f);
        var zone = range.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector3(6f, 3f, 8f);
        var crest = new GameObject("duciqun", root.transform);
        crest.transform.LocalPosition = new Vector3(0f, 2.05f, -0.05f);
        Mesh(crest, "Crest", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.22f, 0.3f, 0.22f), tip);
        // The claw strikes flash out to each side, ahead of the body, large enough to read from the camera behind.
        foreach (var (name, x) in new[] { ("LZhua", -0.75f), ("RZhua", 0.75f) })
        {
            var claw = new GameObject(name, root.transform);
            claw.transform.LocalPosition = new Vector3(x, 1.25f, 1.5f);
            for (var k = 0; k < 3; k++)
            {
                Mesh(claw, "Slash" + k, PrimitiveType.Cube, new Vector3((k - 1) * 0.22f, 0f, 0f), new Vector3(0.1f, 1.4f, 0.04f),
                    FigureBuilder.Paint("Claw", new Color(1f, 0.15f, 0.8f, 1f)), new Vector3(0f, 0f, x < 0f ? 25f : -25f));
            }
            claw.SetActive(false);
        }
        // The forms not shown and the stingers not out are left out of the mesh while they are hidden.
        FigureMesh.AddTo(root, null, 2.4f);
        return root;
    }

    /// <summary>A stinger: three segments curling over the back, with its muzzle "FiringPoint" at the tip and its own animator.</summary>
    private static GameObject Telson(Transform parent, string name, Material paint, Material tip)
    {
        var telson = new GameObject(name, parent);
        var s1 = new GameObject("Segment1", telson.transform).transform;
        var s2 = new GameObject("Segment2", s1).transform;
        s2.LocalPosition = new Vector3(0f, 0.35f, 0f);
        var s3 = new GameObject("Segment3", s2).transform;
        s3.LocalPosition = new Vector3(0f, 0.3f, 0f);
        Mesh(s1.gameObject, "Mesh", PrimitiveType.Capsule, new Vector3(0f, 0.17f, 0f), new Vector3(0.12f, 0.2f, 0.12f), paint);
        Mesh(s2.gameObject, "Mesh", PrimitiveType.Capsule, new Vector3(0f, 0.15f, 0f), new Vector3(0.1f, 0.17f, 0.1f), paint);
        Mesh(s3.gameObject, "Mesh", PrimitiveType.Capsule, new Vector3(0f, 0.12f, 0f), new Vector3(0.08f, 0.14f, 0.08f), paint);
        Mesh(s3.gameObject, "Barb", PrimitiveType.Cube, new Vector3(0f, 0.28f, 0.03f), new Vector3(0.07f, 0.12f, 0.07f), tip, new Vector3(45f, 0f, 0f));
        var muzzle = new GameObject("FiringPoint", s3);
        muzzle.transform.LocalPosition = new Vector3(0f, 0.32f, 0.05f);
        CharacterAnimation.AddAnimator(telson, TelsonController);
        return telson;
    }

    /// <summary>Two bobbles on the head: the fighter is an alien in a person's shape.</summary>
    private static void Antennae(FigureBuilder f)
    {
        var stalk = FigureBuilder.Paint("Antenna", Hex("8C2FB0"));
        var bulb = FigureBuilder.Paint("AntennaBulb", Hex("FFE14D"));
        foreach (var x in new[] { -0.08f, 0.08f })
        {
            f.Part("spine.006", "Antenna", PrimitiveType.Cube, new Vector3(x, 0.36f, 0f), new Vector3(0.025f, 0.16f, 0.025f), stalk, new Vector3(0f, 0f, -x * 150f));
            f.Part("spine.006", "Bulb", PrimitiveType.Sphere, new Vector3(x * 1.7f, 0.45f, 0f), new Vector3(0.07f, 0.07f, 0.07f), bulb);
        }
    }

    /// <summary>A monster of a look, on the "AI" layer tagged "Monster", with its health gauge over the head.</summary>
    public static GameObject Monster(GameObject root, PersonLook look)
    {
        root.Layer = GameLayers.AI;
        root.Tag = "Monster";
        var f = RigFigure(root, "Model", look, MonsterController);
        var body = root.AddComponent<CapsuleCollider>();
        body.height = PersonFigure.StandardHeight * look.Height;
        body.radius = 0.35f * look.Girth;
        body.center = new Vector3(0f, body.height * 0.5f, 0f);
        Horns(f, look);
        FigureMesh.AddTo(f, body.height);
        var gauge = new GameObject("Gauge", root.transform) { Layer = root.Layer };
        gauge.transform.LocalPosition = new Vector3(0f, body.height + 0.35f, 0f);
        Mesh(gauge, "Back", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.9f, 0.12f, 0.04f), FigureBuilder.Paint("GaugeBack", new Color(0.15f, 0.1f, 0.12f)));
        var fill = Mesh(gauge, "Fill", PrimitiveType.Cube, new Vector3(0f, 0f, -0.01f), new Vector3(0.86f, 0.09f, 0.04f), FigureBuilder.Paint("GaugeFill", Hex("FF3B3B")));
        fill.SharedMaterial!.SetFloat("_Height", 1f);
        return root;
    }

    private static void Horns(FigureBuilder f, PersonLook look)
    {
        var horn = FigureBuilder.Paint("Horn", Hex("F5E6C8"));
        foreach (var x in new[] { -0.1f, 0.1f })
        {
            f.Part("spine.006", "Horn", PrimitiveType.Cube, new Vector3(x, 0.3f, 0.02f), new Vector3(0.05f, 0.14f, 0.05f), horn, new Vector3(0f, 0f, -x * 200f));
        }
        if (look.Girth > 1.3f)
        {
            // Heavy brutes get a jaw of a darker skin, opaque (the skin colour times a number would thin its alpha too,
            // and a pixel of it left part see-through in the picture).
            var skin = look.Skin;
            f.Part("spine.006", "Jaw", PrimitiveType.Cube, new Vector3(0f, 0.05f, 0.1f), new Vector3(0.26f, 0.08f, 0.14f), FigureBuilder.Paint("Jaw", new Color(skin.R * 0.8f, skin.G * 0.8f, skin.B * 0.8f, skin.A)));
        }
    }

    /// <summary>The monster that carries a cash box: upper body in "hold", the box with its own animator and lid.</summary>
    public static GameObject HoldMoneyMonster(GameObject root)
    {
        Monster(root, CashMonsterLook);
        var model = root.transform.Find("Model")!;
        var chest = Common.seekChildByName(model, MixamoRig.Chest)!;
        var box = new GameObject("CashBox", chest);
        box.transform.LocalPosition = new Vector3(0f, -0.05f, 0.42f);
        var wood = FigureBuilder.Paint("CashBox", Hex("C8932F"));
        var metal = FigureBuilder.Paint("CashBoxBand", Hex("FFD400"));
        Mesh(box, "Body", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.6f, 0.36f, 0.4f), wood);
        Mesh(box, "Band", PrimitiveType.Cube, new Vector3(0f, 0f, 0.205f), new Vector3(0.12f, 0.38f, 0.02f), metal);
        var lid = new GameObject("Lid", box.transform);
        lid.transform.LocalPosition = new Vector3(0f, 0.18f, -0.2f);
        Mesh(lid, "Top", PrimitiveType.Cube, new Vector3(0f, 0.04f, 0.2f), new Vector3(0.62f, 0.08f, 0.42f), wood);
        Mesh(lid, "Coins", PrimitiveType.Cylinder, new Vector3(0f, -0.02f, 0.2f), new Vector3(0.4f, 0.02f, 0.3f), metal);
        CharacterAnimation.AddAnimator(box, CashBoxController);
        return root;
    }

    /// <summary>The boss: a giant on the rig with a ragdoll whose root is its hips, limp only when the game lets it go.</summary>
    public static GameObject Boss(GameObject root)
    {
        root.Layer = GameLayers.AI;
        var f = RigFigure(root, "Model", BossLook, BossController, ragdoll: true);
        Horns(f, BossLook);
        var crown = FigureBuilder.Paint("Crown", Hex("FFD400"));
        f.Part("spine.006", "Crown", PrimitiveType.Cylinder, new Vector3(0f, 0.33f, 0f), new Vector3(0.3f, 0.06f, 0.3f), crown);
        f.Ragdoll!.animator = f.Armature.GetComponent<Animator>();
        FigureMesh.AddTo(f, PersonFigure.StandardHeight * BossLook.Height);
        return root;
    }

    /// <summary>A role's full human model: the figure under its turning node "node".</summary>
    public static GameObject Role(GameObject root, PersonLook look)
    {
        var node = new GameObject("node", root.transform);
        var f = RigFigure(node, "Model", look, RoleController);
        FigureMesh.AddTo(f, PersonFigure.StandardHeight * look.Height);
        return root;
    }

    /// <summary>A role's upper body to ride the alien ball: hips down hidden, the rest animated.</summary>
    public static GameObject RoleUpperBody(GameObject root, PersonLook look)
    {
        var f = RigFigure(root, "Model", look, RoleUpperBodyController);
        // The figure's middle sits on the ball's centre; no legs.
        f.Armature.LocalPosition = new Vector3(0f, -0.9f * look.Height, 0f);
        foreach (var leg in new[] { "thigh.L", "thigh.R" })
        {
            f[leg].gameObject.SetActive(false);
        }
        Common.seekChildByName(f.Armature, "Pelvis")?.gameObject.SetActive(false);
        FigureMesh.AddTo(f, PersonFigure.StandardHeight * look.Height);
        return root;
    }

    /// <summary>A story character.</summary>
    public static GameObject Npc(GameObject root, PersonLook look)
    {
        var f = RigFigure(root, "Model", look, NpcController);
        if (look.Name == "ScientistCamera")
        {
            var black = FigureBuilder.Paint("Camera", Hex("222428"));
            f.Part("hand.R", "Camera", PrimitiveType.Cube, new Vector3(0.05f, -0.08f, 0.06f), new Vector3(0.2f, 0.13f, 0.1f), black);
        }
        FigureMesh.AddTo(f, PersonFigure.StandardHeight * look.Height);
        return root;
    }

    private static MeshRenderer Mesh(GameObject parent, string name, PrimitiveType mesh, Vector3 position, Vector3 scale, Material material, Vector3? euler = null)
    {
        var go = new GameObject(name, parent.transform) { Layer = parent.Layer };
        go.transform.LocalPosition = position;
        go.transform.LocalScale = scale;
        if (euler is { } e)
        {
            go.transform.LocalRotation = VectorMath.Euler(e.X, e.Y, e.Z);
        }
        var r = go.AddComponent<MeshRenderer>();
        LowPolyMeshes.Use(r, mesh);
        r.SharedMaterial = material;
        return r;
    }
}
