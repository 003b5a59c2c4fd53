using System.Numerics;
using MimicSpace;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>
/// The crowd scene's creature: a run player that runs ahead by itself without a level, weaving from side to side and
/// reaching its arms for the people in front of it; the run player's own holding carries them in and eats them.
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
