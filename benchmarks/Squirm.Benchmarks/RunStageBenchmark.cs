using System.Diagnostics;
using System.Globalization;
using System.Text;
using MimicSpace;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>
/// The heaviest first-stage frame, headless: the game scene with the autoplay driver and the creature at its largest
/// score running into a stretch that holds 30 people, 10 labelled gates, spikes, saws and boxes at once, its arms
/// reaching for the people. Logic time per frame and managed bytes per frame, apart for the frames in which
/// something happened (an arm closed, a person was eaten, a gate or hazard changed the score) and the rest, and the
/// physics step's part of the quiet frames. The stretch is played twice and the second play is measured.
/// </summary>
public sealed class RunStageBenchmark : IBenchmark
{
    public string Name => "run-stage";

    public string Description => "largest creature, arms busy, 30 people, 10 labelled gates, spikes, saws and boxes in the game scene with autoplay, headless; goal <= 2 ms logic and 0 bytes per frame in steady state";

    public void Run(BenchmarkReport report)
    {
        // The game reaches its heaviest stretch with its code long compiled: a first play of the same stretch, not
        // reported, lets the runtime finish compiling the hot code before the play that is measured.
        Play(null);
        Play(report);
    }

    private static void Play(BenchmarkReport? report)
    {
        using var game = new SourceGame();
        var engine = game.Engine;
        new PlayOptions { Level = 30, Autoplay = true }.Install(engine);
        CreatureRandom.Seed(5);
        var template = LevelTemplates.Build(LevelDocument.Parse(Course(), "run-stage.level"), PieceRegistry.Current);
        engine.Resources.Register("Levels/Level30", () => template);

        engine.Scenes.LoadScene(GameController.GameSceneName);
        engine.Tick(1f / 60f);
        engine.Tick(1f / 60f);
        var runner = AlienRunPlayer.ins!;
        runner.StartRunning();
        runner.isScoreOverflow = true;
        runner.SetScore(1000);
        // Two seconds for the largest body to plant its legs before the crowd.
        engine.RunFrames(120, 1f / 60f);
        report?.Note($"creature: score {runner.score}, {runner.mimic!.legCount} of {runner.mimic.maxLegs} legs, height {runner.height:0.0}");

        // The physics step is timed where the frame runs it.
        var world = PhysicsWorld.Of(engine);
        var physics = new StepTimer(world);
        engine.RemoveSystem(FramePhase.PhysicsStep, world);
        engine.AddSystem(FramePhase.PhysicsStep, physics);

        const int frames = 420;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var steady = new List<double>(frames);
        var eventful = new List<double>(frames);
        var steadyAlloc = new List<long>(frames);
        var eventAlloc = new List<long>(frames);
        var steadyPhysics = new List<double>(frames);
        var maxArms = 0;
        var hands = new List<Hand>();
        for (var i = 0; i < frames && runner.gameObject.ActiveInHierarchy; i++)
        {
            var score = runner.score;
            runner.mimic!.gameObject.GetComponentsInChildren(hands);
            var arms = hands.Count;
            var people = ((AlienRunController)GameController.ins!).aiPersonList.Count;
            physics.Elapsed = 0;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            engine.Tick(1f / 60f);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var used = GC.GetAllocatedBytesForCurrentThread() - bytes;
            runner.mimic.gameObject.GetComponentsInChildren(hands);
            maxArms = Math.Max(maxArms, hands.Count);
            var happened = runner.score != score || hands.Count != arms || ((AlienRunController)GameController.ins!).aiPersonList.Count != people;
            (happened ? eventful : steady).Add(ms);
            (happened ? eventAlloc : steadyAlloc).Add(used);
            if (!happened)
            {
                steadyPhysics.Add(physics.Elapsed * 1000.0 / Stopwatch.Frequency);
            }
        }
        if (report is null)
        {
            return;
        }

        report.Note($"{steady.Count + eventful.Count} frames, at most {maxArms} arms out at once; people left {((AlienRunController)GameController.ins!).aiPersonList.Count}");
        FrameMeasure.PrintSamples(report, "frames without an event", steady, steadyAlloc);
        if (steadyPhysics.Count > 0)
        {
            report.Figure("  physics step per frame, mean", steadyPhysics.Average(), "ms");
        }
        FrameMeasure.PrintSamples(report, "frames with an event (an arm reached out or let go, a person eaten, the score changed)", eventful, eventAlloc);
    }

