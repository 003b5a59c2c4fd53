using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// A field of many small shapes sharing a few meshes and materials, as a crowd of characters gives: turned, squashed
/// and stretched so that their lighting shows whether each copy is drawn in its place. For looking at the drawing of
/// shared meshes and for measuring it.
/// </summary>
public static class ManyShapesScene
{
    public const string SceneName = "many-shapes";

    /// <summary>Shapes along and across the field.</summary>
    public const int Rows = 30;
    public const int Columns = 20;

    // Four by four squares, every other one clear.
    private static Texture Checker()
    {
        const int size = 4;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)((x + y) % 2 == 0 ? 255 : 0);
            }
        }
        return new Texture("Fence", size, size, px) { Smooth = false };
    }

    public static void Build(Scene scene)
    {
        SceneLighting.Apply(new Color(0.72f, 0.84f, 0.95f), 30f, 110f, new Color(0.42f, 0.44f, 0.5f));
        SceneLighting.AddMainCamera(new Vector3(0f, 14f, -12f), new Vector3(0f, 0f, 18f));
        SceneLighting.AddSun();

        var ground = new GameObject("Ground");
        ground.transform.Position = new Vector3(0f, 0f, 30f);
        ground.transform.LocalScale = new Vector3(4f, 1f, 8f);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.mesh = Mesh.Primitive(PrimitiveType.Plane);
        groundRenderer.SharedMaterial = new Material("Ground") { color = FirstScene.GroundColor };

        // A fence of cut-out panels across the front: see-through squares, through which the shapes behind show.
        var fence = new Material("Fence") { color = new Color(0.95f, 0.95f, 0.9f), mainTexture = Checker() };
        fence.SetFloat("_Mode", 1f);
        fence.SetFloat("_Cutoff", 0.5f);
        for (var i = 0; i < 5; i++)
        {
            var panel = new GameObject("Fence " + i);
            panel.transform.Position = new Vector3(-8f + i * 4f, 1f, -1.5f);
            panel.transform.LocalScale = new Vector3(3.6f, 1.6f, 0.1f);
            var panelRenderer = panel.AddComponent<MeshRenderer>();
            panelRenderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
            panelRenderer.SharedMaterial = fence;
        }

        var skin = new Material("Skin") { color = new Color(0.93f, 0.72f, 0.58f) };
        var cloth = new Material("Cloth") { color = new Color(0.25f, 0.45f, 0.85f) };
        var hair = new Material("Hair") { color = new Color(0.35f, 0.22f, 0.12f) };
        hair.SetFloat("_Glossiness", 0.6f);
        var shapes = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder };
        var materials = new[] { skin, cloth, hair };
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                var i = row * Columns + column;
                var go = new GameObject("Shape " + i);
                go.transform.Position = new Vector3((column - (Columns - 1) * 0.5f) * 1.6f, 0.6f, row * 2f);
                go.transform.Rotation = VectorMath.Euler(i * 17f % 90f, i * 37f % 360f, i * 11f % 45f);
                go.transform.LocalScale = new Vector3(0.6f + i % 3 * 0.3f, 0.5f + i % 4 * 0.25f, 0.7f);
                var renderer = go.AddComponent<MeshRenderer>();
                renderer.mesh = Mesh.Primitive(shapes[i % shapes.Length]);
                renderer.SharedMaterial = materials[i / shapes.Length % materials.Length];
            }
        }
    }
}
