using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Fits a floor piece's texture to its size: the tiling's y grows with the piece's length, its x with its width
/// (or takes the material's own x scale when it is 1).
/// </summary>
public sealed class MapTiling : Component
{
    public Vector2 tiling = Vector2.One;
    public int matIndex;

    /// <summary>The level's shared floor material, used instead of the piece's own when set.</summary>
    public static Material? sharedFloorMaterial;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            return;
        }
        var materials = renderer.Materials;
        if (matIndex < 0 || matIndex >= materials.Length)
        {
            return;
        }
        var scale = transform.LocalScale;
        var material = materials[matIndex];
        tiling.Y *= scale.Z;
        tiling.X = tiling.X == 1f ? material.GetTextureScale("_MainTex").X : tiling.X * scale.X;
        if (sharedFloorMaterial is not null)
        {
            var slots = renderer.SharedMaterials;
            slots[matIndex] = new Material(sharedFloorMaterial);
            renderer.SharedMaterials = slots;
            material = slots[matIndex];
        }
        material.SetTextureScale("_MainTex", tiling);
    }
}
