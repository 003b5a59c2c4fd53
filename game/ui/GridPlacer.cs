using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// Lays the active children of its rectangle out in rows of <see cref="columns"/> cells, left to right and top to
/// bottom, centred in the rectangle; it keeps them placed as children come and go.
/// </summary>
public sealed class GridPlacer : Component
{
    public int columns = 3;
    public Vector2 cellSize = new(180f, 200f);
    public Vector2 spacing = new(16f, 16f);

    protected override void Start() => Place();

    protected override void LateUpdate() => Place();

    /// <summary>Places the active children now.</summary>
    public void Place()
    {
        var t = transform;
        var count = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).gameObject.ActiveSelf)
            {
                count++;
            }
        }
        if (count == 0 || columns < 1)
        {
            return;
        }
        var rows = (count + columns - 1) / columns;
        var usedColumns = Math.Min(columns, count);
        var width = usedColumns * cellSize.X + (usedColumns - 1) * spacing.X;
        var height = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var n = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.gameObject.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }
            var col = n % columns;
            var row = n / columns;
            n++;
            rt.anchorMin = new Vector2(0.5f, 0.5f);
            rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vector2(
                -width / 2f + cellSize.X / 2f + col * (cellSize.X + spacing.X),
                height / 2f - cellSize.Y / 2f - row * (cellSize.Y + spacing.Y));
        }
    }
}
