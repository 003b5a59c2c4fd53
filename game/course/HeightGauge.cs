using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Shows the fill height a component writes into a material's "_Height" (a world height: filled below it) by
/// stretching a bar: the bar's local scale along <see cref="axis"/> is the filled share of
/// [<see cref="baseTransform"/>'s height, that height + <see cref="fullHeight"/>]. Our lit shader has no fill, so
/// monsters and casks carry one of these beside their gauge material; a reward cube keeps its fill height itself and
/// hands it to <see cref="Show"/>, so that its see-through shell keeps the material it shares with every cube.
/// </summary>
public sealed class HeightGauge : Component
{
    public Renderer? source;
    public Transform? baseTransform;
    public float fullHeight = 1f;
    public Transform? bar;
    public int axis;
    public float fullScale = 1f;

    private float shown = -1f;

    /// <summary>Writes the fill height <paramref name="y"/> into "_Height" of every material of <paramref name="renderers"/>.</summary>
    public static void Fill(Renderer[] renderers, float y)
    {
        for (var i = 0; i < renderers.Length; i++)
        {
            var materials = renderers[i].Materials;
            for (var j = 0; j < materials.Length; j++)
            {
                materials[j].SetFloat("_Height", y);
            }
        }
    }

    protected override void LateUpdate()
    {
        if (source is null)
        {
            return;
        }
        var materials = source.SharedMaterials;
        if (materials.Length == 0)
        {
            return;
        }
        Show(source.material!.GetFloat("_Height"));
    }

    /// <summary>
    /// Shows the fill height <paramref name="y"/> (a world height) on the bar: for an owner that keeps the height
    /// itself (then <see cref="source"/> is left empty and its material is not copied for it).
    /// </summary>
    public void Show(float y)
    {
        if (bar is null || fullHeight <= 0f)
        {
            return;
        }
        var y0 = (baseTransform ?? transform).Position.Y;
        var share = Math.Clamp((y - y0) / fullHeight, 0f, 1f);
        if (share == shown)
        {
            return;
        }
        shown = share;
        var s = bar.LocalScale;
        var v = MathF.Max(share * fullScale, 0.0001f);
        bar.LocalScale = axis == 0 ? new Vector3(v, s.Y, s.Z) : axis == 1 ? new Vector3(s.X, v, s.Z) : new Vector3(s.X, s.Y, v);
        bar.gameObject.SetActive(share > 0f);
    }
}
