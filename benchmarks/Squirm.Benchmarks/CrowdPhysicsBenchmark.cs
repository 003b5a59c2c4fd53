using System.Diagnostics;
using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>
/// The physics step under a level's crowd, headless: thirty people of the six looks patrolling a floor (their
/// ragdoll bones posed by their animators), then the same with ten of them fallen limp and lying still. The step is
/// timed where the frame runs it, with the physics world's own parts (the world's step, and its broad phase).
/// </summary>
public sealed class CrowdPhysicsBenchmark : IBenchmark
{
    public string Name => "crowd-physics";

    public string Description => "30 patrolling people, then 10 of them lying limp: physics step per fixed step, Jitter's share; 0 bytes per step";

    public void Run(BenchmarkReport report)
    {
        using var engine = new Engine();
        engine.Resources.Files = new FolderResourceFiles(RepoAssets.Resources());
        GameLayers.Install(engine);
        CreatureRandom.Seed(3);
        var floor = new GameObject("Floor") { Layer = GameLayers.Ground };
        floor.transform.Position = new Vector3(0f, -0.5f, 30f);
        floor.transform.LocalScale = new Vector3(40f, 1f, 100f);
        floor.AddComponent<BoxCollider>();
        // The run player far behind: nobody notices it, everybody patrols.
        var player = new GameObject("Alien") { Layer = GameLayers.Player, Tag = "Player" };
        player.transform.Position = new Vector3(0f, 0f, -500f);
        AlienRunPlayer.ins = player.AddComponent<AlienRunPlayer>();
        var people = new List<AIPerson>();
        for (var i = 0; i < 30; i++)
        {
            var at = new Vector3(-4.5f + (i % 6) * 1.8f, 0f, 10f + (i / 6) * 8f);
            var person = Crowd.Person(PersonLook.All[i % PersonLook.All.Length], at, Vector3.UnitZ);
            person.patrolDistance = 2f;
            person.patrolSpeed = 1.5f;
            people.Add(person);
        }
        try
        {
            engine.RunFrames(60, 1f / 60f);
            var world = engine.GetService<PhysicsWorld>()!;
            var timer = new StepTimer(world);
            engine.RemoveSystem(FramePhase.PhysicsStep, world);
            engine.AddSystem(FramePhase.PhysicsStep, timer);

            // A first round, not reported, lets the runtime finish compiling the hot code.
            Measure(engine, timer, null);
            report.Note($"30 people patrolling ({world.BodyCount} bodies):");
            Measure(engine, timer, report);

            for (var i = 0; i < 10; i++)
            {
                people[i * 3].Dead();
            }
            // Three seconds to fall and come to rest.
            engine.RunFrames(180, 1f / 60f);
            report.Note("20 people patrolling, 10 lying limp:");
            Measure(engine, timer, report);
        }
        finally
        {
            AlienRunPlayer.ins = null;
        }
    }

    private static void Measure(Engine engine, StepTimer timer, BenchmarkReport? report)
    {
        timer.Reset();
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(600, 1f / 60f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (report is null)
        {
            return;
        }
        report.Figure("  mean physics step", timer.Mean, "ms");
        report.Figure("  95th percentile physics step", timer.Percentile(0.95), "ms");
        report.Figure("  of which the world's step", timer.WorldMean, "ms");
        report.Figure("  of which its broad phase", timer.BroadPhaseMean, "ms");
        report.Figure("  of which its solver", timer.SolveMean, "ms");
        report.Figure("  allocated per step", bytes / (double)Math.Max(1, timer.Count), "bytes");
    }

    /// <summary>Runs the physics world in its phase, timing the whole step and reading the world's own timings.</summary>
    private sealed class StepTimer(PhysicsWorld world) : IFrameSystem
    {
        private readonly double[] times = new double[4096];
        private double worldSum;
        private double broadSum;
        private double solveSum;

        public int Count { get; private set; }

        public double Mean => Count == 0 ? 0 : times.AsSpan(0, Count).ToArray().Average();

        public double WorldMean => Count == 0 ? 0 : worldSum / Count;

        public double BroadPhaseMean => Count == 0 ? 0 : broadSum / Count;

        public double SolveMean => Count == 0 ? 0 : solveSum / Count;

        public double Percentile(double p)
        {
            var sorted = times.AsSpan(0, Count).ToArray();
            Array.Sort(sorted);
            return sorted.Length == 0 ? 0 : sorted[(int)(sorted.Length * p)];
        }

        public void Reset()
        {
            Count = 0;
            worldSum = broadSum = solveSum = 0;
        }

        public void Run(FramePhase phase, float dt)
        {
            var start = Stopwatch.GetTimestamp();
            world.Run(phase, dt);
            if (Count < times.Length)
            {
                times[Count++] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var timings = world.JitterWorld.DebugTimings;
                for (var i = 0; i < timings.Length; i++)
                {
                    worldSum += timings[i];
                }
                broadSum += timings[(int)Jitter2.World.Timings.BroadPhase];
                solveSum += timings[(int)Jitter2.World.Timings.Solve];
            }
        }
    }
}
