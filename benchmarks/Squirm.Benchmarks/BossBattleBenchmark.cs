using System.Diagnostics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>
/// The boss battle of the shipped level 5, headless, with autoplay: the game scene runs the course to the boss, then
/// every frame of the fight (both sides striking, taps, hit reactions), of the slow kick and of the throw (the
/// boss's ragdoll in flight, the coin flight) is timed and its managed allocation counted, phase by phase.
/// </summary>
public sealed class BossBattleBenchmark : IBenchmark
{
    public string Name => "boss-battle";

    public string Description => "the evolve player's fight, kick and throw on level 5 with autoplay, headless; goal <= 2 ms logic and 0 bytes per frame in steady state";

    public void Run(BenchmarkReport report)
    {
        // The battle is played once unmeasured first: the measured one runs on compiled code, with the message
        // receivers and other first-use caches already made, as every battle after the first of a session does.
        Play(null);
        Play(report);
    }

    private static void Play(BenchmarkReport? report)
    {
        using var game = new SourceGame();
        var engine = game.Engine;
        new PlayOptions { Level = 5, Autoplay = true }.Install(engine);
        CreatureRandom.Seed(5);
        engine.Scenes.LoadScene(GameController.GameSceneName);
        const float dt = 1f / 60f;
        AlienEvolvePlayer? player = null;
        for (var i = 0; i < 60 * 120 && (player is null || !player.isInBattle); i++)
        {
            engine.Tick(dt);
            player = AlienRunPlayer.ins as AlienEvolvePlayer;
            if (player is not null && player.m_state == Actor.State.Dead)
            {
                break;
            }
        }
        if (player is null || !player.isInBattle)
        {
            report?.Note("the creature did not reach the boss; no battle to time");
            return;
        }
        report?.Note($"battle: shape {player.bodyShape}, score {player.score}, blow {player.damage:0.0}, boss HP {Boss.ins!.hp:0}");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var phases = new[] { "fight", "kick", "throw" };
        var times = phases.Select(_ => new List<double>()).ToArray();
        var allocs = phases.Select(_ => new List<long>()).ToArray();
        for (var i = 0; i < 60 * 60 && player.Alive() && player.m_state != Actor.State.Win && player.m_state != Actor.State.Dead; i++)
        {
            var phase = player.bossThrown ? 2 : player.isKicking ? 1 : 0;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            engine.Tick(dt);
            times[phase].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            allocs[phase].Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
        if (report is null)
        {
            return;
        }
        report.Note($"outcome {player.m_state}, kick gold {player.kickGold}, boss thrown {player.bossFlight:0} units");
        for (var p = 0; p < phases.Length; p++)
        {
            FrameMeasure.PrintSamples(report, phases[p], times[p], allocs[p]);
        }
    }
}
