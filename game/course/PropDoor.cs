using System.Globalization;
using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A score gate of the first stage. Passing it changes the run player's leg count or score by the operation written
/// on the gate ("+5", "-3", "X2", "÷2", read back from the label when the player passes), or adds a fixed score.
/// Gates standing side by side are a choice: passing one sinks the others, and each widens its trigger on its
/// outer side so that a row of gates closes the course.
/// </summary>
public class PropDoor : Component
{
    /// <summary>What a score gate changes.</summary>
    public enum PropType
    {
        LegCount = 0,
        LegSize = 1,
        FixedScore = 2,
    }

    public int score = 10;
    public PropType m_type;
    public float hideOtherDoorRange = 8f;
    public WorldLabel? desText;
    public BoxCollider? m_collider;

    private static readonly Collider[] Nearby = new Collider[32];
    private Action<string>? upgradeHandler;

    protected override void Start()
    {
        desText ??= GetComponentInChildren<WorldLabel>();
        m_collider ??= GetComponent<BoxCollider>();
        if (m_type == PropType.FixedScore)
        {
            this.Delay(0f, UpdateText);
        }
        if (hideOtherDoorRange > 0f && m_collider is not null)
        {
            WidenBesideNeighbours();
        }
    }

    private void WidenBesideNeighbours()
    {
        var n = Physics.OverlapSphereNonAlloc(transform.Position, hideOtherDoorRange, Nearby);
        var forward = transform.Forward;
        var right = transform.Right;
        for (var i = 0; i < n; i++)
        {
            var other = Nearby[i];
            Nearby[i] = null!;
            if (other == m_collider || other.GetComponent<PropDoor>() is null)
            {
                continue;
            }
            var d = other.transform.Position - transform.Position;
            var along = forward.LengthSquared() < float.Epsilon ? 0f : MathF.Abs(Vector3.Dot(d, Vector3.Normalize(forward)));
            if (along > 1f)
            {
                continue;
            }
            var size = m_collider!.size;
            m_collider.size = new Vector3(size.X + 1f, size.Y, size.Z);
            var c = m_collider.center;
            m_collider.center = new Vector3(c.X + (Vector3.Dot(d, right) > 0f ? -0.5f : 0.5f), c.Y, c.Z);
        }
    }

    protected override void OnEnable()
    {
        if (m_type == PropType.FixedScore)
        {
            upgradeHandler ??= OnUpgradeItem;
            UpgradeItem.OnUpgrade += upgradeHandler;
        }
    }

    protected override void OnDisable()
    {
        if (upgradeHandler is not null)
        {
            UpgradeItem.OnUpgrade -= upgradeHandler;
        }
    }

    /// <summary>An upgrade was bought: the HP level changes what a fixed-score gate shows.</summary>
    public void OnUpgradeItem(string item)
    {
        if (item == "HpLevel")
        {
            UpdateText();
        }
    }

    /// <summary>A fixed-score gate shows its score as the run player's HP ("+10", "-5").</summary>
    public void UpdateText()
    {
        if (desText is null || !AlienRunPlayer.ins.Alive())
        {
            return;
        }
        var hp = AlienRunPlayer.GetHp(score, -1);
        desText.Text = (score < 0 ? "" : "+") + hp.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads an operation from a gate's text: the first of "+", "-", "÷", "X" found decides, and the whole number
    /// after it is the operand. False when no operator is found or what follows it is not a whole number.
    /// </summary>
    public static bool TryReadOperation(string text, out char op, out int n)
    {
        n = 0;
        op = text.Contains('+') ? '+' : text.Contains('-') ? '-' : text.Contains('÷') ? '÷' : text.Contains('X') ? 'X' : '\0';
        if (op == '\0')
        {
            return false;
        }
        var at = text.IndexOf(op);
        var rest = text.AsSpan(at + 1);
        var end = rest.IndexOf(op);
        if (end >= 0)
        {
            rest = rest[..end];
        }
        return int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
    }

    /// <summary>The amount an operation adds to (positive) or takes from (negative) a value x.</summary>
    public static int Change(char op, int n, int x) => op switch
    {
        '+' => n,
        '-' => -n,
        '÷' => -(int)(x - MathF.Ceiling(x / (float)n)),
        'X' => x * (n - 1),
        _ => 0,
    };

    protected override void OnTriggerEnter(Collider other)
    {
        var p = other.GetComponentInParent<AlienRunPlayer>();
        if (p is null)
        {
            return;
        }
        Apply(p);
        if (m_collider is not null)
        {
            m_collider.gameObject.SetActive(false);
        }
        if (hideOtherDoorRange > 0f)
        {
            HideNeighbours();
        }
    }

    private void Apply(AlienRunPlayer p)
    {
        if (m_type == PropType.FixedScore)
        {
            if (score <= 0)
            {
                p.SubScore(-score);
            }
            else
            {
                p.AddScore(score);
            }
            return;
        }
        var label = desText?.text ?? "";
        if (!TryReadOperation(label, out var op, out var n))
        {
            Log.Warning("PropDoor " + gameObject.Name + ": the label \"" + label + "\" is no operation; the gate changes nothing");
            return;
        }
        if (op == '÷' && n == 0)
        {
            Log.Warning("PropDoor " + gameObject.Name + ": the label \"" + label + "\" divides by zero; the gate changes nothing");
            return;
        }
        var x = m_type == PropType.LegSize ? p.LegSize : p.LegCount;
        var change = Change(op, n, x);
        var subtract = op == '-' || op == '÷';
        var amount = subtract ? -change : change;
        if (m_type == PropType.LegSize)
        {
            if (subtract)
            {
                p.SubLegSizeScore(amount);
            }
            else
            {
                p.AddLegSizeScore(amount);
            }
        }
        else if (subtract)
        {
            p.SubLegCount(amount);
        }
        else
        {
            p.AddLegCount(amount);
        }
    }

    private void HideNeighbours()
    {
        var n = Physics.OverlapSphereNonAlloc(transform.Position, hideOtherDoorRange, Nearby);
        for (var i = 0; i < n; i++)
        {
            var door = Nearby[i].GetComponent<PropDoor>();
            Nearby[i] = null!;
            if (door is not null && door != this)
            {
                door.Hide();
            }
        }
    }

    /// <summary>Sinks the gate into the ground over 0.4 s and destroys it.</summary>
    public void Hide()
    {
        if (m_collider is not null)
        {
            m_collider.enabled = false;
        }
        var t = transform;
        t.DOMove(t.Position - 12f * t.Up, 0.4f).SetEase(Ease.InSine).SetLink(gameObject).OnComplete(() => Destroy(gameObject));
    }
}
