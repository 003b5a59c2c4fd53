using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// The second stage's pieces a level document may place, and the resources they load (the bullets "Bullet1" and
/// "Bullet2", the reward track "RewardEnd"):
/// <list type="table">
/// <item><term>"StatGate"</term><description>an <see cref="AlienDoor"/> (5 wide, 6 high) on the layer "Door": its value on top, the statistic's name below it; with needHitCount above 0 a padlock hangs from four ropes in front.</description></item>
/// <item><term>"TimeGate"</term><description>a <see cref="TimeDoor"/>, the same gate with a precomputed value; with isAutoCalculate false it backs away in front of the fighter while a bar over it counts down, then stands to be passed.</description></item>
/// <item><term>"Monster"</term><description>a <see cref="Monster"/> that strikes within reach (<see cref="Attack"/>); "PatrolMonster" walks its path first (<see cref="Patrol"/>); "RetreatMonster" backs away in front of the fighter (<see cref="Retreat"/>); "ShootMonster" fires at the fighter (<see cref="Shoot"/>); "ChargeMonster" fires and charges (<see cref="Shoot"/> with a <see cref="Move"/>); "RewardMonster" only stands.</description></item>
/// <item><term>"HoldMoneyMonster"</term><description>the cash-box carrier (<see cref="HoldMoneyMonster"/>): each hit shakes a share of its money out as a gold pick-up.</description></item>
/// <item><term>"PowderCask"</term><description>a barrel (<see cref="PowderCask"/>) that blows up monsters nearby when shot empty.</description></item>
/// <item><term>"Pillar"</term><description>a <see cref="CylinderGroup"/>: place a monster piece as its child; it wakes when the pillar is shot down.</description></item>
/// <item><term>"Escalator"</term><description>a walkway (<see cref="Escalator"/>, 6 wide, 1 long per unit of z scale) that slows the fighter.</description></item>
/// <item><term>"SplitShooter"</term><description>a turret (<see cref="SplitShooter"/>) with two muzzles that splits each shot striking it.</description></item>
/// <item><term>"StageFinishLine"</term><description>a line (<see cref="StageFinishLine"/>, field stageType) across the track.</description></item>
/// <item><term>"RewardEnd"</term><description>the reward track itself; "TrackEnd" is a last ground piece whose <see cref="GenObjectInEnd"/> spawns it at its far end.</description></item>
/// </list>
/// </summary>
public static class Stage2Pieces
{
    public const string RewardEndPath = "RewardEnd";

    public static readonly string[] Kinds =
    {
        "StatGate", "TimeGate", "Monster", "PatrolMonster", "RetreatMonster", "ShootMonster", "ChargeMonster", "RewardMonster",
        "HoldMoneyMonster", "PowderCask", "Pillar", "Escalator", "SplitShooter", "StageFinishLine", "RewardEnd", "TrackEnd",
    };

