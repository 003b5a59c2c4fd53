using System.Diagnostics;
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>
/// The heaviest second-stage frame, headless: the game scene's controller on a course holding 12 monsters with
/// their behaviours (strikers, patrols, shooters, monsters backing away), 6 stat gates (two of them locked) and the
/// reward track; the fighter in its largest form with six stingers firing, and 100 more bullets kept in flight.
/// Logic time and managed bytes per frame, apart for frames in which a shot struck something (a gate's label is
/// redrawn, a gauge starts its animation) and the rest.
/// </summary>
public sealed class Stage2Benchmark : IBenchmark
{
    public string Name => "stage2";

    public string Description => "fighter with six stingers firing, 100 bullets in flight, 12 monsters with behaviours, 6 stat gates, the reward track, headless; goal <= 2 ms logic and 0 bytes per frame in steady state";

    public void Run(BenchmarkReport report)
    {
        using var game = new SourceGame();
        var engine = game.Engine;
        var template = LevelTemplates.Build(LevelDocument.Parse(Course(), "stage2-bench.level"), PieceRegistry.Current);
        engine.Resources.Register(Stage2Scene.CoursePath, () => template);
        engine.Scenes.LoadScene(Stage2Scene.SceneName);
        engine.RunFrames(3, 1f / 60f);
        var fighter = PersonPlayer.ins!;
        // Standing in place, firing: the load stays in front of it for the whole measure.
        fighter.moveSpeed = 0f;
        fighter.range = 200f;
        // As after a few attack-speed gates: the stingers go into continuous fire from the four muzzles.
        fighter.attackSpeed = 15f;
        engine.RunFrames(60, 1f / 60f);

        var extra = new List<Bullet>(100);
        var rng = new Random(3);
        void KeepInFlight()
        {
            for (var i = extra.Count - 1; i >= 0; i--)
            {
                if (!extra[i].enabled)
                {
                    extra.RemoveAt(i);
                }
            }
            while (extra.Count < 100)
            {
                // Up and away over the course: they fly their whole distance without striking anything.
                var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 1f, (float)rng.NextDouble()));
                extra.Add(Bullet.CreateBullet(2, fighter, fighter.transform.Position + new Vector3(0f, 6f, 0f), dir, 60f, 60f, 1f)!);
            }
        }
        KeepInFlight();
        engine.RunFrames(120, 1f / 60f);
        KeepInFlight();

        const int frames = 600;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var quiet = new List<double>(frames);
        var struck = new List<double>(frames);
        var quietAlloc = new List<long>(frames);
        var struckAlloc = new List<long>(frames);
        var monsters = 0;
        foreach (var m in Live.FindAll<Monster>(engine))
        {
            monsters += m.m_state != Actor.State.Dead ? 1 : 0;
        }
        for (var i = 0; i < frames; i++)
        {
            KeepInFlight();
            var hits = HitCount(engine);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            engine.Tick(1f / 60f);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var used = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var hit = HitCount(engine) != hits;
            (hit ? struck : quiet).Add(ms);
            (hit ? struckAlloc : quietAlloc).Add(used);
        }
        report.Note($"{monsters} monsters alive at the start, {fighter.telsonCount} stingers, attack speed {fighter.attackSpeed:0.00} a second, continuous fire {fighter.IsLoopShoot}");
        FrameMeasure.PrintSamples(report, "frames in which no shot struck anything", quiet, quietAlloc);
        FrameMeasure.PrintSamples(report, "frames in which a shot struck a gate, monster, cask or cube", struck, struckAlloc);
    }

    // Hits land on gates (their value), monsters (their health) and cubes (their strength): their sum changes.
    private static float HitCount(Engine engine)
    {
        var sum = 0f;
        foreach (var d in Live.FindAll<DoorBase>(engine))
        {
            sum += d.value + (d is AlienDoor a ? a.hitCount : 0);
        }
        foreach (var m in Live.FindAll<Monster>(engine))
        {
            sum += m.hp;
        }
        foreach (var c in Live.FindAll<RewardCube>(engine))
        {
            sum += c.hp;
        }
        return sum;
    }

    // Twelve monsters between 20 and 60 ahead, six gates at 12 to 30, the reward track from 70.
    private static string Course()
    {
        var pieces = new List<string>
        {
            """{"piece": "Ground", "name": "Floor", "position": [0, -0.5, 90], "scale": [14, 1, 220]}""",
            """{"piece": "StatGate", "name": "G1", "position": [-4, 0, 12], "fields": {"AlienDoor": {"m_type": "Damage", "initValue": -40, "addValue": 0.5}}}""",
            """{"piece": "StatGate", "name": "G2", "position": [4, 0, 12], "fields": {"AlienDoor": {"m_type": "Range", "initValue": -40, "addValue": 0.5}}}""",
            """{"piece": "StatGate", "name": "G3", "position": [-2, 0, 20], "fields": {"AlienDoor": {"m_type": "AttackSpeed", "needHitCount": 100000}}}""",
            """{"piece": "StatGate", "name": "G4", "position": [2, 0, 20], "fields": {"AlienDoor": {"m_type": "Damage", "needHitCount": 100000}}}""",
            """{"piece": "TimeGate", "name": "G5", "position": [-4, 0, 30], "fields": {"TimeDoor": {"m_type": "Range"}}}""",
            """{"piece": "StatGate", "name": "G6", "position": [4, 0, 30], "fields": {"AlienDoor": {"m_type": "Range"}}}""",
            """{"piece": "RewardEnd", "name": "Track", "position": [0, 0, 70]}""",
        };
        string[] kinds = { "Monster", "PatrolMonster", "ShootMonster", "RetreatMonster" };
        for (var i = 0; i < 12; i++)
        {
            var x = -5 + (i % 4) * 3.3f;
            var z = 36 + (i / 4) * 9;
            pieces.Add("{\"piece\": \"" + kinds[i % 4] + "\", \"name\": \"M" + i + "\", \"position\": [" + x.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", 0, " + z
                + "], \"rotation\": [0, 180, 0], \"fields\": {\"Monster\": {\"level\": 5}}}");
        }
        return "{\"name\": \"Stage2Bench\", \"pieces\": [" + string.Join(",\n", pieces) + "]}";
    }

}

/// <summary>Finds the live components of a type in every scene of an engine (for the benchmark's bookkeeping).</summary>
internal static class Live
{
    private static readonly Dictionary<Type, System.Collections.IList> Buffers = new();
    private static readonly Dictionary<Type, System.Collections.IList> Parts = new();

    public static List<T> FindAll<T>(Engine engine) where T : Component
    {
        if (!Buffers.TryGetValue(typeof(T), out var buffer))
        {
            buffer = new List<T>();
            Buffers[typeof(T)] = buffer;
        }
        var list = (List<T>)buffer;
        FindAll(engine, list);
        return list;
    }

    /// <summary>Fills <paramref name="list"/> with the live components of a type under the active scene's roots.</summary>
    public static void FindAll<T>(Engine engine, List<T> list) where T : Component
    {
        list.Clear();
        if (!Parts.TryGetValue(typeof(T), out var buffer))
        {
            buffer = new List<T>();
            Parts[typeof(T)] = buffer;
        }
        var part = (List<T>)buffer;
        foreach (var go in engine.Scenes.ActiveScene.Roots)
        {
            go.GetComponentsInChildren(part);
            list.AddRange(part);
        }
    }
}
