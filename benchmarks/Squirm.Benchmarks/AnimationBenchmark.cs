using System.Diagnostics;
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>
/// The animation phase with a level's worth of characters (60 people and 8 monsters on two layers, and a boss),
/// and the physics step with 10 ragdolls settling on a floor. The figures are the jointed check figure with its
/// shipped controller (a walk-run blend under an upper-body layer that waves and punches).
/// </summary>
public sealed class AnimationBenchmark : IBenchmark
{
    public string Name => "animation";

    public string Description => "69 two-layer animators: phase ≤ 0.5 ms; 10 ragdolls settling: step ≤ 1 ms; 0 bytes per frame";

    /// <summary>Keeps a figure busy the way game code does: blend changes every frame, a punch now and then.</summary>
    private sealed class Busy : Component
    {
        public float phase;
        private Animator? animator;
        private int frame;

        protected internal override void Start()
        {
            animator = GetComponent<Animator>();
            animator!.SetTrigger("walk");
            animator.SetBool("wave", phase > 0.5f);
        }

        protected internal override void Update()
        {
            frame++;
            animator!.SetFloat("Blend", 0.5f + 0.5f * MathF.Sin(frame * 0.02f + phase * 6f));
            if ((frame + (int)(phase * 90f)) % 90 == 0)
            {
                animator.SetTrigger("hit");
            }
        }
    }

    public void Run(BenchmarkReport report)
    {
        AnimationPhase(report);
        // A first round of the ragdolls, not reported, lets the runtime finish compiling the physics code.
        RagdollStep(null);
        RagdollStep(report);
    }

    private static void AnimationPhase(BenchmarkReport report)
    {
        using var engine = new Engine();
        var controller = Setup(engine);
        for (var i = 0; i < 69; i++)
        {
            var position = new Vector3((i % 10) * 1.5f, 0f, (i / 10) * 2f);
            var figure = AnimationCheckFigure.Build("figure " + i, position, new Color(0.5f, 0.5f, 0.6f), controller, ragdoll: false);
            if (i == 68)
            {
                // The boss: the same skeleton, three times the size.
                figure.transform.LocalScale = new Vector3(3f, 3f, 3f);
            }
            figure.AddComponent<Busy>().phase = i / 69f;
        }
        engine.RunFrames(240, 1f / 60f);
        var system = engine.GetService<AnimatorSystem>()!;
        report.Note($"animation phase, {system.Count} animators, 2 layers each:");
        // The phase is timed where the frame runs it.
        var timer = new PhaseTimer(system);
        engine.RemoveSystem(FramePhase.Tweens, system);
        engine.AddSystem(FramePhase.Tweens, timer);
        engine.RunFrames(600, 1f / 60f);
        timer.Reset();
        var r = FrameMeasure.Frames(engine, 60, 1200);
        report.Figure("mean animation phase", timer.Mean, "ms");
        report.Figure("95th percentile animation phase", timer.Percentile(0.95), "ms");
        FrameMeasure.Print(report, r);
    }

    private static void RagdollStep(BenchmarkReport? report)
    {
        using var engine = new Engine();
        var controller = Setup(engine);
        var floor = new GameObject("Floor");
        floor.transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
        var dolls = new List<Ragdoll>();
        for (var i = 0; i < 10; i++)
        {
            var figure = AnimationCheckFigure.Build("ragdoll " + i, new Vector3((i % 5) * 1.6f, 0f, (i / 5) * 2f), new Color(0.5f, 0.5f, 0.6f), controller, ragdoll: true);
            figure.AddComponent<Busy>().phase = i / 10f;
            dolls.Add(figure.GetComponent<Ragdoll>()!);
        }
        engine.RunFrames(60, 1f / 60f);
        foreach (var doll in dolls)
        {
            doll.GoLimp();
        }
        var world = engine.GetService<PhysicsWorld>()!;
        report?.Note($"ragdoll step, {dolls.Count} ragdolls ({world.BodyCount} bodies) falling and settling:");
        // Each frame of 0.02 s is one fixed step; the step is timed inside the frame's physics phase.
        var timer = new PhaseTimer(world);
        engine.RemoveSystem(FramePhase.PhysicsStep, world);
        engine.AddSystem(FramePhase.PhysicsStep, timer);
        engine.RunFrames(30, 0.02f);
        timer.Reset();
        engine.RunFrames(300, 0.02f);
        if (report is null)
        {
            return;
        }
        report.Figure("mean ragdoll step", timer.Mean, "ms");
        report.Figure("95th percentile ragdoll step", timer.Percentile(0.95), "ms");
        // The same steps apart: the first second, the ragdolls falling and landing, and the last two, lying still.
        report.Figure("mean ragdoll step, first second (falling)", timer.MeanOf(0, 50), "ms");
        report.Figure("mean ragdoll step, last two seconds (lying)", timer.MeanOf(200, 300), "ms");
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(300, 0.02f);
        report.Figure("allocated per settled frame", (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0, "bytes");
    }

    private static RuntimeAnimatorController Setup(Engine engine)
    {
        engine.Resources.Files = new FolderResourceFiles(RepoAssets.Resources());
        GameLayers.Install(engine);
        return engine.Resources.Load<RuntimeAnimatorController>(AnimationCheckFigure.ControllerPath)
            ?? throw new InvalidOperationException("the check figure's controller did not load");
    }

    /// <summary>Runs a frame system (the animators, the physics world) in its phase and times it.</summary>
    private sealed class PhaseTimer(IFrameSystem system) : IFrameSystem
    {
        private readonly List<double> times = new(4096);

        public double Mean => times.Average();

        /// <summary>The mean of the timings from one index to before another.</summary>
        public double MeanOf(int from, int to)
        {
            var sum = 0.0;
            to = Math.Min(to, times.Count);
            for (var i = from; i < to; i++)
            {
                sum += times[i];
            }
            return to > from ? sum / (to - from) : 0.0;
        }

        public double Percentile(double p)
        {
            var sorted = times.ToArray();
            Array.Sort(sorted);
            return sorted[(int)(sorted.Length * p)];
        }

        public void Reset() => times.Clear();

        public void Run(FramePhase phase, float dt)
        {
            var start = Stopwatch.GetTimestamp();
            system.Run(phase, dt);
            if (times.Count < times.Capacity)
            {
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
    }
}
