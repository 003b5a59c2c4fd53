using System.Numerics;
using MimicSpace;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>
/// The crowd scene's creature: the plain locomotion running ahead by itself, weaving from side to side, reaching its
/// arms for the people in front of it the way the run player does, carrying each one in limp and eating it.
/// </summary>
public class CrowdCreature : Alien
{
    /// <summary>The people it may reach for; each one is reached for once.</summary>
    public readonly List<AIPerson> people = new();

    /// <summary>Reach of the arms, and the widest angle off the heading at which a person is reached for.</summary>
    public float reach = 9f;
    public float reachAngle = 40f;

    /// <summary>Units per second at which a held person is carried in (slower than a run, to watch it hang).</summary>
    public float carrySpeed = 3f;

    /// <summary>Half the width of the weave, and seconds per weave.</summary>
    public float weave = 3f;
    public float weavePeriod = 6f;

    /// <summary>People eaten so far.</summary>
    public int eaten;

    private float clock;

    protected override void Start()
    {
        base.Start();
        m_state = Actor.State.Running;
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

    /// <summary>An arm has closed on a person: it hangs limp and is carried in along a curve, then eaten.</summary>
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
        var middle = new Vector3(0.5f * l.X, 0.2f * height, 0.5f * l.Z);
        var length = Vector3.Distance(Vector3.Zero, middle) + Vector3.Distance(middle, l);
        Span<Vector3> path = stackalloc Vector3[] { l, middle, new Vector3(0f, -0.4f, 0f) };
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