    private static readonly Material Post = Lit("GatePost", new Color(0.95f, 0.95f, 0.97f));
    private static readonly Material GateGreen = Lit("GateGreen", new Color(0.2f, 0.8f, 0.35f, 0.55f), transparent: true);
    private static readonly Material GateRed = Lit("GateRed", new Color(0.95f, 0.15f, 0.15f, 0.75f), transparent: true);
    private static readonly Material GlowGreen = Lit("GateGlowGreen", new Color(0.3f, 0.95f, 0.45f));
    private static readonly Material GlowRed = Lit("GateGlowRed", new Color(1f, 0.3f, 0.25f));
    private static readonly Material LockGold = Lit("Padlock", new Color(0.95f, 0.75f, 0.2f));
    private static readonly Material LockSteel = Lit("PadlockShackle", new Color(0.6f, 0.62f, 0.68f));
    private static readonly Material Rope = Lit("Rope", new Color(0.55f, 0.4f, 0.22f));
    private static readonly Material GaugeBack = Lit("GaugeBack", new Color(0.12f, 0.12f, 0.12f));
    private static readonly Material GaugeFill = Lit("GaugeFill", new Color(0.9f, 0.15f, 0.15f));
    private static readonly Material CountdownFill = Lit("CountdownFill", new Color(1f, 0.82f, 0.2f));
    private static readonly Material CaskWood = Lit("CaskWood", new Color(0.5f, 0.3f, 0.15f));
    private static readonly Material CaskPowder = Lit("CaskPowder", new Color(0.95f, 0.55f, 0.1f));
    private static readonly Material PillarStone = Lit("PillarStone", new Color(0.7f, 0.68f, 0.64f));
    private static readonly Material Walkway = Lit("Walkway", new Color(0.3f, 0.32f, 0.38f));
    private static readonly Material Arrow = Lit("WalkwayArrow", new Color(1f, 0.85f, 0.2f));
    private static readonly Material Turret = Lit("Turret", new Color(0.35f, 0.55f, 0.4f));
    private static readonly Material Ground = Lit("Ground", new Color(0.55f, 0.74f, 0.45f));
    private static readonly Material TrackGround = Lit("RewardTrack", new Color(0.85f, 0.82f, 0.7f));
    private static readonly Material Cube = Lit("RewardCube", new Color(0.35f, 0.7f, 1f, 0.7f), transparent: true);
    // Drawn before the rest of the opaque world: the inner cubes hide much of the track behind them, whose pixels are
    // then skipped instead of lit and painted over.
    private static readonly Material CubeFill = Lit("RewardCubeFill", new Color(0.15f, 0.4f, 0.95f), queue: 1999);
    private static readonly Material Coin = Lit("GoldCoin", new Color(1f, 0.8f, 0.15f));
    private static readonly Material Line = Lit("StageLine", new Color(1f, 1f, 1f, 0.9f), transparent: true);
    private static readonly Material Banner = Lit("RecordBanner", new Color(0.95f, 0.3f, 0.4f));
    private static readonly Material FighterBullet = Lit("FighterBullet", new Color(1f, 0.9f, 0.25f));
    private static readonly Material MonsterBullet = Lit("MonsterBullet", new Color(1f, 0.25f, 0.2f));

    public static void Register(PieceRegistry registry)
    {
        registry.Register("StatGate", static go => StatGate(go, timed: false));
        registry.Register("TimeGate", static go => StatGate(go, timed: true));
        registry.Register("Monster", static go =>
        {
            MonsterFigure(go, 0);
            go.AddComponent<Attack>();
        });
        registry.Register("PatrolMonster", static go =>
        {
            MonsterFigure(go, 1);
            go.AddComponent<Patrol>();
            go.AddComponent<Attack>();
        });
        registry.Register("RetreatMonster", static go =>
        {
            MonsterFigure(go, 3);
            go.AddComponent<Retreat>();
            go.AddComponent<Attack>();
        });
        registry.Register("ShootMonster", static go =>
        {
            MonsterFigure(go, 2);
            var shoot = go.AddComponent<Shoot>();
            shoot.triggerRange = 40f;
            shoot.bulletGenPos = Muzzle(go.transform, new Vector3(0f, 2.4f, 0.9f));
        });
        registry.Register("ChargeMonster", static go =>
        {
            MonsterFigure(go, 2);
            var move = go.AddComponent<Move>();
            move.distance = 8f;
            move.speed = -6f;
            var shoot = go.AddComponent<Shoot>();
            shoot.triggerRange = 35f;
            shoot.attackMove = move;
            shoot.bulletGenPos = Muzzle(go.transform, new Vector3(0f, 2.4f, 0.9f));
        });
        registry.Register("RewardMonster", static go =>
        {
            MonsterFigure(go, 0, reward: true);
        });
        registry.Register("HoldMoneyMonster", static go => HoldMoneyPiece(go));
        registry.Register("PowderCask", static go => PowderCaskPiece(go));
        registry.Register("Pillar", static go => PillarPiece(go));
        registry.Register("Escalator", static go => EscalatorPiece(go));
        registry.Register("SplitShooter", static go => SplitShooterPiece(go));
        registry.Register("StageFinishLine", static go =>
        {
            var trigger = go.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(14f, 6f, 1f);
            trigger.center = new Vector3(0f, 3f, 0f);
            Part(go.transform, "Stripe", new Vector3(0f, 0.02f, 0f), new Vector3(14f, 0.04f, 1.2f), Line, PrimitiveType.Cube);
            go.AddComponent<StageFinishLine>();
        });
        registry.Register("RewardEnd", static go => RewardTrack(go));
        registry.Register("TrackEnd", static go =>
        {
            go.Layer = GameLayers.Ground;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
            renderer.SharedMaterial = Ground;
            go.AddComponent<BoxCollider>();
            go.AddComponent<GenObjectInEnd>().genObjectPath = RewardEndPath;
        });
    }

