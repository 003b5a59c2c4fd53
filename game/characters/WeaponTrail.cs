using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>
/// The streak behind a swung blade: the line through the last positions of this object (set at the blade's tip),
/// newest first, thinning toward the oldest. It starts afresh each time it is shown.
/// </summary>
public sealed class WeaponTrail : Component
{
    /// <summary>Positions kept (one per frame).</summary>
    public int length = 10;

    public LineRenderer? line;

    private Vector3[] points = Array.Empty<Vector3>();
    private int count;

    protected override void Awake()
    {
        line = GetComponent<LineRenderer>();
        points = new Vector3[Math.Max(2, length)];
    }

    protected override void OnEnable()
    {
        count = 0;
        if (line is not null)
        {
            line.positionCount = 0;
        }
    }

    protected override void LateUpdate()
    {
        if (line is null)
        {
            return;
        }
        // Shift the older points back by one and put the newest first.
        var n = Math.Min(count + 1, points.Length);
        for (var i = n - 1; i > 0; i--)
        {
            points[i] = points[i - 1];
        }
        points[0] = transform.Position;
        count = n;
        line.positionCount = count;
        for (var i = 0; i < count; i++)
        {
            line.SetPosition(i, points[i]);
        }
    }
}
