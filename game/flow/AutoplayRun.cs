using System.Globalization;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>The outcome of one played level.</summary>
public readonly record struct RunResult(int Level, Actor.State Outcome, int Stage, int Score, int Gold, float Seconds, bool TimedOut, System.Numerics.Vector3 Where = default, int Distance = 0, bool Boss = false)
{
    /// <summary>
    /// The result line: "result level=N outcome=Win|Dead stage=1|2 score=S gold=G seconds=T distance=D" (D: the rows
    /// broken on the reward track, or on a boss level the units the boss was thrown), then " boss=1" on a boss level,
    /// then extra fields.
    /// </summary>
    public string Format()
    {
        var line = "result level=" + Level.ToString(CultureInfo.InvariantCulture)
            + " outcome=" + (Outcome == Actor.State.Win ? "Win" : "Dead")
            + " stage=" + Stage.ToString(CultureInfo.InvariantCulture)
            + " score=" + Score.ToString(CultureInfo.InvariantCulture)
            + " gold=" + Gold.ToString(CultureInfo.InvariantCulture)
            + " seconds=" + Seconds.ToString("0.00", CultureInfo.InvariantCulture)
            + " distance=" + Distance.ToString(CultureInfo.InvariantCulture)
            + (Boss ? " boss=1" : "");
        // An undecided run says where the creature was left.
        return TimedOut
            ? line + " timeout=true at=" + Where.X.ToString("0.#", CultureInfo.InvariantCulture) + "," + Where.Y.ToString("0.#", CultureInfo.InvariantCulture) + "," + Where.Z.ToString("0.#", CultureInfo.InvariantCulture)
            : line;
    }
}

/// <summary>
/// Plays the loaded game scene frame by frame until the level is decided (the run player won or died), for the
/// headless autoplay run and for tests. A level that is not decided within the frame limit ends as lost, marked
/// as timed out.
/// </summary>
public static class AutoplayRun
{
    /// <summary>Frames after which an undecided level gives up (ten minutes at 60 frames a second).</summary>
    public const int DefaultFrameLimit = 36000;

    /// <summary>
    /// Plays until the level is decided or <paramref name="frameLimit"/> frames have run; <paramref name="afterFrame"/>,
    /// when given, looks at the game after every frame (the balance run reads the figures it records there).
    /// </summary>
    public static RunResult Play(Engine engine, float dt, int frameLimit = DefaultFrameLimit, Action? afterFrame = null)
    {
        for (var frame = 0; frame < frameLimit && !engine.QuitRequested; frame++)
        {
            engine.Tick(dt);
            afterFrame?.Invoke();
            var runner = AlienRunPlayer.ins;
            if (runner.Alive() && (runner.m_state == Actor.State.Dead || runner.m_state == Actor.State.Win))
            {
                return Result(runner, false);
            }
        }
        return Result(AlienRunPlayer.ins, true);
    }

    private static RunResult Result(AlienRunPlayer? runner, bool timedOut)
    {
        var run = GameController.ins as AlienRunController;
        var level = run is null ? 0 : run.levelIndexCur + 1;
        var gold = run?.goldGained ?? 0;
        var seconds = AlienRunController.gameStartTime > 0f || (run is not null && run.m_state != GameController.GameState.None)
            ? Time.TimeSinceStart - AlienRunController.gameStartTime
            : 0f;
        if (!runner.Alive())
        {
            return new RunResult(level, Actor.State.Dead, 1, 0, gold, seconds, true);
        }
        var stage = runner.gameObject.ActiveSelf ? 1 : 2;
        var outcome = timedOut ? Actor.State.Dead : runner.m_state;
        if (runner is AlienEvolvePlayer evolve)
        {
            var flight = (int)MathF.Round(evolve.bossFlight);
            return new RunResult(level, outcome, 1, runner.score, gold, seconds, timedOut, runner.transform.Position, flight, true);
        }
        var distance = RewardEnd.ins.Alive() ? RewardEnd.ins.rowsBroken : 0;
        return new RunResult(level, outcome, stage, runner.score, gold, seconds, timedOut, runner.transform.Position, distance);
    }
}
