using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Plays the second stage for the fighter when the game runs by itself (--autoplay): it heads for the stat gate
/// ahead that gives the most (a gate still locked only when nothing better is in reach), else keeps to the line on
/// which it took over from the creature; the fighter shoots by itself.
/// </summary>
public sealed class FighterAutoPlayer : Component
{
    /// <summary>How far ahead gates are looked for.</summary>
    public float lookAhead = 45f;

    private PersonPlayer? fighter;
    private Func<float>? steer;
    // Positions across the track, measured along the fighter's right.
    private float laneX;
    private float centre;
    private readonly List<DoorBase> gates = new();
    private float nextLook;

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
            nextLook = Time.TimeSinceStart + 0.25f;
            laneX = ChooseLane(p);
        }
        var d = laneX - Across(p);
        return MathF.Abs(d) < 0.15f ? 0f : Math.Clamp(d * 0.8f, -1f, 1f);
    }

    private float ChooseLane(Vector3 p)
    {
        var forward = fighter!.transform.Forward;
        DoorBase? best = null;
        var bestScore = float.NegativeInfinity;
        var doors = FindAll();
        for (var i = 0; i < doors.Count; i++)
        {
            var door = doors[i];
            var ahead = Vector3.Dot(door.transform.Position - p, forward);
            if (ahead < 1f || ahead > lookAhead)
            {
                continue;
            }
            var score = door.GetGameLogicValue();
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
        return best is null ? centre : Across(best.transform.Position);
    }

    private float Across(Vector3 p) => Vector3.Dot(p, fighter!.transform.Right);

    private List<DoorBase> FindAll()
    {
        gates.Clear();
        if (GameController.ins is AlienRunController run && run.Alive() && run.alienRunLevelCur.Alive())
        {
            gates.AddRange(run.alienRunLevelCur.GetComponentsInChildren<DoorBase>());
        }
        return gates;
    }
}