    /// <summary>The bullets and the reward track as resources, for the launches and the spawns that load them by path.</summary>
    public static void InstallResources(Engine engine)
    {
        engine.Resources.Register("Bullet1", static () => BulletTemplate(1, MonsterBullet, new Vector3(0.5f, 0.5f, 0.5f)));
        engine.Resources.Register("Bullet2", static () => BulletTemplate(2, FighterBullet, new Vector3(0.3f, 0.3f, 1.4f)));
        engine.Resources.Register(RewardEndPath, static () =>
        {
            var template = GameObject.NewTemplate(RewardEndPath);
            RewardTrack(template);
            return template;
        });
    }

    private static GameObject BulletTemplate(int id, Material material, Vector3 size)
    {
        var template = GameObject.NewTemplate("Bullet" + id);
        var bullet = template.AddComponent<Bullet>();
        bullet.id = id;
        var look = Part(template.transform, "Look", Vector3.Zero, size, material, PrimitiveType.Sphere);
        look.GetComponent<MeshRenderer>()!.castShadows = false;
        return template;
    }

    // ---- gates ----

    /// <summary>Width and height of a stat gate.</summary>
    public const float GateWidth = 5f;
    public const float GateHeight = 6f;

    private static void StatGate(GameObject go, bool timed)
    {
        go.Layer = GameLayers.Door;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(GateWidth, GateHeight, 1f);
        trigger.center = new Vector3(0f, GateHeight / 2f, 0f);
        var postL = Part(go.transform, "PostLeft", new Vector3(-GateWidth / 2f, GateHeight / 2f, 0f), new Vector3(0.3f, GateHeight, 0.3f), Post, PrimitiveType.Cube);
        var postR = Part(go.transform, "PostRight", new Vector3(GateWidth / 2f, GateHeight / 2f, 0f), new Vector3(0.3f, GateHeight, 0.3f), Post, PrimitiveType.Cube);
        var glass = Part(go.transform, "Glass", new Vector3(0f, 2.2f, 0f), new Vector3(GateWidth - 0.3f, 4.4f, 0.05f), GateGreen, PrimitiveType.Cube);
        var glow = Part(go.transform, "Sill", new Vector3(0f, 0.08f, 0f), new Vector3(GateWidth, 0.16f, 0.5f), GlowGreen, PrimitiveType.Cube);
        var valueObject = new GameObject("Value", go.transform) { Layer = go.Layer };
        var value = valueObject.AddComponent<WorldLabel>();
        value.size = new Vector2(GateWidth - 0.3f, 1.5f);
        value.offset = new Vector3(0f, GateHeight - 0.75f, 0f);
        value.backColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        value.border = WorldLabel.BorderStyle.Solid;
        var typeObject = new GameObject("TypeLabel", go.transform) { Layer = go.Layer };
        var type = typeObject.AddComponent<WorldLabel>();
        type.size = new Vector2(GateWidth - 0.3f, 0.8f);
        type.offset = new Vector3(0f, GateHeight - 1.95f, 0f);
        type.backColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        go.AddComponent<StatGateLook>().typeLabel = type;

        var node = new GameObject("LockNode", go.transform) { Layer = go.Layer };
        node.SetActive(false);
        var padlock = new GameObject("Lock", node.transform) { Layer = GameLayers.Door };
        padlock.transform.LocalPosition = new Vector3(0f, 2.4f, -0.9f);
        Part(padlock.transform, "Body", Vector3.Zero, new Vector3(1.6f, 1.3f, 0.5f), LockGold, PrimitiveType.Cube);
        Part(padlock.transform, "Shackle", new Vector3(0f, 0.85f, 0f), new Vector3(1f, 0.7f, 0.25f), LockSteel, PrimitiveType.Cylinder);
        Part(padlock.transform, "Keyhole", new Vector3(0f, -0.1f, -0.27f), new Vector3(0.25f, 0.4f, 0.05f), GaugeBack, PrimitiveType.Cube);
        var ropes = new List<RopeLink>(4);
        // Two ropes up to the top corners, two out to the posts.
        var anchors = new[] { new Vector3(-2.3f, 5f, -0.2f), new Vector3(2.3f, 5f, -0.2f), new Vector3(-2.3f, 1.6f, -0.2f), new Vector3(2.3f, 1.6f, -0.2f) };
        var holds = new[] { new Vector3(-0.5f, 1.1f, 0f), new Vector3(0.5f, 1.1f, 0f), new Vector3(-0.8f, -0.4f, 0f), new Vector3(0.8f, -0.4f, 0f) };
        for (var i = 0; i < 4; i++)
        {
            var anchor = new GameObject("RopeAnchor" + i, go.transform);
            anchor.transform.LocalPosition = anchors[i];
            var hold = new GameObject("RopeHold" + i, padlock.transform);
            hold.transform.LocalPosition = holds[i];
            var ropeObject = new GameObject("Rope" + i, node.transform) { Layer = go.Layer };
            var line = ropeObject.AddComponent<LineRenderer>();
            line.SharedMaterial = Rope;
            line.startColor = Rope.color;
            line.endColor = Rope.color;
            var rope = ropeObject.AddComponent<RopeLink>();
            rope.anchor = anchor.transform;
            rope.attached = hold.transform;
            ropes.Add(rope);
        }

        Renderer? countdown = null;
        if (timed)
        {
            countdown = CountdownBar(go.transform);
            // A counting-down gate backs away in front of the fighter while its clock runs; a precomputed one
            // removes this when it starts. It keeps facing down the course, its label towards the fighter.
            go.AddComponent<Retreat>().isLookAtPlayer = false;
        }
        AlienDoor door = timed ? go.AddComponent<TimeDoor>() : go.AddComponent<AlienDoor>();
        if (door is TimeDoor clock)
        {
            clock.m_barRenderer = countdown;
        }
        door.m_text = value;
        door.initValue = timed ? 0f : 10f;
        door.addValue = timed ? 0.5f : 1f;
        door.ropeConnections = ropes;
        door.m_modifyMaterialInfos = new[]
        {
            new ModifyMaterialInfo { renderers = new Renderer[] { postL.GetComponent<MeshRenderer>()!, postR.GetComponent<MeshRenderer>()! }, redMaterials = new[] { Post }, greenMaterials = new[] { Post } },
            new ModifyMaterialInfo { renderers = new Renderer[] { glass.GetComponent<MeshRenderer>()! }, redMaterials = new[] { GateRed }, greenMaterials = new[] { GateGreen } },
            new ModifyMaterialInfo { renderers = new Renderer[] { glow.GetComponent<MeshRenderer>()! }, redMaterials = new[] { GlowRed }, greenMaterials = new[] { GlowGreen } },
        };
    }

