using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// The course objects a level document may place on the first stage. Unlike the built-in blocks, these are built
/// at their real size (scale 1); their own fields say how wide or how long they are:
/// <list type="table">
/// <item><term>"ScoreGate"</term><description>a <see cref="PropDoor"/> with a <see cref="GateFrame"/> (width, height) and a <see cref="WorldLabel"/> whose text is the operation ("+5", "-3", "X2", "÷2"); its trigger stands on the floor.</description></item>
/// <item><term>"Door"</term><description>a two-doorway <see cref="Door"/>, the left doorway green.</description></item>
/// <item><term>"ScoreProp"</term><description>a floating orb, a <see cref="Prop"/> of type Hp (a score pick-up for the run player).</description></item>
/// <item><term>"GoldCoin"</term><description>a hovering coin, a <see cref="Prop"/> of type Dollars.</description></item>
/// <item><term>"GroundThorn"</term><description>a bed of spikes (2 × 2) on a timer, a <see cref="GroundThorn"/>.</description></item>
/// <item><term>"Saw"</term><description>a spinning blade, a <see cref="Saw"/>, sliding across the track of its parent (place it as a child of an "Empty" at the track's centre).</description></item>
/// <item><term>"Box"</term><description>a crate (1.6 on a side) the run player flings, a <see cref="Box"/> with its <see cref="Demolition"/>.</description></item>
/// <item><term>"BridgeBoard"</term><description>a plank of ground (4 × 0.4 × 2) that dips under the first leg, a <see cref="BridgeBoard"/>.</description></item>
/// <item><term>"Obstacle"</term><description>a block on the layer "Obstacle" that can be hidden and shown, an <see cref="Obstacle"/>.</description></item>
/// <item><term>"TiledGround"</term><description>a "Ground" block whose texture tiles with its size, a <see cref="MapTiling"/>.</description></item>
/// </list>
/// </summary>
public static class CourseObjectPieces
{
    /// <summary>Every kind this class adds, for the level checker's messages.</summary>
    public static readonly string[] Kinds = { "ScoreGate", "Door", "ScoreProp", "GoldCoin", "GroundThorn", "Saw", "Box", "BridgeBoard", "Obstacle", "TiledGround" };

