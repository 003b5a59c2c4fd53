using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>A plank that dips and tilts a little, once, when the first leg plants on it.</summary>
public sealed class BridgeBoard : Component
{
    public bool isTriggered;

    /// <summary>The message a creature leg sends to the collider it plants on.</summary>
    public void OnLegDeployed()
    {
        if (isTriggered)
        {
            return;
        }
        isTriggered = true;
        var t = transform;
        var dip = DOTween.Sequence();
        dip.Append(t.DOLocalMoveY(-0.5f, 0.2f));
        dip.Append(t.DOLocalMoveY(0f, 0.5f));
        dip.SetLink(gameObject);
        var r = Squirm.Game.Creature.CreatureRandom.Range(-5f, 5f);
        var tilt = DOTween.Sequence();
        tilt.Append(t.DOLocalRotate(new Vector3(0f, 0f, r), 0.2f));
        tilt.Append(t.DOLocalRotate(Vector3.Zero, 0.5f));
        tilt.SetLink(gameObject);
    }
}
