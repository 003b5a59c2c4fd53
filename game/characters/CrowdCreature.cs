using System.Numerics;
using MimicSpace;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>
/// The crowd scene's creature: a run player that runs ahead by itself without a level, weaving from side to side and
/// reaching its arms for the people in front of it; <see cref="CrowdEater"/> beside it carries them in and eats them.
/// </summary>
public class CrowdCreature : AlienRunPlayer
{
    /// <summary>The people it may reach for; each one is reached for once.</summary>
    public readonly List<AIPerson> people = new();

    /// <summary>Reach of the arms, and the widest angle off the heading at which a person is reached for.</summary>
    public float reach = 9f;
    public float reachAngle = 40f;

    /// <summary>Half the width of the weave, and seconds per weave.</summary>
    public float weave = 3f;
    public float weavePeriod = 6f;

    private float clock;

    protected override void Start()
    {
        base.Start();
        SetState(Actor.State.Running);
    }

    public override float GetMoveXOffset()
    {
        // The sideways step that keeps the creature on a sine about the course's middle.
        var wanted = weave * MathF.Sin(2f * MathF.PI * clock / weavePeriod);
        return (wanted - transform.Position.X) * MathF.Min(1f, 4f * Time.DeltaTime);
    }

    protected override void Update()
    {
        clock += Time.DeltaTime;
        base.Update();
        if (mimic is null)
        {
            return;
        }
        var position = transform.Position;
        var forward = transform.Forward;
        forward.Y = 0f;
        for (var i = people.Count - 1; i >= 0; i--)
        {
            var person = people[i];
            if (!person.Alive())
            {
                people.RemoveAt(i);
                continue;
            }
            var o = person.transform.Position - position;
            o.Y = 0f;
            var d = o.Length();
            if (d > reach || (d > 1e-5f && Vector3.Dot(o / d, Vector3.Normalize(forward)) < MathF.Cos(reachAngle * MathF.PI / 180f)))
            {
                continue;
            }
            var hold = person.GetHoldTf();
            if (hold is not null)
            {
                mimic.RequestHand(hold);
            }
            people.RemoveAt(i);
        }
    }
}

/// <summary>
/// Beside the crowd scene's creature: when an arm has closed on a person ("OnHold"), the person hangs limp from its
/// hold point and is carried in along a curve, slowly enough to watch, then eaten.
/// </summary>
public sealed class CrowdEater : Component
{
    /// <summary>Units per second at which a held person is carried in.</summary>
    public float carrySpeed = 3f;

    /// <summary>How far below the body a carried person ends.</summary>
    public float endDepth = 0.4f;

    /// <summary>People eaten so far.</summary>
    public int eaten;

    public void OnHold(Hand hand)
    {
        var target = hand.GetHoldTf();
        var person = target?.GetComponentInParent<AIPerson>();
        if (target is null || person is null)
        {
            return;
        }
        person.OnHold(transform);
        var l = target.LocalPosition;
        var middle = new Vector3(0.5f * l.X, 0.5f, 0.5f * l.Z);
        var end = new Vector3(0f, -endDepth, 0f);
        var length = Vector3.Distance(end, middle) + Vector3.Distance(middle, l);
        Span<Vector3> path = stackalloc Vector3[] { l, middle, end };
        target.DOLocalPath(path, length / MathF.Max(carrySpeed, 0.1f)).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (hand.Alive())
            {
                Destroy(hand.gameObject);
            }
            this.Delay(0.02f, () =>
            {
                if (person.Alive())
                {
                    Destroy(person.gameObject);
                }
                if (target.Alive())
                {
                    Destroy(target.gameObject);
                }
                eaten++;
            });
        }).SetLink(gameObject);
    }
}
