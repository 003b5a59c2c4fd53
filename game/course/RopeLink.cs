using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A rope between a fixed point and a hanging object, simulated as a short verlet chain and drawn as a line.
/// While connected its lower end holds on to <see cref="attached"/>; switched off it lets go and dangles from
/// <see cref="anchor"/> alone. It never moves what hangs from it; a lock drops when its last rope lets go.
/// </summary>
public sealed class RopeLink : Component
{
    public const int Points = 8;

    public Transform? anchor;
    public Transform? attached;
    public bool isConnected = true;
    public float slack = 1.08f;
    public float width = 0.12f;

    private readonly Vector3[] points = new Vector3[Points];
    private readonly Vector3[] previous = new Vector3[Points];
    private LineRenderer? line;
    private bool placed;

    public LineRenderer? Line => line;

    /// <summary>The current chain points, anchor first.</summary>
    public ReadOnlySpan<Vector3> Chain => points;

    protected override void Awake()
    {
        line = GetComponent<LineRenderer>() ?? gameObject.AddComponent<LineRenderer>();
        line.startWidth = width;
        line.endWidth = width;
        line.positionCount = Points;
    }

    /// <summary>Lets go of the hanging object.</summary>
    public void SwitchOff() => isConnected = false;

    protected override void LateUpdate()
    {
        if (anchor is null)
        {
            return;
        }
        var top = anchor.Position;
        var bottom = attached is not null ? attached.Position : top + new Vector3(0f, -1f, 0f);
        if (!placed)
        {
            for (var i = 0; i < Points; i++)
            {
                points[i] = Vector3.Lerp(top, bottom, i / (float)(Points - 1));
                previous[i] = points[i];
            }
            placed = true;
        }
        var dt = Time.DeltaTime;
        var gravity = new Vector3(0f, -9.81f, 0f) * dt * dt;
        for (var i = 1; i < Points; i++)
        {
            var p = points[i];
            points[i] += (p - previous[i]) * 0.98f + gravity;
            previous[i] = p;
        }
        var segment = Vector3.Distance(top, bottom) * slack / (Points - 1);
        if (!isConnected || segment < 0.05f)
        {
            segment = MathF.Max(segment, 0.25f);
        }
        for (var k = 0; k < 6; k++)
        {
            points[0] = top;
            if (isConnected)
            {
                points[Points - 1] = bottom;
            }
            for (var i = 0; i < Points - 1; i++)
            {
                var d = points[i + 1] - points[i];
                var len = d.Length();
                if (len < 1e-6f)
                {
                    continue;
                }
                var fix = d * ((len - segment) / len * 0.5f);
                if (i > 0)
                {
                    points[i] += fix;
                    points[i + 1] -= fix;
                }
                else
                {
                    points[i + 1] -= fix * 2f;
                }
            }
        }
        points[0] = top;
        if (isConnected)
        {
            points[Points - 1] = bottom;
        }
        line?.SetPositions(points);
    }
}
