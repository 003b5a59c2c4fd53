using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Spikes that come out of the ground and go back on a timer: they hurt (as a <see cref="Prop"/>) once per entry
/// while they are out, and once more each time they come out under someone who stayed. A body at the spikes' edge can
/// leave and enter again within a physics step or two (more often in long frames): back within
/// <see cref="ReentryGap"/> it is still the same pass and is not hurt again.
/// </summary>
public class GroundThorn : Prop
{
    /// <summary>Local height of the spikes when out and when retracted.</summary>
    public const float OutY = 0f;
    public const float InY = -0.7f;

    public float actionInterval = -1f;
    public float actionTime = 0.1f;
    public bool isInitHideThorn;
    public Transform? thornsTf;
    public BoxCollider? boxCollider;
    public bool isTrigger;

    /// <summary>Seconds a body must have been off the spikes for its next entry to count as a new one.</summary>
    public const float ReentryGap = 0.15f;
    public bool isCanTrigger;
    public Sequence sequence;

    // The ends of a move, made once: the spikes move twice a cycle for the whole level.
    private Action? retracted;
    private Action? cameOut;

    // When the creature or the fighter last left the spikes, if it has not come back since.
    private bool left;
    private float leftAt;

    protected override void Start()
    {
        base.Start();
        boxCollider ??= GetComponent<BoxCollider>();
        if (isInitHideThorn)
        {
            MoveThorns(InY, 0f);
        }
        if (actionInterval >= 0f)
        {
            var s = DOTween.Sequence();
            s.AppendInterval(actionInterval);
            s.AppendCallback(isInitHideThorn ? ThornsOut : ThornsIn);
            s.AppendInterval(actionInterval);
            s.AppendCallback(isInitHideThorn ? ThornsIn : ThornsOut);
            s.SetLoops(-1);
            s.SetLink(gameObject);
            sequence = s;
        }
    }

    protected override void OnDestroy() => sequence.Kill();

    private void ThornsIn() => MoveThorns(InY, actionTime);

    private void ThornsOut() => MoveThorns(OutY, actionTime);

    private void MoveThorns(float y, float duration)
    {
        if (thornsTf is null)
        {
            Moved(y);
            return;
        }
        if (duration <= 0f)
        {
            var p = thornsTf.LocalPosition;
            thornsTf.LocalPosition = new System.Numerics.Vector3(p.X, y, p.Z);
            Moved(y);
            return;
        }
        var moved = y == InY ? retracted ??= Retracted : cameOut ??= CameOut;
        thornsTf.DOLocalMoveY(y, duration).SetEase(Ease.Linear).SetLink(gameObject).OnComplete(moved);
    }

    private void Moved(float y)
    {
        if (y == InY)
        {
            Retracted();
        }
        else
        {
            CameOut();
        }
    }

    private void Retracted() => isCanTrigger = false;

    private void CameOut()
    {
        isTrigger = false;
        isCanTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other) => Check(other);

    protected override void OnTriggerStay(Collider other) => Check(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (Hurts(other))
        {
            left = true;
            leftAt = Time.TimeSinceStart;
        }
    }

    private static bool Hurts(Collider other)
    {
        var name = other.gameObject.Name;
        return name == RunPlayerBodyName || name == FighterName;
    }

    private void Check(Collider other)
    {
        // Only the creature's body and the fighter take part: anything else passing by starts or ends no pass.
        if (!Hurts(other))
        {
            return;
        }
        if (left)
        {
            left = false;
            if (Time.TimeSinceStart - leftAt >= ReentryGap)
            {
                isTrigger = false;
            }
        }
        if (!isTrigger && isCanTrigger)
        {
            isTrigger = true;
            Touched(other);
        }
    }
}
