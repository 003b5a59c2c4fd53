using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A monster carrying a cash box: every fighter shot that strikes it shakes an equal share of its money out of
/// the box as a pick-up, until the last needed hit kills it.
/// </summary>
public sealed class HoldMoneyMonster : Component
{
    public int needHitCount = 1;
    public int hitCount;
    public float ownMoney = 1f;
    public GameObject? cashTemplate;
    public Transform? cashBoxTf;
    public Animator? m_animator;
    public Animator? m_cashBoxAnimator;
    public Renderer[] barRenderers = Array.Empty<Renderer>();
    public Tween heightTween;
    public float height = 5f;

    /// <summary>The pick-ups shaken out so far (for whoever wants to follow them).</summary>
    public readonly List<GameObject> drops = new();

    private Action<float>? setGauge;

    // The pick-ups of the hits to come, copied as the monster starts and parked until a hit shakes one out.
    private readonly List<GameObject> prepared = new();

    /// <summary>Where the pick-ups of the hits to come wait: out of sight, their body still, on a layer that meets nothing.</summary>
    public static readonly Vector3 ParkedPosition = new(10000f, -10000f, 10000f);

    protected override void Start()
    {
        // Made as the monster starts, not at its first hit in play.
        setGauge ??= SetGauge;
        cashBoxTf ??= transform.GetChildByName("CashBox");
        m_animator ??= GetComponentInChildren<Animator>();
        m_animator?.Play("hold", 1);
        m_cashBoxAnimator ??= cashBoxTf?.GetComponent<Animator>();
        SetGauge(transform.Position.Y + height);
        if (cashTemplate is not null)
        {
            // Made live now, so that their bodies and colliders exist before play; a hit only moves one out.
            for (var i = hitCount; i < needHitCount; i++)
            {
                var cash = Instantiate(cashTemplate, ParkedPosition, Quaternion.Identity);
                cash.Layer = GameLayers.NoCollision;
                if (cash.GetComponent<Rigidbody>() is { } body)
                {
                    body.isKinematic = true;
                }
                cash.SetActive(true);
                prepared.Add(cash);
            }
        }
    }

    public void OnBehit(object? argument)
    {
        if (hitCount >= needHitCount || argument is not BehitArgs hit || hit.shooter is null || hit.shooter.gameObject.Name != Prop.FighterName)
        {
            return;
        }
        hitCount++;
        heightTween.Kill();
        var from = barRenderers.Length > 0 && barRenderers[0].material is { } m ? m.GetFloat("_Height") : transform.Position.Y + height;
        heightTween = DOTween.To(setGauge ??= SetGauge, from, transform.Position.Y + height * (needHitCount - hitCount) / needHitCount, 0.2f).SetLink(gameObject);
        DropMoney();
        m_cashBoxAnimator?.SetTrigger("open");
        if (hitCount >= needHitCount)
        {
            Dead();
        }
    }

    private void DropMoney()
    {
        if (cashTemplate is null)
        {
            return;
        }
        var box = cashBoxTf ?? transform;
        var at = box.Position + box.Forward * CreatureRandom.Range(-2f, 2f) + box.Right * CreatureRandom.Range(-1f, 1f) + box.Up * CreatureRandom.Range(-0.5f, 0.5f);
        GameObject? cash = null;
        while (cash is null && prepared.Count > 0)
        {
            var next = prepared[^1];
            prepared.RemoveAt(prepared.Count - 1);
            if (next.Alive())
            {
                cash = next;
                cash.transform.SetPositionAndRotation(at, Quaternion.Identity);
                cash.Layer = cashTemplate.Layer;
                if (cash.GetComponent<Rigidbody>() is { } parked)
                {
                    parked.isKinematic = cashTemplate.GetComponent<Rigidbody>()?.isKinematic ?? false;
                }
            }
        }
        cash ??= Instantiate(cashTemplate, at, Quaternion.Identity);
        cash.SetActive(true);
        if (cash.GetComponent<Prop>() is { } prop)
        {
            prop.initValue = ownMoney / needHitCount;
            prop.UpdateValue();
        }
        if (cash.GetComponent<Rigidbody>() is { } body)
        {
            body.AddForce(Vector3.UnitY * 7f, ForceMode.Impulse);
            var spin = new Vector3(CreatureRandom.Range(-1f, 1f), CreatureRandom.Range(-1f, 1f), CreatureRandom.Range(-1f, 1f));
            if (spin.LengthSquared() > 1f)
            {
                spin = Vector3.Normalize(spin);
            }
            body.AddTorque(spin * 2f, ForceMode.Impulse);
        }
        drops.Add(cash);
    }


    private void Dead()
    {
        m_animator?.SetBool("isMirror", CreatureRandom.Range(0, 2) == 0);
        cashBoxTf?.gameObject.SetActive(false);
        m_animator?.CrossFadeInFixedTime("idle", 0.1f, 1);
        m_animator?.SetTrigger("dead");
        if (GetComponent<Collider>() is { } own)
        {
            own.enabled = false;
        }
        Destroy(gameObject, Monster.RemoveDelay);
        SendMessage("OnStop");
    }

    public void OnMoveStart()
    {
        m_animator?.ResetTrigger("idle");
        m_animator?.SetTrigger("run");
    }

    private void SetGauge(float y) => HeightGauge.Fill(barRenderers, y);

    protected override void OnDestroy()
    {
        // Pick-ups never shaken out go with the monster.
        for (var i = 0; i < prepared.Count; i++)
        {
            if (prepared[i].Alive())
            {
                Destroy(prepared[i]);
            }
        }
        prepared.Clear();
        heightTween.Kill();
        DOTween.Kill(transform);
    }
}