    /// <summary>
    /// A timed gate's countdown bar across the top of the frame, under "Countdown" (the object a precomputed gate
    /// hides): a dark back and a yellow fill that drains with the material's "_FillAmount".
    /// </summary>
    private static Renderer CountdownBar(Transform gate)
    {
        var node = new GameObject("Countdown", gate) { Layer = gate.gameObject.Layer };
        node.transform.LocalPosition = new Vector3(0f, GateHeight + 0.45f, -0.05f);
        Part(node.transform, "Back", Vector3.Zero, new Vector3(GateWidth, 0.5f, 0.1f), GaugeBack, PrimitiveType.Cube);
        var fill = Part(node.transform, "Fill", new Vector3(0f, 0f, -0.06f), new Vector3(GateWidth - 0.2f, 0.34f, 0.1f), CountdownFill, PrimitiveType.Cube);
        var renderer = fill.GetComponent<MeshRenderer>()!;
        var bar = node.AddComponent<FillBar>();
        bar.source = renderer;
        bar.bar = fill.transform;
        bar.axis = 0;
        bar.fullScale = GateWidth - 0.2f;
        return renderer;
    }

    // ---- monsters ----

    /// <summary>How much larger than the kit's person size monsters stand on the course (as the fighter does).</summary>
    public const float MonsterScale = 1.6f;

