using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A spinning blade that slides to and fro across its parent's track (centred on the parent, along its right
/// direction); touching it is a <see cref="Prop"/> touch. The blade is the child "saw_0_0".
/// </summary>
public class Saw : Prop
{
    public float moveWidth = 14f;
    public float moveSpeed = 7f;
    public bool isTrigger;
    public float pathLenth;
    public List<Vector3> path = new();

    private Tween spin;

    protected override void Start()
    {
        base.Start();
        var parent = transform.parent;
        var p = parent?.Position ?? Vector3.Zero;
        var r = parent?.Right ?? Vector3.UnitX;
        path.Clear();
        path.Add(p - r * moveWidth / 2f);
        path.Add(p + r * moveWidth / 2f);
        pathLenth = Vector3.Distance(transform.Position, path[0]);
        var blade = FindChild("saw_0_0");
        if (blade is not null)
        {
            spin = blade.DOLocalRotate(new Vector3(0f, 0f, 360f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1).SetLink(blade.gameObject);
        }
    }

    protected override void Update()
    {
        if (path.Count < 2 || moveWidth <= 0f)
        {
            return;
        }
        pathLenth += MathF.Abs(moveSpeed) * Time.DeltaTime;
        var t = Triangle(pathLenth / moveWidth);
        var at = Vector3.Lerp(path[0], path[1], t);
        var pos = transform.Position;
        transform.Position = new Vector3(at.X, pos.Y, at.Z);
    }

    /// <summary>The triangle wave of period 2: rising 0 to 1 over [0, 1], falling back over [1, 2].</summary>
    public static float Triangle(float x)
    {
        var m = x % 2f;
        if (m < 0f)
        {
            m += 2f;
        }
        return m <= 1f ? m : 2f - m;
    }

    protected override void OnDestroy() => spin.Kill();

    private Transform? FindChild(string name)
    {
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.Name == name)
            {
                return children[i];
            }
        }
        return null;
    }
}
