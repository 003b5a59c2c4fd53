using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Plays the second stage for the fighter when the game runs by itself (--autoplay), as a careful player would: the
/// fighter shoots straight ahead by itself, so it lines up with the nearest target its shots reach (a monster, a
/// pillar still standing under its shooter, a cash box that still pays), except when a row of gates is about to be
/// passed; with no target in reach it heads for the stat gate ahead that gives the most (a gate still locked only when
/// nothing better is in reach), else keeps to the line on which it took over from the creature.
/// </summary>
public sealed class FighterAutoPlayer : Component
{
    /// <summary>How far ahead gates are looked for.</summary>
    public float lookAhead = 45f;

    /// <summary>How near a row of gates must be for the fighter to head for its best gate before any target.</summary>
    public float gateCommit = 10f;

    /// <summary>How far past a row of gates the fighter keeps to the gate it headed for: its body is crossing the row till then.</summary>
    public float passing = 2.5f;

    /// <summary>How far beyond the shots' reach a target is already lined up with.</summary>
    public float aimMargin = 4f;

    private PersonPlayer? fighter;
    private Func<float>? steer;
    // Positions across the track, measured along the fighter's right.
    private float laneX;
    private float centre;
    private readonly List<DoorBase> gates = new();
    private readonly List<Monster> monsters = new();
    private readonly List<CylinderGroup> pillars = new();
    private readonly List<HoldMoneyMonster> cashBoxes = new();
    private float nextLook;
    // The gate of the row being passed that the fighter headed for, where the row stands along the way, and its lane.
    private DoorBase? rowGate;
    private float rowAlong;
    private float rowLane;
    // A slower player looks again less often and lines up a little beside what it aims at.
    private PlayerImprecision? slips;
    private Random? random;

    protected override void Start()
    {
        fighter = GetComponent<PersonPlayer>();
        steer ??= Steer;
        if (fighter is not null)
        {
            fighter.steerAxis = steer;
            centre = Across(fighter.transform.Position);
            laneX = centre;
        }
        slips = PlayerImprecision.Current is { Active: true } p ? p : null;
        random = slips?.NewRandom(2);
    }

    private float Steer()
    {
        if (fighter is null || fighter.isFinish)
        {
            return 0f;
        }
        var p = fighter.transform.Position;
        if (Time.TimeSinceStart >= nextLook)
        {
            if (slips is null)
            {
                nextLook = Time.TimeSinceStart + 0.25f;
                laneX = ChooseLane(p);
            }
            else
            {
                nextLook = Time.TimeSinceStart + slips.NextReaction(random!);
                laneX = ChooseLane(p) + PlayerImprecision.Offset(random!, slips.AimError);
            }
        }
        var d = laneX - Across(p);
        // Closes a share of the distance each second (all of it in one long frame at most), so that the fighter
        // comes onto its lane the same way at any frame rate instead of stopping short or overshooting it.
        var dt = Time.DeltaTime;
        var fullSpeed = fighter.keySteerSpeed * fighter.touchSensitivity * SteerKeys.DragFrameTime;
        if (MathF.Abs(d) < 0.01f || dt <= 0f || fullSpeed <= 0f)
        {
            return 0f;
        }
        var wanted = d * MathF.Min(LaneGain, 1f / dt);
        return Math.Clamp(wanted / fullSpeed, -1f, 1f);
    }

    // Per second: the share of the distance to its lane the fighter closes (half of it a frame at 60 frames a second).
    private const float LaneGain = 30f;