    public static void Register(PieceRegistry registry)
    {
        var orb = Lit("ScoreOrb", new Color(0.3f, 0.95f, 0.45f));
        var coin = Lit("GoldCoin", new Color(1f, 0.8f, 0.15f));
        var metal = Lit("Metal", new Color(0.62f, 0.64f, 0.7f));
        var spike = Lit("Spike", new Color(0.85f, 0.86f, 0.9f));
        var thornBase = Lit("ThornBase", new Color(0.45f, 0.2f, 0.18f));
        var blade = Lit("SawBlade", new Color(0.9f, 0.2f, 0.15f));
        var crate = Lit("Crate", new Color(0.74f, 0.52f, 0.28f));
        var plank = Lit("Plank", new Color(0.6f, 0.42f, 0.25f));
        var obstacle = Lit("Obstacle", new Color(0.86f, 0.58f, 0.38f));
        var red = Lit("DoorRed", new Color(0.85f, 0.2f, 0.2f));
        var green = Lit("DoorGreen", new Color(0.2f, 0.75f, 0.3f));
        var ground = Lit("Ground", new Color(0.55f, 0.74f, 0.45f));

        registry.Register("ScoreGate", static go =>
        {
            go.Layer = LayerMask.IgnoreRaycast;
            go.AddComponent<BoxCollider>().isTrigger = true;
            go.AddComponent<WorldLabel>();
            go.AddComponent<GateFrame>();
            var door = go.AddComponent<PropDoor>();
            door.m_type = PropDoor.PropType.LegSize;
        });
        registry.Register("Door", go =>
        {
            go.Layer = LayerMask.IgnoreRaycast;
            var trigger = go.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(8f, 4f, 1f);
            trigger.center = new Vector3(0f, 2f, 0f);
            var door = go.AddComponent<Door>();
            door.redDoorMat = red;
            door.greenDoorMat = green;
            Doorway(go, Door.LeftName, -2f, green);
            Doorway(go, Door.RightName, 2f, red);
        });
        registry.Register("ScoreProp", go =>
        {
            Pickup(go, Prop.PropType.Hp, 1f, orb, PrimitiveType.Sphere, new Vector3(1.2f, 1.2f, 1.2f));
        });
        registry.Register("GoldCoin", go =>
        {
            Pickup(go, Prop.PropType.Dollars, 10f, coin, PrimitiveType.Cylinder, new Vector3(1.2f, 0.15f, 1.2f), new Vector3(90f, 0f, 0f));
        });
        registry.Register("GroundThorn", go =>
        {
            go.Layer = LayerMask.IgnoreRaycast;
            var trigger = go.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(2f, 1.5f, 2f);
            trigger.center = new Vector3(0f, 0.75f, 0f);
            Part(go, "Base", new Vector3(0f, 0.03f, 0f), new Vector3(2f, 0.06f, 2f), thornBase, PrimitiveType.Cube);
            var thorns = new GameObject("Thorns", go.transform) { Layer = go.Layer };
            for (var x = 0; x < 3; x++)
            {
                for (var z = 0; z < 3; z++)
                {
                    // Thin enough that eight faces around read as round: a full capsule's 768 triangles a spike made
                    // a course's spike beds a third of everything drawn.
                    var tip = Part(thorns, "Spike", new Vector3(-0.6f + 0.6f * x, 0.45f, -0.6f + 0.6f * z), new Vector3(0.16f, 0.45f, 0.16f), spike, PrimitiveType.Capsule);
                    LowPolyMeshes.Use(tip.GetComponent<MeshRenderer>()!, PrimitiveType.Capsule);
                }
            }
            var prop = go.AddComponent<GroundThorn>();
            prop.thornsTf = thorns.transform;
            prop.initValue = -1f;
            prop.isHideOnTrigger = false;
            prop.actionInterval = 1f;
        });
        registry.Register("Saw", go =>
        {
            go.Layer = LayerMask.IgnoreRaycast;
            var trigger = go.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(2.4f, 2.6f, 0.6f);
            trigger.center = new Vector3(0f, 1.3f, 0f);
            Part(go, "Housing", new Vector3(0f, 0.15f, 0f), new Vector3(0.9f, 0.3f, 0.9f), metal, PrimitiveType.Cube);
            var pivot = new GameObject("saw_0_0", go.transform) { Layer = go.Layer };
            pivot.transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            var disc = Part(pivot, "Blade", Vector3.Zero, new Vector3(2.3f, 0.08f, 2.3f), blade, PrimitiveType.Cylinder);
            disc.transform.LocalRotation = VectorMath.Euler(90f, 0f, 0f);
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f;
                var tooth = Part(pivot, "Tooth", new Vector3(MathF.Cos(a) * 1.2f, MathF.Sin(a) * 1.2f, 0f), new Vector3(0.3f, 0.3f, 0.1f), metal, PrimitiveType.Cube);
                tooth.transform.LocalRotation = VectorMath.Euler(0f, 0f, i * 45f + 45f);
            }
            var prop = go.AddComponent<Saw>();
            prop.initValue = -1f;
            prop.isHideOnTrigger = false;
            prop.moveWidth = 8f;
        });
        registry.Register("Box", go =>
        {
            go.Tag = "Box";
            go.transform.LocalScale = Vector3.One;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
            renderer.SharedMaterial = crate;
            go.AddComponent<BoxCollider>();
            var body = go.AddComponent<Rigidbody>();
            body.mass = 2f;
            go.AddComponent<Demolition>().rb = body;
            go.AddComponent<Box>();
        });
        registry.Register("BridgeBoard", go =>
        {
            go.Layer = GameLayers.Ground;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
            renderer.SharedMaterial = plank;
            go.AddComponent<BoxCollider>();
            go.AddComponent<BridgeBoard>();
        });
        registry.Register("Obstacle", go =>
        {
            go.Layer = GameLayers.Obstacle;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
            renderer.SharedMaterial = obstacle;
            go.AddComponent<BoxCollider>();
            go.AddComponent<Obstacle>();
        });
        registry.Register("TiledGround", go =>
        {
            go.Layer = GameLayers.Ground;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
            renderer.SharedMaterial = ground;
            go.AddComponent<BoxCollider>();
            go.AddComponent<MapTiling>();
        });
    }

    private static void Pickup(GameObject go, Prop.PropType type, float value, Material material, PrimitiveType shape, Vector3 size, Vector3? rotation = null)
    {
        go.Layer = LayerMask.IgnoreRaycast;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1f;
        trigger.center = new Vector3(0f, 1.2f, 0f);
        var holder = new GameObject("Float", go.transform) { Layer = go.Layer };
        holder.transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var look = Part(holder, "Look", Vector3.Zero, size, material, shape);
        if (rotation is { } r)
        {
            look.transform.LocalRotation = VectorMath.Euler(r);
        }
        var floating = holder.AddComponent<Floating>();
        floating.offset = new Vector3(0f, 0.25f, 0f);
        floating.frequency = 1.6f;
        var prop = go.AddComponent<Prop>();
        prop.m_type = type;
        prop.initValue = value;
    }

    private static void Doorway(GameObject door, string name, float x, Material material)
    {
        var doorway = new GameObject(name, door.transform) { Layer = door.Layer };
        doorway.transform.LocalPosition = new Vector3(x, 0f, 0f);
        Part(doorway, "PostLeft", new Vector3(-1.8f, 2f, 0f), new Vector3(0.3f, 4f, 0.3f), material, PrimitiveType.Cube);
        Part(doorway, "PostRight", new Vector3(1.8f, 2f, 0f), new Vector3(0.3f, 4f, 0.3f), material, PrimitiveType.Cube);
        Part(doorway, "Lintel", new Vector3(0f, 4f, 0f), new Vector3(3.9f, 0.3f, 0.3f), material, PrimitiveType.Cube);
        var item = new GameObject("ShowItem", doorway.transform) { Layer = door.Layer };
        item.transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        Part(item, "Look", Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), material, PrimitiveType.Sphere);
    }

    private static GameObject Part(GameObject parent, string name, Vector3 position, Vector3 scale, Material material, PrimitiveType shape)
    {
        var part = new GameObject(name, parent.transform) { Layer = parent.Layer };
        part.transform.LocalPosition = position;
        part.transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        RoundParts.Use(renderer, shape);
        renderer.SharedMaterial = material;
        return part;
    }

    private static Material Lit(string name, Color color) => new(name) { color = color };
}