    /// <summary>
    /// A monster on the character kit's figure of a kind (by index in the kit's monster list): the figure grown to
    /// the course's scale, its animator's events passed up to the monster and its behaviours, its health gauge
    /// draining with its health.
    /// </summary>
    public static Monster MonsterFigure(GameObject go, int kind, bool reward = false, bool holdMoney = false)
    {
        if (holdMoney)
        {
            CharacterKit.HoldMoneyMonster(go);
        }
        else
        {
            CharacterKit.Monster(go, CharacterKit.Monsters[kind % CharacterKit.Monsters.Length].Look);
        }
        Grow(go, MonsterScale);
        var animator = go.GetComponentInChildren<Animator>(true);
        if (animator is not null && animator.gameObject != go)
        {
            animator.gameObject.AddComponent<AnimationEventRelay>();
        }
        if (holdMoney)
        {
            return null!;
        }
        Monster monster = reward ? go.AddComponent<RewardMonster>() : go.AddComponent<Monster>();
        monster.isRewardMonster = reward;
        var body = go.GetComponent<CapsuleCollider>()!;
        monster.height = body.height;
        if (go.transform.Find("Gauge") is { } gauge && gauge.Find("Fill") is { } fill)
        {
            var source = fill.GetComponent<MeshRenderer>()!;
            monster.hpRenderers = new Renderer[] { source };
            var bar = gauge.gameObject.AddComponent<HeightGauge>();
            bar.source = source;
            bar.baseTransform = go.transform;
            bar.fullHeight = monster.height;
            bar.bar = fill;
            bar.axis = 0;
            bar.fullScale = fill.LocalScale.X;
        }
        return monster;
    }

    private static void HoldMoneyPiece(GameObject go)
    {
        MonsterFigure(go, 0, holdMoney: true);
        var holder = go.AddComponent<HoldMoneyMonster>();
        holder.needHitCount = 3;
        holder.ownMoney = 3f;
        holder.height = go.GetComponent<CapsuleCollider>()!.height;
        if (go.transform.Find("Gauge") is { } gauge && gauge.Find("Fill") is { } fill)
        {
            var source = fill.GetComponent<MeshRenderer>()!;
            holder.barRenderers = new Renderer[] { source };
            var bar = gauge.gameObject.AddComponent<HeightGauge>();
            bar.source = source;
            bar.baseTransform = go.transform;
            bar.fullHeight = holder.height;
            bar.bar = fill;
            bar.fullScale = fill.LocalScale.X;
        }
        // The money shaken out: a coin that falls to the floor, where the fighter picks it up.
        var cash = new GameObject("Cash", go.transform) { Layer = LayerMask.IgnoreRaycast };
        cash.SetActive(false);
        var coin = Part(cash.transform, "Coin", Vector3.Zero, new Vector3(1f, 0.12f, 1f), Coin, PrimitiveType.Cylinder);
        coin.transform.LocalRotation = VectorMath.Euler(90f, 0f, 0f);
        cash.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
        var pickup = cash.AddComponent<SphereCollider>();
        pickup.isTrigger = true;
        pickup.radius = 1.5f;
        cash.AddComponent<Rigidbody>().mass = 0.5f;
        var prop = cash.AddComponent<Prop>();
        prop.m_type = Prop.PropType.Dollars;
        // The box's own copy counts for nothing among the level's gold; each coin shaken out gets its share.
        prop.initValue = 0f;
        holder.cashTemplate = cash;
    }

