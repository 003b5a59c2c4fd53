using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A pillar carrying an object (usually a monster) that stays inert until the fighter shoots the pillar down:
/// each hit lowers it by one part; 0.2 s after the last, the top object's movers and attacks and its collider
/// are switched on.
/// </summary>
public sealed class CylinderGroup : Component
{
    // Made once: a hit starts a new tween without making a new delegate.
    private Action<float>? setHeight;

    public int needHitCount = 1;
    public int hitCount;
    public Tween heightTween;
    public Transform? cylinderTf;
    public Transform? onCylinderTf;
    public float cylinderHeight;
    public float cylinderHeightInit = 10f;
    public float offset;
    public BoxCollider? boxCollider;
    public float heightScale = 0.92f;
    public Collider? onCylinderCollider;
    public List<Component> behaviours = new();

    protected override void Awake()
    {
        boxCollider ??= GetComponent<BoxCollider>();
        onCylinderTf ??= TopObject();
        if (cylinderTf is null)
        {
            return;
        }
        cylinderHeight = cylinderTf.LocalScale.Z;
        if (onCylinderTf is not null)
        {
            offset = onCylinderTf.Position.Y - cylinderTf.Position.Y - cylinderHeight * heightScale;
        }
        SetHeight(cylinderHeightInit);
        if (onCylinderTf is null)
        {
            return;
        }
        onCylinderCollider ??= onCylinderTf.GetComponent<Collider>();
        if (onCylinderCollider is not null)
        {
            onCylinderCollider.enabled = false;
        }
        if (onCylinderTf.gameObject.Tag == "Monster")
        {
            var parts = onCylinderTf.GetComponents<Component>();
            for (var i = 0; i < parts.Length; i++)
            {
                if (parts[i] is Move or Patrol or Shoot && parts[i].enabled)
                {
                    behaviours.Add(parts[i]);
                    parts[i].enabled = false;
                }
            }
        }
    }

    // Placed in a level, the object on top is the pillar's child tagged "Monster".
    private Transform? TopObject()
    {
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.Tag == "Monster")
            {
                return children[i];
            }
        }
        return null;
    }

    /// <summary>The pillar's height (its local z scale); the top object rides on it.</summary>
    public float Height
    {
        get => cylinderTf?.LocalScale.Z ?? 0f;
        set => SetHeight(value);
    }

    private void SetHeight(float h)
    {
        if (cylinderTf is null)
        {
            return;
        }
        var s = cylinderTf.LocalScale;
        cylinderTf.LocalScale = new Vector3(s.X, s.Y, h);
        if (onCylinderTf is not null)
        {
            var p = onCylinderTf.Position;
            onCylinderTf.Position = new Vector3(p.X, transform.Position.Y + heightScale * h + offset, p.Z);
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
        heightTween = DOTween.To(setHeight ??= SetHeight, Height, cylinderHeight * (needHitCount - hitCount) / needHitCount, 0.2f).SetLink(gameObject);
        if (hitCount >= needHitCount)
        {
            this.Delay(0.2f, Down);
        }
    }

    private void Down()
    {
        if (boxCollider is not null)
        {
            boxCollider.enabled = false;
        }
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i].Alive())
            {
                behaviours[i].enabled = true;
            }
        }
        if (onCylinderCollider is not null)
        {
            onCylinderCollider.enabled = true;
        }
    }
}
