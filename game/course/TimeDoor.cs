using Squirm.Game.Data;
using Squirm.Platform;
using Table;

namespace Squirm.Game.Course;

/// <summary>
/// A stat gate that starts with the value the fighter would reach by shooting it for <see cref="duration"/>
/// seconds at its stored attack-speed level, and can be passed at once, lock or not.
/// </summary>
public sealed class TimeDoor : AlienDoor
{
    public float duration = 5f;
    public float startTime;
    public Renderer? m_barRenderer;
    public bool isMoveOtherDoor;
    public Retreat? m_retreat;
    public bool isAutoCalculate = true;

    protected override void Start()
    {
        m_collider = GetComponent<Collider>();
        m_retreat = GetComponent<Retreat>();
        value = initValue;
        GatherNeighbours<TimeDoor>();
        value = initValue + ShotsIn(duration, AttackSpeedPerMinute()) * addValue;
        if (m_barRenderer is not null && m_barRenderer.transform.parent is { } bar)
        {
            bar.gameObject.SetActive(false);
        }
        if (m_retreat is not null)
        {
            Destroy(m_retreat);
        }
        ShowLock();
        UpdateText();
        UpdateMaterials();
    }

    /// <summary>The shots fired in <paramref name="seconds"/> at <paramref name="perMinute"/> attacks per minute, rounded up.</summary>
    public static int ShotsIn(float seconds, float perMinute) => (int)MathF.Ceiling(seconds * perMinute / 60f);

    private static float AttackSpeedPerMinute()
    {
        try
        {
            var rows = AllAttackSpeedCfg.Instance.AttackSpeedCfgs;
            var level = UserModel.Instance.AttackSpeedLevel;
            if (level >= 0 && level < rows.Count)
            {
                return rows[level].speed;
            }
            Log.Error("AttackSpeedCfg has no row at level " + level + "; a timed gate starts at its own value");
        }
        catch (TableLoadException e)
        {
            Log.Error(e.Message);
        }
        return 0f;
    }

    public override bool IsCanPass(Collider other) => other.gameObject.Name == PersonPlayer.ObjectName;
}
