using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Creature;

/// <summary>
/// The autoplay driver of the run player: it starts the run as a first touch would and steers it by a simple
/// policy. Each frame it scores sideways lanes by what lies ahead on them (gates by what they would do to the
/// score, pick-ups and people for, spikes and saws against, nearer things counting more) and heads for the best,
/// preferring to stay where it is when lanes tie.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>How far ahead the driver looks, world units.</summary>
    public float lookAhead = 36f;

    /// <summary>How far to either side the lanes reach, and their spacing.</summary>
    public float laneReach = 9f;
    public float laneStep = 0.5f;

    /// <summary>Clearance added to hazards on both sides.</summary>
    public float clearance = 1.2f;

    // A lane that leaves the course: on the ground one with no floor ahead is kept away from; in the air one with no
    // floor where the flight comes down is a fall, worse than any hazard.
    private const float NoFloorAhead = -50f;
    private const float NoFloorToLandOn = -100000f;

    // The flight is followed in steps of this many seconds, for at most this many steps, to find where it comes down.
    private const float FlightStep = 0.05f;
    private const int FlightSteps = 80;

    private AlienRunPlayer? runner;
    private readonly List<PropDoor> gates = new();
    private readonly List<Prop> props = new();
    private readonly List<Transform> people = new();
    private float[] laneValues = Array.Empty<float>();
    private float[] laneFloor = Array.Empty<float>();
    // Lanes with floor right under them ahead (a wall beside one carries the creature too, but is no room to stray to).
    private bool[] laneGround = Array.Empty<bool>();
    private float nextFloorMeasure;
    private const float FloorMeasureInterval = 1f / 15f;
    // The root's height the last time it ran on the ground: a flight that finds no floor below comes down about there.
    private float groundHeight;
    private float target;
    private bool gathered;
    // A slower player answers what it saw a moment ago, a little off the line it chose: the lane decided last, where
    // and facing which way the creature stood then, and when the next decision comes.
    private PlayerImprecision? slips;
    private Random? random;
    private float decided;
    private float stray;
    private int bestIndex;
    private Vector3 decidedAt;
    private Vector3 decidedRight;
    private float nextDecision;

    /// <summary>The lane the driver heads for, relative to the creature (right is positive).</summary>
    public float Target => target;

    protected override void Start()
    {
        runner = GetComponent<AlienRunPlayer>();
        if (runner is not null)
        {
            runner.steerAxis = Steer;
        }
        var count = (int)(2f * laneReach / laneStep) + 1;
        laneValues = new float[count];
        laneFloor = new float[count];
        laneGround = new bool[count];
        slips = PlayerImprecision.Current is { Active: true } p ? p : null;
        random = slips?.NewRandom(1);
    }

    protected override void Update()
    {
        if (runner is null)
        {
            return;
        }
        var controller = GameController.ins;
        if (!controller.Alive())
        {
            return;
        }
        if (!gathered && controller is AlienRunController run && run.alienRunLevelCur.Alive())
        {
            Gather(run.alienRunLevelCur.gameObject);
        }
        if (controller.m_state == GameController.GameState.None)
        {
            runner.StartRunning();
        }
        if (!runner.InFlight(out _, out _))
        {
            groundHeight = runner.transform.Position.Y;
        }
        target = slips is null ? BestLane() : Answer();
    }

    // Decides anew only once the reaction time has passed, then steers for that lane (plus a stray) as the creature
    // moves across towards it.
    private float Answer()
    {
        var t = runner!.transform;
        if (Time.TimeSinceStart >= nextDecision)
        {
            nextDecision = Time.TimeSinceStart + slips!.NextReaction(random!);
            // The lanes are scored from where the creature is, which is off by the last stray: among lanes of equal
            // worth the player means the one it meant to be on (where it was heading, less the stray), and strays
            // from that anew.
            var meant = BestLane(decided - Vector3.Dot(t.Position - decidedAt, decidedRight) - stray);
            stray = Math.Clamp(PlayerImprecision.Offset(random!, slips.SteerError), SafeReach(-1), SafeReach(1));
            decided = meant + stray;
            decidedAt = t.Position;
            decidedRight = t.Right;
        }
        return decided - Vector3.Dot(t.Position - decidedAt, decidedRight);
    }

    // How far to one side of the best lane the lanes worth about as much reach over floor: a player strays within the
    // room it sees, not into a hazard or over an edge it was keeping clear of.
    private float SafeReach(int side)
    {
        var best = laneValues[bestIndex];
        var i = bestIndex;
        while (i + side >= 0 && i + side < laneValues.Length && laneValues[i + side] > best - 1f && laneGround[i + side])
        {
            i += side;
        }
        return (i - bestIndex) * laneStep;
    }

    /// <summary>Lists the level's gates, props and people once the level is live.</summary>
    // One long loop once a level: compiled optimised at once rather than replaced mid-loop (2-3 ms).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Gather(GameObject level)
    {
        gathered = true;
        level.GetComponentsInChildren(gates);
        level.GetComponentsInChildren(props);
        foreach (var person in level.GetComponentsInChildren<Component>())
        {
            if (person.gameObject.Tag == "AIPerson")
            {
                people.Add(person.transform);
            }
        }
    }

    private float Steer() => Math.Clamp(target / 1.5f, -1f, 1f);

    private static float BodyRadius(AlienRunPlayer r) => r.capsuleCollider?.radius ?? 0.8f;

    private float BestLane(float home = 0f)
    {
        var r = runner!;
        var p = r.transform.Position;
        var f = r.transform.Forward;
        var right = r.transform.Right;
        for (var i = 0; i < laneValues.Length; i++)
        {
            laneValues[i] = 0f;
        }
        var speed = MathF.Max(r.GetRealSpeed(), 1f);
        // Between decisions of a slower player the floor may have changed a lot: it is measured at each one.
        // The floor is measured fifteen times a second, whatever the frame rate.
        if (Time.TimeSinceStart >= nextFloorMeasure || slips is not null)
        {
            MeasureFloor(p, f, right, speed);
            nextFloorMeasure = Time.TimeSinceStart + FloorMeasureInterval;
        }
        for (var i = 0; i < laneValues.Length; i++)
        {
            laneValues[i] += laneFloor[i];
        }
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            if (!gate.Alive() || !gate.gameObject.ActiveInHierarchy || gate.m_collider is null || !gate.m_collider.enabled)
            {
                continue;
            }
            var o = gate.transform.Position - p;
            var ahead = Vector3.Dot(o, f);
            if (ahead < -0.5f || ahead > lookAhead)
            {
                continue;
            }
            var half = gate.GetComponent<GateFrame>()?.width * 0.5f ?? 2.3f;
            // A gate worth taking counts only well inside its frame; one that costs counts as far as the body reaches
            // into it, so that the lane just past its edge is not taken for a way around it.
            var value = GateValue(gate, r);
            if (slips is not null && value > -1000f && slips.Misreads(gate.transform.Position.X, gate.transform.Position.Z))
            {
                value = -value;
            }
            Add(Vector3.Dot(o, right), value > 0f ? half - 0.3f : half + BodyRadius(r), value, ahead);
        }
        for (var i = 0; i < props.Count; i++)
        {
            var prop = props[i];
            if (!prop.Alive() || !prop.gameObject.ActiveInHierarchy)
            {
                continue;
            }
            var o = prop.transform.Position - p;
            var ahead = Vector3.Dot(o, f);
            if (ahead < -1f || ahead > lookAhead)
            {
                continue;
            }
            var lateral = Vector3.Dot(o, right);
            float value;
            float half;
            if (prop is Saw saw)
            {
                lateral = Vector3.Dot(SawAt(saw, MathF.Max(ahead, 0f) / speed) - p, right);
                half = 1.2f + clearance;
                value = HazardValue(prop, r);
            }
            else if (prop is GroundThorn)
            {
                half = 1f + clearance;
                value = HazardValue(prop, r);
            }
            else if (prop.m_type == Prop.PropType.Dollars)
            {
                half = 1f;
                value = 3f;
            }
            else
            {
                half = 1f;
                value = prop.value >= 0f ? MathF.Max(prop.value, 1f) : HazardValue(prop, r);
            }
            Add(lateral, half, value, ahead);
        }
        for (var i = 0; i < people.Count; i++)
        {
            var person = people[i];
            if (!person.Alive())
            {
                continue;
            }
            var o = person.Position - p;
            var ahead = Vector3.Dot(o, f);
            if (ahead < 0f || ahead > lookAhead)
            {
                continue;
            }
            Add(Vector3.Dot(o, right), 3f, 2f, ahead);
        }
        // Ties go to the lane nearest the creature (or the one it means to be on): a small cost for every unit of steering.
        var best = 0f;
        var bestValue = float.NegativeInfinity;
        bestIndex = 0;
        for (var i = 0; i < laneValues.Length; i++)
        {
            var lane = -laneReach + i * laneStep;
            var v = laneValues[i] - 0.02f * MathF.Abs(lane - home);
            if (v > bestValue)
            {
                bestValue = v;
                best = lane;
                bestIndex = i;
            }
        }
        return best;
    }

    // Lanes off the course (no floor ahead, or beyond a side wall) are to be kept away from: the creature could
    // leave the course there in mid-jump. In the air the floor that counts is the one the flight comes down on: a lane
    // with none there is a fall, whatever lies ahead on the others.
    private void MeasureFloor(Vector3 p, Vector3 f, Vector3 right, float speed)
    {
        var ground = RunPlayerBuilder.GroundMask;
        var walls = ground | (1 << GameLayers.LimitBlock);
        var flying = Landing(p, f, speed, out var landing);
        var ahead = flying ? landing : p + f * 6f;
        for (var i = 0; i < laneFloor.Length; i++)
        {
            var lane = -laneReach + i * laneStep;
            var side = lane < 0f ? -right : right;
            var reach = MathF.Abs(lane);
            var blocked = reach > 0.01f && Physics.Raycast(p, side, reach + 0.5f, walls);
            var probe = ahead + right * lane;
            // A wall close beside a lane carries the creature as well as a floor does: it runs along it.
            var below = Physics.Raycast(probe + 10f * Vector3.UnitY, -Vector3.UnitY, 40f, ground);
            var floor = below || Physics.Raycast(probe, right, 2.5f, ground) || Physics.Raycast(probe, -right, 2.5f, ground);
            laneFloor[i] = flying && !floor ? NoFloorToLandOn : blocked || !floor ? NoFloorAhead : 0f;
            laneGround[i] = below && !blocked;
        }
    }

    // Where the root comes down if the creature is in the air (or rising from a pad): its flight followed along its own
    // lane until the body comes within reach of a floor below, or, over none, back to the height it ran at.
    private bool Landing(Vector3 p, Vector3 f, float speed, out Vector3 landing)
    {
        landing = default;
        var r = runner!;
        if (!r.InFlight(out var v, out var above))
        {
            return false;
        }
        var g = r.gravity;
        if (g >= 0f)
        {
            return false;
        }
        var ground = RunPlayerBuilder.GroundMask;
        var reach = Alien.JumpRiseHeight + r.height;
        var start = p + Vector3.UnitY * above;
        for (var k = 1; k <= FlightSteps; k++)
        {
            var t = k * FlightStep;
            if (v + g * t >= 0f)
            {
                continue;
            }
            landing = start + f * (speed * t) + Vector3.UnitY * (v * t + 0.5f * g * t * t);
            if (landing.Y <= groundHeight + Alien.JumpRiseHeight || Physics.Raycast(landing, -Vector3.UnitY, reach, ground))
            {
                return true;
            }
        }
        return true;
    }

    // Adds a value to every lane within half of a lateral position; nearer things count more.
    private void Add(float lateral, float half, float value, float ahead)
    {
        var weight = value / (1f + MathF.Max(ahead, 0f) / 12f);
        for (var i = 0; i < laneValues.Length; i++)
        {
            var lane = -laneReach + i * laneStep;
            if (MathF.Abs(lane - lateral) <= half)
            {
                laneValues[i] += weight;
            }
        }
    }

    /// <summary>What passing a gate would do to the score (legs count for less); passing to death is the worst.</summary>
    public static float GateValue(PropDoor gate, AlienRunPlayer r)
    {
        if (gate.m_type == PropDoor.PropType.FixedScore)
        {
            return gate.score <= 0 && -gate.score >= r.score ? -1000f : gate.score;
        }
        var text = gate.desText?.text ?? "";
        if (!PropDoor.TryReadOperation(text, out var op, out var n) || (op == '÷' && n == 0))
        {
            return 0f;
        }
        if (gate.m_type == PropDoor.PropType.LegSize)
        {
            var after = Math.Clamp(r.score + PropDoor.Change(op, n, r.score), 0, r.scoreMax);
            return after <= 0 ? -1000f : after - r.score;
        }
        var legs = Math.Clamp(r.LegCount + PropDoor.Change(op, n, r.LegCount), r.legCountMin, r.legCountMax);
        return legs <= 0 ? -1000f : 0.5f * (legs - r.LegCount);
    }

    private static float HazardValue(Prop prop, AlienRunPlayer r)
    {
        var loss = MathF.Ceiling(-prop.value);
        return loss >= r.score ? -1000f : -loss - 5f;
    }

    // Where a saw will be after `seconds`, following its track.
    private static Vector3 SawAt(Saw saw, float seconds)
    {
        if (saw.path.Count < 2 || saw.moveWidth <= 0f)
        {
            return saw.transform.Position;
        }
        var t = Saw.Triangle((saw.pathLenth + MathF.Abs(saw.moveSpeed) * seconds) / saw.moveWidth);
        return Vector3.Lerp(saw.path[0], saw.path[1], t);
    }
}
