using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A breakable cube of the reward track: fighter shots wear its strength down; when it breaks it raises the
/// track's record, drops the money inside and goes. Walking into a cube still standing wins the run.
/// </summary>
public sealed class RewardCube : Component
{
    // Made once: a hit starts a new tween without making a new delegate.
    private Action<float>? setFill;

    public float hpMax;
    public float hp;
    public int dropGold;
    public Renderer? m_renderer;
    public float height = 6f;
    public GameObject? dollarObj;
    public Tween heightTween;

    /// <summary>The bar that shows how full the cube is (its inner cube, shrinking as the cube is worn down).</summary>
    public HeightGauge? gauge;

    /// <summary>The world height the cube is filled up to (its base + <see cref="height"/> when whole).</summary>
    public float fillHeight { get; private set; }

    /// <summary>The cube's row on the track (1 = first), set when the track is built.</summary>
    public int row;

    // The money's coin, left undrawn while it lies wholly inside the opaque inner cube, where it cannot be seen.
    private MeshRenderer? coin;

    protected override void Start()
    {
        // Made as the cube starts, not at its first hit in play.
        setFill ??= SetFill;
        m_renderer ??= GetComponent<Renderer>() ?? GetComponentInChildren<MeshRenderer>();
        gauge ??= GetComponent<HeightGauge>();
        coin = dollarObj?.GetComponentInChildren<MeshRenderer>();
        SetFill(transform.Position.Y + height);
    }

    /// <summary>The cube's strength and the gold inside (rounded to the nearest whole coin, halves to even).</summary>
    public void Init(float hpMax, float dropGold)
    {
        this.hpMax = hpMax;
        hp = hpMax;
        this.dropGold = (int)MathF.Round(dropGold, MidpointRounding.ToEven);
    }

    public void OnBehit(object? argument)
    {
        if (argument is BehitArgs hit)
        {
            Behit(hit.damage, hit.shooter);
        }
    }

    public void Behit(float damage, Person? attacker)
    {
        if (hp <= 0f)
        {
            return;
        }
        hp -= damage;
        transform.DOComplete();
        var broken = hp <= 0f;
        if (broken)
        {
            if (RewardEnd.ins.Alive())
            {
                RewardEnd.ins.UpdateHightestScore(this);
            }
            DropMoney();
            if (GameController.ins is AlienRunController run && run.Alive())
            {
                run.PlayRewardCubeBrokenEffect(transform.Position + transform.Up * height / 2f);
            }
            Destroy(gameObject);
        }
        else
        {
            transform.DOPunchScale(new Vector3(0.2f, 0.2f, 0f), 0.2f, 10, 1f).SetLink(gameObject);
        }
        heightTween.Kill();
        var ratio = hpMax > 0f ? damage / hpMax : 0f;
        var time = 0.1f + 0.1f * (ratio < 0f ? 0f : Math.Clamp(ratio, 0f, 1f));
        var to = transform.Position.Y + height * (hpMax > 0f ? hp / hpMax : 0f) - (broken ? 2f : 0f);
        if (!broken)
        {
            heightTween = DOTween.To(setFill ??= SetFill, fillHeight, to, time).SetLink(gameObject);
        }
    }

    // The pick-up's colliders, looked up into a list kept by the cube instead of a new array.
    private readonly List<Collider> dollarColliders = new(2);

    /// <summary>The layer of the money once it drops out of a broken cube (inside, it meets nothing).</summary>
    public const int PickUpLayer = LayerMask.IgnoreRaycast;

    private void DropMoney()
    {
        if (dollarObj is null)
        {
            return;
        }
        if (dollarObj.GetComponent<Prop>() is { } prop)
        {
            prop.initValue = dropGold;
        }
        if (coin is not null)
        {
            coin.visible = true;
        }
        dollarObj.SendMessage("UpdateValue");
        if (dollarObj.GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = false;
            body.AddForce(new Vector3(0f, -20f, 0f), ForceMode.VelocityChange);
        }
        // The track makes the money's colliders; a cube authored with them switched off still drops a pick-up.
        dollarObj.Layer = PickUpLayer;
        dollarObj.GetComponents(dollarColliders);
        for (var i = 0; i < dollarColliders.Count; i++)
        {
            dollarColliders[i].enabled = true;
        }
        dollarColliders.Clear();
        dollarObj.transform.SetParent(null);
    }

    private void SetFill(float y)
    {
        fillHeight = y;
        gauge?.Show(y);
        if (coin is not null)
        {
            coin.visible = !CoinInsideFill();
        }
    }

    /// <summary>Whether the coin's box lies wholly within the inner cube as it now stands (shrunk to the strength left).</summary>
    private bool CoinInsideFill()
    {
        if (coin?.mesh is not { } coinMesh || gauge?.bar is not { } fill || !fill.gameObject.ActiveInHierarchy
            || fill.GetComponent<MeshRenderer>() is not { mesh: { } fillMesh, visible: true })
        {
            return false;
        }
        var box = ViewFrustum.WorldBounds(coinMesh.bounds.min, coinMesh.bounds.max, coin.transform.LocalToWorldMatrix);
        var toFill = fill.WorldToLocalMatrix;
        var inner = fillMesh.bounds;
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? box.min.X : box.max.X, (c & 2) == 0 ? box.min.Y : box.max.Y, (c & 4) == 0 ? box.min.Z : box.max.Z);
            var p = Vector3.Transform(corner, toFill);
            if (p.X < inner.min.X || p.X > inner.max.X || p.Y < inner.min.Y || p.Y > inner.max.Y || p.Z < inner.min.Z || p.Z > inner.max.Z)
            {
                return false;
            }
        }
        return true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.Name != PersonPlayer.ObjectName || other.GetComponentInParent<PersonPlayer>() is not { } fighter)
        {
            return;
        }
        fighter.SendMessage("Win", transform.Position + fighter.transform.Forward * 4f);
    }

    protected override void OnDestroy()
    {
        heightTween.Kill();
        DOTween.Kill(transform);
    }
}