    private float ChooseLane(Vector3 p)
    {
        // A row of gates about to be passed comes first: lined up with a target behind it, the fighter would walk
        // through whichever gate stands in that line, a red one as well.
        // Through the row it keeps to the gate it headed for once that gate is taken and gone: turning for a target
        // now, or for the gate left beside it, would carry its body into that gate.
        if (rowGate is not null && (!rowGate.Alive() || !rowGate.gameObject.ActiveInHierarchy) && Along(p) < rowAlong + passing)
        {
            return rowLane;
        }
        rowGate = null;
        if (BestGate(p, gateCommit) is { } close)
        {
            rowGate = close;
            rowAlong = Along(close.transform.Position);
            rowLane = Across(close.transform.Position);
            return rowLane;
        }
        if (NearestTarget(p) is { } target)
        {
            return Across(target);
        }
        return BestGate(p, lookAhead) is { } gate ? Across(gate.transform.Position) : centre;
    }

    /// <summary>The gate worth most within <paramref name="reach"/> ahead, or nothing.</summary>
    private DoorBase? BestGate(Vector3 p, float reach)
    {
        var forward = fighter!.transform.Forward;
        DoorBase? best = null;
        var bestScore = float.NegativeInfinity;
        var doors = FindAll();
        for (var i = 0; i < doors.Count; i++)
        {
            var door = doors[i];
            if (door.IsHidden)
            {
                continue;
            }
            var ahead = Vector3.Dot(door.transform.Position - p, forward);
            if (ahead < 1f || ahead > reach)
            {
                continue;
            }
            var score = door.GetGameLogicValue();
            if (slips is not null && slips.Misreads(door.transform.Position.X, door.transform.Position.Z))
            {
                score = -score;
            }
            if (door is AlienDoor locked && door is not TimeDoor && locked.hitCount < locked.needHitCount)
            {
                // A lock it can shoot off in time is worth going for.
                score -= locked.needHitCount - locked.hitCount > ahead / 6f ? 1000f : 0f;
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = door;
            }
        }
        return best;
    }

    /// <summary>The position of the nearest target ahead within the shots' reach, or nothing.</summary>
    private Vector3? NearestTarget(Vector3 p)
    {
        if (GameController.ins is not AlienRunController run || !run.Alive() || !run.alienRunLevelCur.Alive())
        {
            return null;
        }
        var level = run.alienRunLevelCur.gameObject;
        var forward = fighter!.transform.Forward;
        var reach = fighter.range + aimMargin;
        Vector3? best = null;
        var nearest = reach;
        level.GetComponentsInChildren(monsters);
        for (var i = 0; i < monsters.Count; i++)
        {
            var monster = monsters[i];
            // A monster on a pillar takes no shots until the pillar is down: its collider is off till then.
            if (monster.m_state != Actor.State.Dead && monster.hp > 0f && monster.GetComponent<Collider>() is { enabled: true })
            {
                Consider(monster.transform.Position, p, forward, ref nearest, ref best);
            }
        }
        level.GetComponentsInChildren(pillars);
        for (var i = 0; i < pillars.Count; i++)
        {
            if (pillars[i].hitCount < pillars[i].needHitCount)
            {
                Consider(pillars[i].transform.Position, p, forward, ref nearest, ref best);
            }
        }
        level.GetComponentsInChildren(cashBoxes);
        for (var i = 0; i < cashBoxes.Count; i++)
        {
            if (cashBoxes[i].hitCount < cashBoxes[i].needHitCount)
            {
                Consider(cashBoxes[i].transform.Position, p, forward, ref nearest, ref best);
            }
        }
        return best;
    }

    private static void Consider(Vector3 at, Vector3 p, Vector3 forward, ref float nearest, ref Vector3? best)
    {
        var ahead = Vector3.Dot(at - p, forward);
        if (ahead > 0.5f && ahead <= nearest)
        {
            nearest = ahead;
            best = at;
        }
    }

    private float Across(Vector3 p) => Vector3.Dot(p, fighter!.transform.Right);

    private float Along(Vector3 p) => Vector3.Dot(p, fighter!.transform.Forward);

    private List<DoorBase> FindAll()
    {
        gates.Clear();
        if (GameController.ins is AlienRunController run && run.Alive() && run.alienRunLevelCur.Alive())
        {
            run.alienRunLevelCur.gameObject.GetComponentsInChildren(gates);
        }
        return gates;
    }
}
