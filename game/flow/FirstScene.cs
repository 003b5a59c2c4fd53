/*
 * Fills a scene with fixed content in one pass: Build sets up lighting, camera and sun through
 * SceneLighting, then calls Shape once per object, which creates it from a primitive mesh and a
 * plain colour.
 */
using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>The opening view of the game scene until the course takes its place: ground, a few lit shapes, camera, light.</summary>
public static class FirstScene
{
    public static readonly Color GroundColor = new(0.36f, 0.62f, 0.33f, 1f);

    public static void Build(Scene scene)
    {
        SceneLighting.Apply(new Color(0.72f, 0.84f, 0.95f), 25f, 90f, new Color(0.42f, 0.44f, 0.5f));
        SceneLighting.AddMainCamera(new Vector3(0f, 7f, -9f), new Vector3(0f, 0.5f, 6f));
        SceneLighting.AddSun();

        Shape("Ground", PrimitiveType.Plane, new Vector3(0, 0, 20), new Vector3(1.2f, 1, 5), GroundColor);
        // Height is matched to scale so the shape rests on the ground at y = 0: a cube scaled to
        // 1.5 has its centre at 1.5 / 2 = 0.75. Change both together.
        Shape("Red Cube", PrimitiveType.Cube, new Vector3(-2.5f, 0.75f, 4f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.86f, 0.3f, 0.28f));
        Shape("Blue Sphere", PrimitiveType.Sphere, new Vector3(2.2f, 1f, 6f), new Vector3(2f, 2f, 2f), new Color(0.28f, 0.5f, 0.9f));
        Shape("Gold Capsule", PrimitiveType.Capsule, new Vector3(0f, 1f, 10f), new Vector3(1f, 1f, 1f), new Color(0.95f, 0.75f, 0.2f));
        Shape("Purple Cylinder", PrimitiveType.Cylinder, new Vector3(-1.5f, 1f, 14f), new Vector3(1.2f, 1f, 1.2f), new Color(0.62f, 0.35f, 0.8f));
    }

    private static void Shape(string name, PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.transform.Position = position;
        go.transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive(type);
        // Each call makes its own material, so recolouring one shape through it leaves the others
        // unchanged.
        renderer.SharedMaterial = new Material(name) { color = color };
    }
}
