using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>The plain pieces the look-at scenes lay their courses out of.</summary>
public static class SceneBlocks
{
    /// <summary>
    /// A solid box named <paramref name="name"/> under <paramref name="parent"/> on a layer, centred at
    /// <paramref name="position"/> with a lit colour of its own; a colour that is not fully opaque draws see-through.
    /// </summary>
    public static GameObject Block(GameObject parent, string name, int layer, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(name, parent.transform) { Layer = layer };
        go.transform.Position = position;
        go.transform.LocalScale = size;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
        renderer.SharedMaterial = new Material(name) { color = color };
        if (color.A < 1f)
        {
            Common.SetRenderingMode(renderer.SharedMaterial, RenderingMode.Transparent);
        }
        go.AddComponent<BoxCollider>();
        return go;
    }
}
