using System.Numerics;
using MimicSpace;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A small alien of the crowd on procedural legs: it patrols and flees like the people (starting 0.4 s after it
/// first becomes active), its legs follow its movement, and the run player touching one of its triggers takes its
/// score at once and removes it.
/// </summary>
public class AIAlien : AI
{
    public Mimic? mimic;
    public Vector3 oldPos;

    protected override void Awake()
    {
        base.Awake();
        mimic = GetComponentInChildren<Mimic>();
    }

    protected override void Start()
    {
        oldPos = transform.Position;
        // An alien that noticed the run player in its first moments keeps fleeing.
        this.Delay(0.4f, () =>
        {
            if (state == State.None)
            {
                SetState(State.Patrol);
            }
        });
    }

    protected override void Step(float dt)
    {
        base.Step(dt);
        if ((state == State.Patrol || state == State.Escape) && dt > 0f)
        {
            var position = transform.Position;
            if (mimic is not null)
            {
                mimic.velocity = (position - oldPos) / dt;
            }
            oldPos = position;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (state == State.Dead || !other.CompareTag("Player"))
        {
            return;
        }
        var player = AlienRunPlayer.ins;
        if (player is not null && player.Alive())
        {
            player.AddScore(score);
        }
        Dead();
    }

    /// <summary>Stops and removes the alien.</summary>
    public override void Dead()
    {
        if (state == State.Dead)
        {
            return;
        }
        base.Dead();
        Destroy(gameObject);
    }
}