    /// <summary>Grows a kit figure built at the root: its model, collider and gauge, leaving the root's own scale to the level.</summary>
    private static void Grow(GameObject go, float s)
    {
        if (go.transform.Find("Model") is { } model)
        {
            model.LocalScale *= s;
        }
        if (go.GetComponent<CapsuleCollider>() is { } body)
        {
            body.height *= s;
            body.radius *= s;
            body.center *= s;
        }
        if (go.transform.Find("Gauge") is { } gauge)
        {
            gauge.LocalPosition *= s;
            gauge.LocalScale *= s * 1.4f;
        }
    }

    /// <summary>A bar with a dark back whose fill follows the "_Height" of <paramref name="source"/>'s material.</summary>
    private static HeightGauge GaugeBar(Transform parent, float width, Transform baseTransform, float fullHeight, out Renderer source)
    {
        Part(parent, "Back", Vector3.Zero, new Vector3(width + 0.1f, 0.35f, 0.08f), GaugeBack, PrimitiveType.Cube);
        var fill = Part(parent, "Fill", new Vector3(0f, 0f, -0.06f), new Vector3(width, 0.25f, 0.08f), GaugeFill, PrimitiveType.Cube);
        source = fill.GetComponent<MeshRenderer>()!;
        var gauge = parent.gameObject.AddComponent<HeightGauge>();
        gauge.source = source;
        gauge.baseTransform = baseTransform;
        gauge.fullHeight = fullHeight;
        gauge.bar = fill.transform;
        gauge.axis = 0;
        gauge.fullScale = width;
        return gauge;
    }

    private static Transform Muzzle(Transform parent, Vector3 at)
    {
        var muzzle = new GameObject("Muzzle", parent);
        muzzle.transform.LocalPosition = at;
        return muzzle.transform;
    }

    // ---- props ----

    private static void PowderCaskPiece(GameObject go)
    {
        go.Layer = GameLayers.AI;
        var trigger = go.AddComponent<CapsuleCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.2f;
        trigger.height = 3f;
        trigger.center = new Vector3(0f, 1.5f, 0f);
        Part(go.transform, "Barrel", new Vector3(0f, 1.4f, 0f), new Vector3(2.2f, 1.4f, 2.2f), CaskWood, PrimitiveType.Cylinder);
        Part(go.transform, "Band", new Vector3(0f, 1.4f, 0f), new Vector3(2.3f, 0.12f, 2.3f), LockSteel, PrimitiveType.Cylinder);
        var gauge = new GameObject("Gauge", go.transform) { Layer = go.Layer };
        gauge.transform.LocalPosition = new Vector3(0f, 0.1f, -1.15f);
        Part(gauge.transform, "Back", new Vector3(0f, 1.3f, 0f), new Vector3(0.6f, 2.6f, 0.06f), GaugeBack, PrimitiveType.Cube);
        var fill = Part(gauge.transform, "Fill", new Vector3(0f, 1.3f, -0.05f), new Vector3(0.45f, 2.5f, 0.06f), CaskPowder, PrimitiveType.Cube);
        var bar = gauge.AddComponent<HeightGauge>();
        bar.source = fill.GetComponent<MeshRenderer>();
        bar.baseTransform = go.transform;
        bar.bar = fill.transform;
        bar.axis = 1;
        bar.fullScale = 2.5f;
        var cask = go.AddComponent<PowderCask>();
        cask.initValue = 3f;
        cask.needHitCount = 3;
        cask.height = 2.6f;
        cask.explodeRadius = 8f;
        cask.isHideOnTrigger = false;
        cask.barRenderers = new Renderer[] { fill.GetComponent<MeshRenderer>()! };
        bar.fullHeight = cask.height;
    }

