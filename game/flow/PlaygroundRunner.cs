using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// The playground's creature: the plain locomotion, started running at once, with its sideways input read from a
/// script of lanes instead of a finger. Each stretch of the first straight names the sideways position the creature
/// heads for and how fast it steers there; walls stop it on the way.
/// </summary>
public class PlaygroundRunner : Alien
{
    /// <summary>From this forward coordinate on, head for <see cref="lane"/> at <see cref="rate"/> units per second.</summary>
    public readonly struct Stretch
    {
        public Stretch(float fromZ, float lane, float rate)
        {
            this.fromZ = fromZ;
            this.lane = lane;
            this.rate = rate;
        }

        public readonly float fromZ;
        public readonly float lane;
        public readonly float rate;
    }

    /// <summary>The steering script, ordered by <see cref="Stretch.fromZ"/>; it applies while the course runs along +z.</summary>
    public Stretch[] script = Array.Empty<Stretch>();

    /// <summary>The run stops once the creature has taken this many turns and heads along +z beyond <see cref="finishZ"/>.</summary>
    public int turnsToFinish;

    public float finishZ = float.PositiveInfinity;

    /// <summary>Seconds after the stop at which the run starts over from the start line (0: it does not).</summary>
    public float restartAfter;

    /// <summary>Turn markers to switch on again when the run starts over.</summary>
    public List<Collider> markers = new();

    /// <summary>Seconds run so far.</summary>
    public float elapsed;

    /// <summary>Turns taken so far.</summary>
    public int turnsTaken;

    /// <summary>Set once the run has stopped.</summary>
    public bool finished;

    private float stoppedFor;
    private Vector3 startPosition;
    private Quaternion startRotation;

    protected override void Start()
    {
        startPosition = transform.Position;
        startRotation = transform.Rotation;
        base.Start();
        SetState(Actor.State.Running);
    }

    protected override void Update()
    {
        var t = transform;
        if (!finished)
        {
            elapsed += Time.DeltaTime;
            if (m_state == Actor.State.Running && turnsTaken >= turnsToFinish && t.Forward.Z > 0.99f && t.Position.Z > finishZ)
            {
                finished = true;
                SetState(Actor.State.Idle);
            }
        }
        else if (restartAfter > 0f)
        {
            stoppedFor += Time.DeltaTime;
            if (stoppedFor >= restartAfter)
            {
                StartOver();
            }
        }
        base.Update();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var turning = !CreatureMath.IsZero(targetPos);
        base.OnTriggerEnter(other);
        if (!turning && !CreatureMath.IsZero(targetPos))
        {
            turnsTaken++;
        }
    }

    /// <summary>Back to the start line, upright and running, with the turn markers armed again; the legs stay planted.</summary>
    public void StartOver()
    {
        transform.SetPositionAndRotation(startPosition, startRotation);
        targetPos = Vector3.Zero;
        changeDirMoveSpeed = 0f;
        climbState = ClimbState.None;
        verticalClimbTime = 0f;
        mimicUpDir = transform.Up;
        if (mimic is not null)
        {
            mimic.transform.Rotation = startRotation;
            mimic.velocity = transform.Forward * speed;
        }
        for (var i = 0; i < markers.Count; i++)
        {
            if (markers[i].Alive())
            {
                markers[i].enabled = true;
            }
        }
        turnsTaken = 0;
        elapsed = 0f;
        stoppedFor = 0f;
        finished = false;
        SetState(Actor.State.Running);
    }

    public override float GetMoveXOffset()
    {
        // The script speaks of the first straight only: once a turn has swung the course, no more steering.
        var t = transform;
        if (turnsTaken > 0 || !CreatureMath.IsZero(targetPos))
        {
            return 0f;
        }
        var p = t.Position;
        var index = -1;
        for (var i = 0; i < script.Length; i++)
        {
            if (p.Z >= script[i].fromZ)
            {
                index = i;
            }
        }
        if (index < 0)
        {
            return 0f;
        }
        var stretch = script[index];
        var gap = stretch.lane - p.X;
        var step = stretch.rate * Time.DeltaTime;
        if (MathF.Abs(gap) < 1e-3f)
        {
            return 0f;
        }
        return MathF.Abs(gap) <= step ? gap : MathF.Sign(gap) * step;
    }
}
