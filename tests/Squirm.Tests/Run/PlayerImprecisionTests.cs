using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Tests.Stage2;
using Xunit;

namespace Squirm.Tests.Run;

/// <summary>
/// The autoplay with a seeded player's slips: the same seed plays the same way, another seed another way, and with no
/// slips installed the autoplay keeps its line exactly.
/// </summary>
public sealed class PlayerImprecisionTests
{
    public enum Who
    {
        Creature,
        Fighter,
    }

    [Theory]
    [InlineData(Who.Creature)]
    [InlineData(Who.Fighter)]
    public void A_seed_repeats_its_slips_another_seed_slips_otherwise_and_none_keeps_the_line(Who who)
    {
        var steady = Trace(who, null);
        Assert.All(steady, x => Assert.Equal(0f, x, 2));

        var first = Trace(who, 4);
        Assert.Equal(first, Trace(who, 4));
        Assert.NotEqual(first, Trace(who, 5));

        // It strays, but never further than its error allows (and a little for the lanes' spacing and its swing).
        var error = who == Who.Creature ? PlayerImprecision.Typical(4).SteerError : PlayerImprecision.Typical(4).AimError;
        Assert.Contains(first, x => MathF.Abs(x) > 0.1f);
        Assert.All(first, x => Assert.InRange(x, -error - 0.5f, error + 0.5f));
    }

    [Fact]
    public void Slips_are_zero_unless_installed_and_a_reaction_waits_half_to_one_and_a_half_times_its_mean()
    {
        Assert.False(new PlayerImprecision().Active);
        var slips = PlayerImprecision.Typical(9);
        Assert.True(slips.Active);
        var random = slips.NewRandom(1);
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(slips.NextReaction(random), 0.5f * slips.ReactionSeconds, 1.5f * slips.ReactionSeconds);
            Assert.InRange(PlayerImprecision.Offset(random, 2f), -2f, 2f);
        }
        // Seeds are players of their own, from nearly faultless to twice as sloppy as the middle one.
        var errors = Enumerable.Range(1, 200).Select(seed => PlayerImprecision.Typical(seed).SteerError).ToList();
        Assert.All(errors, e => Assert.InRange(e, 0.2f, 1.6f));
        Assert.True(errors.Min() < 0.4f && errors.Max() > 1.4f, $"the players' steering errors span only {errors.Min()}-{errors.Max()}");

        // Players of one seed draw different numbers; one player of one seed draws the same ones every time.
        Assert.NotEqual(slips.NewRandom(1).Next(), slips.NewRandom(2).Next());
        Assert.Equal(slips.NewRandom(1).Next(), PlayerImprecision.Typical(9).NewRandom(1).Next());
    }

    // The sideways position, every tenth of a second for four seconds, on an empty course.
    private static float[] Trace(Who who, int? seed)
    {
        var trace = new float[40];
        if (who == Who.Creature)
        {
            using var f = new RunCourseFixture(tune: r => r.gameObject.AddComponent<AutoPlayer>());
            if (seed is { } s)
            {
                PlayerImprecision.Typical(s).Install(f.Engine);
            }
            f.StartRunning();
            for (var i = 0; i < trace.Length; i++)
            {
                f.Frames(6);
                trace[i] = f.Runner.transform.Position.X;
            }
        }
        else
        {
            using var f = new Stage2Fixture();
            if (seed is { } s)
            {
                PlayerImprecision.Typical(s).Install(f.Engine);
            }
            var fighter = f.StartFighter(prepare: p => p.gameObject.AddComponent<FighterAutoPlayer>());
            for (var i = 0; i < trace.Length; i++)
            {
                f.Frames(6);
                trace[i] = fighter.transform.Position.X;
            }
        }
        return trace;
    }
}
