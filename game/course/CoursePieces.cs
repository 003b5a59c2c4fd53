using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// The pieces every level may use, and the level roots. Each kind is a unit shape that the piece's scale stretches
/// with a box collider of the same size (a ground segment of scale 8, 1, 40 is 8 wide, 1 thick and 40 long, centred
/// on its position); the parts a kind adds to look at have no colliders:
/// <list type="table">
/// <item><term>"Level", "AlienRunLevel"</term><description>level roots: the level component of the base mode or of the run mode.</description></item>
/// <item><term>"Empty"</term><description>an empty object that groups pieces.</description></item>
/// <item><term>"Ground"</term><description>a solid block on the layer "Ground": floors the creature walks and plants its legs on.</description></item>
/// <item><term>"Wall"</term><description>a solid block on the layer "Obstacle": walls the creature climbs.</description></item>
/// <item><term>"LimitWall"</term><description>a solid block on the layer "LimitBlock": side walls that stop steering and are never climbed.</description></item>
/// <item><term>"TurnMarker"</term><description>an invisible trigger tagged "Point": a corner of the course; its forward axis points along the course after the corner.</description></item>
/// <item><term>"FinishLine"</term><description>a trigger tagged "Finish" with a chequered stripe on the floor and a gate over it; the stage-1 line is the one named "Stage1FinishLine".</description></item>
/// <item><term>"JumpPad"</term><description>a trigger tagged "JumpTrigger" with a <see cref="JumpTrigger"/> (field jumpHeight).</description></item>
/// <item><term>"AdFlag"</term><description>a trigger with two flags at its sides (<see cref="AdFlag"/>): running through it turns the flags and asks for an interstitial.</description></item>
/// <item><term>"Person1" to "Person6", "AIAlien"</term><description>the crowd's people in their six looks and the alien bystanders (see <see cref="Characters.Crowd"/>).</description></item>
/// </list>
/// </summary>
public static class CoursePieces
{
    public static void RegisterBuiltIns(PieceRegistry registry)
    {
        var ground = new Material("Ground") { color = new Color(0.55f, 0.74f, 0.45f) };
        var wall = new Material("Wall") { color = new Color(0.86f, 0.58f, 0.38f) };
        var limitWall = new Material("LimitWall") { color = new Color(0.93f, 0.93f, 0.96f) };
        var jumpPad = new Material("JumpPad") { color = new Color(1f, 0.78f, 0.18f) };
        var finishStripe = new Material("FinishLine") { mainTexture = Chequer("FinishLine", 16, 2) };
        var finishGate = new Material("FinishGate") { color = new Color(0.92f, 0.26f, 0.3f) };

        registry.Register("Level", static go => go.AddComponent<Level>());
        registry.Register("AlienRunLevel", static go => go.AddComponent<AlienRunLevel>());
        registry.Register("Empty", static _ => { });
        registry.Register("Ground", go => Block(go, ground, GameLayers.Ground));
        registry.Register("Wall", go => Block(go, wall, GameLayers.Obstacle));
        registry.Register("LimitWall", go => Block(go, limitWall, GameLayers.LimitBlock));
        registry.Register("TurnMarker", static go =>
        {
            go.Tag = "Point";
            Trigger(go);
        });
        registry.Register("FinishLine", go =>
        {
            go.Tag = "Finish";
            Trigger(go);
            Part(go, "Stripe", new Vector3(0f, -0.495f, 0f), new Vector3(1f, 0.005f, 1f), finishStripe);
            Part(go, "PostLeft", new Vector3(-0.5f, 0f, 0f), new Vector3(0.04f, 1f, 0.4f), finishGate);
            Part(go, "PostRight", new Vector3(0.5f, 0f, 0f), new Vector3(0.04f, 1f, 0.4f), finishGate);
            Part(go, "Banner", new Vector3(0f, 0.45f, 0f), new Vector3(1.04f, 0.1f, 0.4f), finishGate);
        });
        var adFlag = new Material("AdFlag") { color = new Color(1f, 0.55f, 0.2f) };
        registry.Register("AdFlag", go =>
        {
            Trigger(go);
            var flag = go.AddComponent<AdFlag>();
            Part(go, "FlagLeft", new Vector3(-0.5f, 0.3f, 0f), new Vector3(0.04f, 0.4f, 0.3f), adFlag);
            Part(go, "FlagRight", new Vector3(0.5f, 0.3f, 0f), new Vector3(0.04f, 0.4f, 0.3f), adFlag);
            flag.flagTfLeft = go.transform.Find("FlagLeft");
            flag.flagTfRight = go.transform.Find("FlagRight");
        });
        registry.Register("JumpPad", go =>
        {
            go.Tag = "JumpTrigger";
            Trigger(go);
            go.AddComponent<JumpTrigger>();
            Part(go, "Pad", new Vector3(0f, -0.4f, 0f), new Vector3(1f, 0.2f, 1f), jumpPad);
        });
        CourseObjectPieces.Register(registry);
        Stage2Pieces.Register(registry);
        BossPieces.Register(registry);
        Characters.Crowd.RegisterPieces(registry);
    }

    private static void Block(GameObject go, Material material, int layer)
    {
        go.Layer = layer;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
        renderer.SharedMaterial = material;
        go.AddComponent<BoxCollider>();
    }

    private static void Trigger(GameObject go) => go.AddComponent<BoxCollider>().isTrigger = true;

    private static void Part(GameObject piece, string name, Vector3 position, Vector3 scale, Material material)
    {
        var part = new GameObject(name, piece.transform);
        part.transform.LocalPosition = position;
        part.transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
        renderer.SharedMaterial = material;
        renderer.castShadows = false;
    }

    private static Texture Chequer(string name, int columns, int rows)
    {
        var px = new byte[columns * rows * 4];
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < columns; x++)
            {
                var shade = (byte)(((x + y) & 1) == 0 ? 245 : 30);
                var i = (y * columns + x) * 4;
                px[i] = shade;
                px[i + 1] = shade;
                px[i + 2] = shade;
                px[i + 3] = 255;
            }
        }
        return new Texture(name, columns, rows, px) { Smooth = false };
    }
}
