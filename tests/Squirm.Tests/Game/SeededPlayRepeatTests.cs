using System.Globalization;
using System.Text;
using MimicSpace;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Game;

/// <summary>
/// A headless autoplay started with a player's seed plays the same each time, frame for frame: the same start of the
/// run, the same path, score and planted feet, each play on a fresh engine of its own. The seed given on the command
/// line is the whole play's (the slips and the game's own random numbers), and the draws made since a previous play in
/// the process change nothing.
/// </summary>
public sealed class SeededPlayRepeatTests
{
    // Long enough for the run to start and the creature to plant and replant its legs past the first gates.
    private const float PlaySeconds = 12f;

    [Theory]
    [InlineData(1, 7)]
    [InlineData(12, 3)]
    public void TheSameSeedPlaysTheSameFromOneRunToTheNext(int level, int seed)
    {
        var first = Trace(level, seed);
        // Draws made between two plays, as any earlier play in the process makes them.
        CreatureRandom.Range(0f, 1f);
        var second = Trace(level, seed);
        Assert.Equal(first.Length, second.Length);
        for (var i = 0; i < first.Length; i++)
        {
            Assert.True(first[i] == second[i], $"the plays part at trace line {i}:\n first  {first[i]}\n second {second[i]}");
        }
    }

    /// <summary>One line every few frames: the game's state, the time the run started, the body, the score and the feet planted.</summary>
    private static string[] Trace(int level, int seed)
    {
        using var game = new RealGame("--autoplay", "--autoplay-seed", seed.ToString(CultureInfo.InvariantCulture), "--level", level.ToString(CultureInfo.InvariantCulture));
        var lines = new List<string>();
        var frames = (int)(PlaySeconds / RealGame.FrameTime);
        var line = new StringBuilder();
        var feet = 0;
        for (var f = 0; f < frames; f++)
        {
            game.Frames();
            if (f % 6 != 0)
            {
                continue;
            }
            line.Clear();
            var state = game.State;
            line.Append(f).Append(' ').Append(state?.ToString() ?? "-");
            if (state == GameController.GameState.Gaming)
            {
                // Read only once this play's run has started: until then it holds the last play's start.
                line.Append(" start=").Append(R(AlienRunController.gameStartTime));
            }
            var runner = AlienRunPlayer.ins;
            if (runner.Alive())
            {
                line.Append(" at=").Append(V(runner.transform.Position)).Append(" score=").Append(runner.score);
                foreach (var leg in GameObject.FindObjectsOfType<Leg>())
                {
                    if (leg.isDeployed)
                    {
                        line.Append(" foot=").Append(V(leg.footPosition));
                        feet++;
                    }
                }
            }
            lines.Add(line.ToString());
        }
        Assert.True(feet > 0, "the creature planted no feet in the traced play");
        Assert.Contains(lines, l => l.Contains(" Gaming ", StringComparison.Ordinal));
        return lines.ToArray();
    }

    // Exact figures: a repeat is bit for bit.
    private static string R(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string V(System.Numerics.Vector3 v) => R(v.X) + "," + R(v.Y) + "," + R(v.Z);
}