    private static void PillarPiece(GameObject go)
    {
        go.Layer = GameLayers.AI;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2.4f, 10f, 2.4f);
        box.center = new Vector3(0f, 5f, 0f);
        var pivot = new GameObject("Cylinder", go.transform) { Layer = go.Layer };
        pivot.transform.LocalRotation = VectorMath.Euler(-90f, 0f, 0f);
        pivot.transform.LocalScale = new Vector3(1f, 1f, 1f);
        // The pillar stands along the pivot's z, so that its local z scale is its height.
        Part(pivot.transform, "Stone", new Vector3(0f, 0f, 0.46f), new Vector3(2.2f, 0.46f, 2.2f), PillarStone, PrimitiveType.Cylinder)
            .transform.LocalRotation = VectorMath.Euler(90f, 0f, 0f);
        go.AddComponent<CylinderGroup>().cylinderTf = pivot.transform;
    }

    private static void EscalatorPiece(GameObject go)
    {
        go.Layer = GameLayers.Ground;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(6f, 2f, 1f);
        trigger.center = new Vector3(0f, 1f, 0f);
        Part(go.transform, "Belt", new Vector3(0f, 0.03f, 0f), new Vector3(6f, 0.06f, 1f), Walkway, PrimitiveType.Cube);
        var strip = Part(go.transform, "Arrows", new Vector3(0f, 0.07f, 0f), new Vector3(1.2f, 0.02f, 1f), Arrow, PrimitiveType.Cube);
        var offset = strip.AddComponent<ShaderOffset>();
        offset.renderer = strip.GetComponent<MeshRenderer>();
        var tiling = strip.AddComponent<MapTiling>();
        var escalator = go.AddComponent<Escalator>();
        escalator.arrowRenderer = strip.GetComponent<MeshRenderer>();
        escalator.mapTiling = tiling;
        escalator.shaderOffset = offset;
    }

    private static void SplitShooterPiece(GameObject go)
    {
        go.Layer = GameLayers.AI;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2.4f, 3f, 2.4f);
        box.center = new Vector3(0f, 1.5f, 0f);
        Part(go.transform, "Base", new Vector3(0f, 0.6f, 0f), new Vector3(2.4f, 1.2f, 2.4f), Turret, PrimitiveType.Cube);
        Part(go.transform, "Head", new Vector3(0f, 1.9f, 0f), new Vector3(1.8f, 1.4f, 1.8f), Turret, PrimitiveType.Sphere);
        var guns = new Transform[2];
        for (var i = 0; i < 2; i++)
        {
            var x = i == 0 ? -0.7f : 0.7f;
            var gun = new GameObject("Gun" + i, go.transform);
            gun.transform.LocalPosition = new Vector3(x, 1.9f, 1.4f);
            gun.transform.LocalRotation = VectorMath.Euler(0f, i == 0 ? -12f : 12f, 0f);
            Part(gun.transform, "Barrel", new Vector3(0f, 0f, -0.3f), new Vector3(0.3f, 0.3f, 0.9f), LockSteel, PrimitiveType.Cube);
            guns[i] = gun.transform;
        }
        go.AddComponent<SplitShooter>().guns = guns;
    }

    // ---- the reward track ----

    /// <summary>The width of the reward track and of its rows of cubes.</summary>
    public const float TrackWidth = 14f;

    private static void RewardTrack(GameObject go)
    {
        var ground = new GameObject("G", go.transform);
        var strip = Part(ground.transform, "Strip", new Vector3(0f, -0.5f, 50f), new Vector3(TrackWidth, 1f, 100f), TrackGround, PrimitiveType.Cube);
        strip.Layer = GameLayers.Ground;
        strip.AddComponent<BoxCollider>();
        strip.AddComponent<MapTiling>();
        var row = new GameObject("RewardCubeList", go.transform);
        row.transform.LocalPosition = new Vector3(0f, 0f, 6f);
        for (var i = 0; i < 3; i++)
        {
            RewardCubePiece(row.transform, "Cube" + i, new Vector3(-4.4f + 4.4f * i, 0f, 0f));
        }
        var finish = new GameObject("FinishLine", go.transform) { Tag = "Finish" };
        var finishTrigger = finish.AddComponent<BoxCollider>();
        finishTrigger.isTrigger = true;
        finishTrigger.size = new Vector3(TrackWidth, 6f, 1f);
        finishTrigger.center = new Vector3(0f, 3f, 0f);
        Part(finish.transform, "Stripe", new Vector3(0f, 0.02f, 0f), new Vector3(TrackWidth, 0.04f, 1.2f), Line, PrimitiveType.Cube);
        var marker = new GameObject("HighestScore", go.transform);
        marker.transform.LocalPosition = new Vector3(TrackWidth / 2f + 0.6f, 0f, 0f);
        Part(marker.transform, "Pole", new Vector3(0f, 2.5f, 0f), new Vector3(0.15f, 5f, 0.15f), Post, PrimitiveType.Cube);
        var flag = new GameObject("Flag", marker.transform);
        var label = flag.AddComponent<WorldLabel>();
        label.text = "BEST";
        label.size = new Vector2(2.4f, 1.1f);
        label.offset = new Vector3(-1.3f, 4.4f, 0f);
        label.backColor = Banner.color;
        var track = go.AddComponent<RewardEnd>();
        track.highestScoreObj = marker;
    }

    private static void RewardCubePiece(Transform row, string name, Vector3 at)
    {
        var go = new GameObject(name, row) { Layer = GameLayers.AI };
        go.transform.LocalPosition = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3.6f, 3.6f, 3.6f);
        box.center = new Vector3(0f, 1.8f, 0f);
        var shell = Part(go.transform, "Shell", new Vector3(0f, 1.8f, 0f), new Vector3(3.6f, 3.6f, 3.6f), Cube, PrimitiveType.Cube);
        var fill = Part(go.transform, "Fill", new Vector3(0f, 1.8f, 0f), new Vector3(3f, 3f, 3f), CubeFill, PrimitiveType.Cube);
        // The cube keeps its fill height and shows it on the inner cube itself: the shell's material stays shared.
        var gauge = go.AddComponent<HeightGauge>();
        gauge.bar = fill.transform;
        gauge.axis = 1;
        gauge.fullScale = 3f;
        // The money inside waits on a layer that meets nothing, its colliders made with the track; breaking the cube
        // moves it to its pick-up layer (see RewardCube.PickUpLayer) instead of making its colliders in play.
        var dollar = new GameObject("Dollar", go.transform) { Layer = GameLayers.NoCollision };
        dollar.transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
        var coin = Part(dollar.transform, "Coin", Vector3.Zero, new Vector3(1.2f, 0.15f, 1.2f), Coin, PrimitiveType.Cylinder);
        coin.transform.LocalRotation = VectorMath.Euler(90f, 0f, 0f);
        var solid = dollar.AddComponent<BoxCollider>();
        solid.size = new Vector3(1f, 1f, 1f);
        var pickup = dollar.AddComponent<SphereCollider>();
        pickup.isTrigger = true;
        pickup.radius = 1.6f;
        var body = dollar.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.freezeRotation = true;
        var prop = dollar.AddComponent<Prop>();
        prop.m_type = Prop.PropType.Dollars;
        prop.isFixedValue = true;
        prop.initValue = 0f;
        var cube = go.AddComponent<RewardCube>();
        cube.m_renderer = shell.GetComponent<MeshRenderer>();
        cube.height = 3.6f;
        cube.dollarObj = dollar;
        cube.gauge = gauge;
        gauge.fullHeight = cube.height;
        gauge.baseTransform = go.transform;
    }

    // ---- helpers ----

    public static GameObject Part(Transform parent, string name, Vector3 position, Vector3 scale, Material material, PrimitiveType shape)
    {
        var part = new GameObject(name, parent) { Layer = parent.gameObject.Layer };
        part.transform.LocalPosition = position;
        part.transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        RoundParts.Use(renderer, shape);
        renderer.SharedMaterial = material;
        return part;
    }

    private static Material Lit(string name, Color color, bool transparent = false, int queue = -1)
    {
        var m = new Material(name) { color = color, RenderQueue = queue };
        if (transparent)
        {
            Common.SetRenderingMode(m, RenderingMode.Transparent);
        }
        return m;
    }
}

/// <summary>Writes a stat gate's statistic on its second label: DAMAGE, SPEED or RANGE.</summary>
public sealed class StatGateLook : Component
{
    public WorldLabel? typeLabel;

    protected override void Start()
    {
        if (typeLabel is null || GetComponent<AlienDoor>() is not { } door)
        {
            return;
        }
        typeLabel.Text = door.m_type switch
        {
            AlienDoor.DoorType.Damage => "DAMAGE",
            AlienDoor.DoorType.AttackSpeed => "SPEED",
            _ => "RANGE",
        };
    }
}
