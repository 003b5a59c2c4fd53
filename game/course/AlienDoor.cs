using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Table;

namespace Squirm.Game.Course;

/// <summary>
/// A stat gate of the second stage: it raises the fighter's DAMAGE, ATTACK SPEED or FIRE RANGE by its value
/// (a damage gate's value counts in multiples of the stored damage level's base damage). A locked gate
/// (<see cref="needHitCount"/> above 0) hangs a padlock from four rope links: a third of the needed hits cuts one
/// rope, two thirds a second, and the last needed hit lets the lock fall; only then can the gate be passed, and
/// only later hits raise its value.
/// </summary>
public class AlienDoor : DoorBase
{
    /// <summary>Which statistic a gate raises.</summary>
    public enum DoorType
    {
        Damage = 0,
        AttackSpeed = 1,
        Range = 2,
    }

    public DoorType m_type;
    public int needHitCount;
    public int hitCount;
    public List<RopeLink> ropeConnections = new();
    public int waitRemoveRopeIndex = -1;

    /// <summary>The caption of each statistic.</summary>
    public static string TypeLabel(DoorType type) => type switch
    {
        DoorType.Damage => "DAMAGE",
        DoorType.AttackSpeed => "ATTACK SPEED",
        _ => "FIRE RANGE",
    };

    protected override void Start()
    {
        base.Start();
        ShowLock();
    }

    protected void ShowLock()
    {
        if (needHitCount > 0 && transform.GetChildByName("LockNode") is { } node)
        {
            node.gameObject.SetActive(true);
        }
    }

    public override void OnBehit()
    {
        hitCount++;
        if (hitCount > needHitCount)
        {
            base.OnBehit();
            return;
        }
        Punch();
        if (ropeConnections.Count == 4 && needHitCount * 0.333f <= hitCount)
        {
            var i = CreatureRandom.Range(0, 4);
            Cut(i);
            if (i <= 1)
            {
                waitRemoveRopeIndex = i + 1;
            }
        }
        if (ropeConnections.Count == 3 && needHitCount * 0.666f <= hitCount)
        {
            var i = waitRemoveRopeIndex >= 0 ? waitRemoveRopeIndex : 1 + CreatureRandom.Range(0, 2);
            Cut(Math.Min(i, ropeConnections.Count - 1));
            waitRemoveRopeIndex = -1;
        }
        if (ropeConnections.Count == 2 && hitCount >= needHitCount)
        {
            Cut(1);
            Cut(0);
            DropLock();
        }
    }

    private void Cut(int index)
    {
        var rope = ropeConnections[index];
        if (rope.Alive())
        {
            rope.SwitchOff();
        }
        ropeConnections.RemoveAt(index);
    }

    /// <summary>The lock leaves the gate and falls under physics.</summary>
    private void DropLock()
    {
        var node = transform.GetChildByName("LockNode");
        var padlock = node?.GetChildByName("Lock");
        if (padlock is null)
        {
            return;
        }
        // Falling, the lock lands on the floor and is no longer a target; the fighter walks past it instead of
        // shoving it along the course.
        padlock.gameObject.Layer = GameLayers.Debris;
        if (padlock.GetComponent<Collider>() is null)
        {
            padlock.gameObject.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(1.6f, 1.3f, 0.5f);
        }
        var body = padlock.GetComponent<Rigidbody>() ?? padlock.gameObject.AddComponent<Rigidbody>();
        body.mass = 100f;
        body.isKinematic = false;
        padlock.SetParent(null);
    }

    /// <summary>The gate's value; a damage gate gives that many times the stored damage level's base damage.</summary>
    public override float GetGameLogicValue()
    {
        if (m_type != DoorType.Damage)
        {
            return value;
        }
        return DamageBase() * value;
    }

    private static float DamageBase() => UpgradeEffects.RowAt(static () => AllDamageCfg.Instance.DamageCfgs, "DamageCfg",
        UserModel.Instance.DamageLevel, "a damage gate counts its value as it stands")?.damageBase ?? 1f;

    public override bool IsCanPass(Collider other) => hitCount >= needHitCount && base.IsCanPass(other);

    public override void Pass()
    {
        var fighter = PersonPlayer.ins;
        if (!fighter.Alive())
        {
            return;
        }
        var v = GetGameLogicValue();
        switch (m_type)
        {
            case DoorType.Damage:
                fighter.AddDamage(v);
                break;
            case DoorType.Range:
                fighter.AddRange(v);
                break;
            default:
                fighter.AddAttackSpeed(v / 60f);
                break;
        }
        fighter.ShowTips(TypeLabel(m_type), (int)MathF.Floor(v));
        if (m_modifyMaterialInfos.Length > 2 && m_modifyMaterialInfos[2].renderers is { Length: > 0 }
            && m_modifyMaterialInfos[2].renderers[0].SharedMaterials is { Length: > 0 } flash)
        {
            var c = flash[0].color;
            fighter.PlayColorEffect(new Color(c.R * 1.5f, c.G * 1.5f, c.B * 1.5f, c.A * 1.5f));
        }
    }
}
