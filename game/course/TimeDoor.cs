using System.Numerics;
using Squirm.Game.Data;
using Squirm.Platform;
using Table;

namespace Squirm.Game.Course;

/// <summary>
/// A timed stat gate. By default (<see cref="isAutoCalculate"/>) it starts with the value the fighter would reach
/// by shooting it for <see cref="duration"/> seconds at its stored attack-speed level, and can be passed at once,
/// lock or not.
/// <para>
/// With <see cref="isAutoCalculate"/> off it counts down instead: its <see cref="Retreat"/> backs it away in front
/// of the fighter, and the first trigger change of that behaviour (or the message "OnTimerStart") starts the
/// clock, which either starts the neighbouring timed gates too (<see cref="isMoveOtherDoor"/>) or sinks them.
/// The bar drains over <see cref="duration"/> seconds while the fighter's shots raise the value; then the gate
/// sends itself "OnDead" (its retreat ends, so it stands still) and only from then on can it be passed. While its
/// retreat is under way it keeps the neighbours in line with itself.
/// </para>
/// </summary>
public sealed class TimeDoor : AlienDoor
{
    /// <summary>The material float on the bar that the countdown drains from 1 to 0.</summary>
    public const string FillAmountName = "_FillAmount";

    public float duration = 5f;
    public float startTime;
    public Renderer? m_barRenderer;
    public bool isMoveOtherDoor;
    public Retreat? m_retreat;
    public bool isAutoCalculate = true;

    private bool timerStarted;
    private bool timerDone;

    /// <summary>The countdown has started.</summary>
    public bool IsTimerStarted => timerStarted;

    /// <summary>The countdown has run out; a counting-down gate can be passed from then on.</summary>
    public bool IsTimerDone => timerDone;

    protected override void Start()
    {
        m_collider = GetComponent<Collider>();
        m_retreat = GetComponent<Retreat>();
        value = initValue;
        GatherNeighbours<TimeDoor>();
        if (isAutoCalculate)
        {
            value = initValue + ShotsIn(duration, AttackSpeedPerMinute()) * addValue;
            if (m_barRenderer is not null && m_barRenderer.transform.parent is { } bar)
            {
                bar.gameObject.SetActive(false);
            }
            if (m_retreat is not null)
            {
                Destroy(m_retreat);
                m_retreat = null;
            }
        }
        else
        {
            SetFill(1f);
        }
        ShowLock();
        UpdateText();
        UpdateMaterials();
    }

    /// <summary>The shots fired in <paramref name="seconds"/> at <paramref name="perMinute"/> attacks per minute, rounded up.</summary>
    public static int ShotsIn(float seconds, float perMinute) => (int)MathF.Ceiling(seconds * perMinute / 60f);

    private static float AttackSpeedPerMinute() => UpgradeEffects.RowAt(static () => AllAttackSpeedCfg.Instance.AttackSpeedCfgs, "AttackSpeedCfg",
        UserModel.Instance.AttackSpeedLevel, "a timed gate starts at its own value")?.speed ?? 0f;

    /// <summary>A counting-down gate starts its clock when a behaviour of its own object is triggered or untriggered.</summary>
    public void OnBehaviourTrigger(PersonBehaviour behaviour) => OnTimerStart();

    /// <summary>Starts the countdown, once; the neighbouring timed gates start theirs too, or sink.</summary>
    public void OnTimerStart()
    {
        if (isAutoCalculate || timerStarted)
        {
            return;
        }
        timerStarted = true;
        startTime = Time.TimeSinceStart;
        GatherNeighbours<TimeDoor>();
        for (var i = 0; i < m_otherDoors.Count; i++)
        {
            var other = m_otherDoors[i];
            if (!other.Alive() || other.IsHidden)
            {
                continue;
            }
            if (isMoveOtherDoor)
            {
                other.gameObject.SendMessage("OnTimerStart");
            }
            else
            {
                other.Hide();
            }
        }
    }

    protected override void Update()
    {
        if (isAutoCalculate || !timerStarted || timerDone)
        {
            return;
        }
        var elapsed = Time.TimeSinceStart - startTime;
        SetFill(duration > 0f ? Math.Clamp((duration - elapsed) / duration, 0f, 1f) : 0f);
        if (elapsed > duration)
        {
            timerDone = true;
            SendMessage("OnDead");
            return;
        }
        if (m_retreat.Alive() && m_retreat.IsTriggered && !m_retreat.isCompleted)
        {
            KeepNeighboursInLine();
        }
    }

    /// <summary>
    /// Moves each neighbour into line with this gate: one standing beside it (apart along x) takes its z, one
    /// standing behind or ahead of it takes its x.
    /// </summary>
    private void KeepNeighboursInLine()
    {
        var p = transform.Position;
        for (var i = 0; i < m_otherDoors.Count; i++)
        {
            var other = m_otherDoors[i];
            if (!other.Alive() || other.IsHidden)
            {
                continue;
            }
            var q = other.transform.Position;
            var d = q - p;
            other.transform.Position = MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(q.X, q.Y, p.Z) : new Vector3(p.X, q.Y, q.Z);
        }
    }

    private void SetFill(float fill)
    {
        if (m_barRenderer is not null && m_barRenderer.material is { } m)
        {
            m.SetFloat(FillAmountName, fill);
        }
    }

    /// <summary>
    /// Only the fighter passes a timed gate; a precomputed one at once, lock or not, a counting-down one once its
    /// countdown has run out.
    /// </summary>
    public override bool IsCanPass(Collider other) =>
        other.gameObject.Name == PersonPlayer.ObjectName && (isAutoCalculate || timerDone);
}
