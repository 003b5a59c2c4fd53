using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A barrel that the fighter shoots empty: its gauge drains by one part per hit, and a short moment after the
/// last hit it explodes, hurting every living monster within <see cref="explodeRadius"/> by its value (the
/// level's damage per second times its base amount, as for a health prop). Touching it does nothing.
/// </summary>
public sealed class PowderCask : Prop
{
    // Made once: a hit starts a new tween without making a new delegate.
    private Action<float>? setGauge;

    public int needHitCount = 1;
    public int hitCount;
    public float explodeRadius = 5f;
    public Renderer[] barRenderers = Array.Empty<Renderer>();
    public Tween heightTween;
    public float height = 5f;

    private static readonly Collider[] Nearby = new Collider[64];

    protected override void Start()
    {
        base.Start();
        setGauge ??= SetGauge;
        SetGauge(transform.Position.Y + height);
    }

    protected override void OnTriggerEnter(Collider other)
    {
    }

    public void OnBehit(object? argument)
    {
        if (hitCount >= needHitCount || argument is not BehitArgs hit || hit.shooter is null || hit.shooter.gameObject.Name != FighterName)
        {
            return;
        }
        hitCount++;
        heightTween.Kill();
        var last = hitCount >= needHitCount;
        var d = last ? 0.05f : 0.2f;
        var from = Gauge();
        var to = transform.Position.Y + height * (needHitCount - hitCount) / needHitCount;
        heightTween = DOTween.To(setGauge ??= SetGauge, from, to, d).SetLink(gameObject);
        if (last)
        {
            UpdateValue();
            this.Delay(d, Explode);
        }
        transform.DOComplete();
        transform.DOPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.2f, 10, 1f).SetLink(gameObject);
    }

    /// <summary>Hurts the living monsters in reach, then the cask goes with a blast.</summary>
    public void Explode()
    {
        var n = Physics.OverlapSphereNonAlloc(transform.Position, explodeRadius, Nearby, 1 << GameLayers.AI);
        for (var i = 0; i < n; i++)
        {
            if (Nearby[i].GetComponent<Monster>() is { } monster && monster.m_state != Actor.State.Dead)
            {
                monster.Behit(value, transform, false);
            }
            Nearby[i] = null!;
        }
        if (GameController.ins is AlienRunController run && run.Alive())
        {
            run.PlayPowderCaskExplosionEffect(transform.Position + 6f * Vector3.UnitY);
        }
        Destroy(gameObject);
    }

    private float Gauge() => barRenderers.Length > 0 && barRenderers[0].material is { } m ? m.GetFloat("_Height") : transform.Position.Y + height;

    private void SetGauge(float y) => HeightGauge.Fill(barRenderers, y);

    protected override void OnDestroy()
    {
        heightTween.Kill();
        DOTween.Kill(transform);
    }
}
