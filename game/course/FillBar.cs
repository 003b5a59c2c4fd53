using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Shows the fill a component writes into a material's "_FillAmount" (0 empty, 1 full) by stretching a bar along
/// <see cref="axis"/> from its left end. Our lit shader has no fill, so a timed gate's countdown bar carries one.
/// </summary>
public sealed class FillBar : Component
{
    public Renderer? source;
    public Transform? bar;
    public int axis;
    public float fullScale = 1f;

    private float shown = -1f;
    private Vector3 restPosition;

    protected override void Start()
    {
        if (bar is not null)
        {
            restPosition = bar.LocalPosition;
        }
    }

    protected override void LateUpdate()
    {
        if (source is null || bar is null || source.material is not { } m)
        {
            return;
        }
        var fill = Math.Clamp(m.GetFloat(TimeDoor.FillAmountName), 0f, 1f);
        if (fill == shown)
        {
            return;
        }
        shown = fill;
        var s = bar.LocalScale;
        var v = MathF.Max(fill * fullScale, 0.0001f);
        // Drained from the right: the bar's left end stays where it is.
        var shift = (v - fullScale) * 0.5f;
        switch (axis)
        {
            case 0:
                bar.LocalScale = new Vector3(v, s.Y, s.Z);
                bar.LocalPosition = restPosition + new Vector3(shift, 0f, 0f);
                break;
            case 1:
                bar.LocalScale = new Vector3(s.X, v, s.Z);
                bar.LocalPosition = restPosition + new Vector3(0f, shift, 0f);
                break;
            default:
                bar.LocalScale = new Vector3(s.X, s.Y, v);
                bar.LocalPosition = restPosition + new Vector3(0f, 0f, shift);
                break;
        }
        bar.gameObject.SetActive(fill > 0f);
    }
}