    /// <summary>Runs the physics world in its phase and adds up the time it takes.</summary>
    private sealed class StepTimer(PhysicsWorld world) : IFrameSystem
    {
        public long Elapsed;

        public void Run(FramePhase phase, float dt)
        {
            var start = Stopwatch.GetTimestamp();
            world.Run(phase, dt);
            Elapsed += Stopwatch.GetTimestamp() - start;
        }
    }

    // A straight course whose stretch from 40 to 110 holds the whole load: 30 people in five crowds, five rows of
    // two labelled gates, spike beds, two saws and boxes.
    private static string Course()
    {
        var pieces = new List<string>
        {
            """{"piece": "Ground", "name": "Floor", "position": [0, -0.5, 240], "scale": [12, 1, 520]}""",
            """{"piece": "LimitWall", "name": "Left", "position": [-6.5, 0.3, 240], "scale": [1, 2.6, 520]}""",
            """{"piece": "LimitWall", "name": "Right", "position": [6.5, 0.3, 240], "scale": [1, 2.6, 520]}""",
            """{"piece": "FinishLine", "name": "Stage1FinishLine", "position": [0, 2, 420], "scale": [12, 4, 1]}""",
            """{"piece": "FinishLine", "name": "Goal", "position": [0, 2, 480], "scale": [12, 4, 1]}""",
        };
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        var ops = new[] { "+10", "-5", "X2", "÷2", "+6", "-3", "X3", "÷3", "+8", "-8" };
        for (var row = 0; row < 5; row++)
        {
            for (var side = 0; side < 2; side++)
            {
                pieces.Add("{\"piece\": \"ScoreGate\", \"name\": \"Gate" + row + side + "\", \"position\": [" + F(side == 0 ? -3f : 3f) + ", 0, " + F(60f + row * 12f)
                    + "], \"fields\": {\"GateFrame\": {\"width\": 5.6}, \"WorldLabel\": {\"text\": \"" + ops[row * 2 + side] + "\"}}}");
            }
        }
        for (var i = 0; i < 30; i++)
        {
            var x = -4.5f + (i % 6) * 1.8f;
            var z = 40f + (i / 6) * 14f + (i % 2);
            pieces.Add("{\"piece\": \"Person" + (1 + i % 6) + "\", \"name\": \"P" + i + "\", \"position\": [" + F(x) + ", 0, " + F(z)
                + "], \"fields\": {\"AIPerson\": {\"score\": 1, \"patrolDistance\": 2, \"patrolSpeed\": 1.5, \"lookDistance\": 6}}}");
        }
        for (var i = 0; i < 4; i++)
        {
            pieces.Add("{\"piece\": \"GroundThorn\", \"name\": \"T" + i + "\", \"position\": [" + F(i % 2 == 0 ? -4f : 4f) + ", 0, " + F(50f + i * 15f)
                + "], \"fields\": {\"GroundThorn\": {\"actionInterval\": 0.8, \"initValue\": -0.1}}}");
        }
        for (var i = 0; i < 2; i++)
        {
            pieces.Add("{\"piece\": \"Empty\", \"name\": \"Track" + i + "\", \"position\": [0, 0, " + F(75f + i * 25f) + "], \"children\": [{\"piece\": \"Saw\", \"name\": \"S" + i
                + "\", \"fields\": {\"Saw\": {\"moveWidth\": 9, \"moveSpeed\": 7, \"initValue\": -0.1}}}]}");
        }
        for (var i = 0; i < 4; i++)
        {
            pieces.Add("{\"piece\": \"Box\", \"name\": \"B" + i + "\", \"position\": [" + F(-3f + i * 2f) + ", 0.8, " + F(45f + i * 9f) + "], \"scale\": [1.6, 1.6, 1.6]}");
        }
        var text = new StringBuilder("{\"name\": \"RunStage\", \"pieces\": [\n");
        text.Append(string.Join(",\n", pieces));
        text.Append("\n]}");
        return text.ToString();
    }

}
