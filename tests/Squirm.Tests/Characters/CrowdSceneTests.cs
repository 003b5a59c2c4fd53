/*
 * Runs the built crowd scene for 720 frames, 12 seconds at 60 a second, with the creature moving
 * through it. Hanging from the creature and being knocked down by the box are noted frame by
 * frame, because a person may be eaten before the run ends. The eaten, the fleeing and the score
 * are read once at the end.
 */
using Squirm.Platform;
using Squirm.Game.Characters;
using Squirm.Game.Course;
using Xunit;

namespace Squirm.Tests.Characters;

public sealed class CrowdSceneTests : IDisposable
{
    private readonly CrowdFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheCreatureRunsThroughTheCrowdWhichFleesAndItEatsPeopleItReaches()
    {
        f.Floor.SetActive(false);
        var built = CrowdScene.BuildCrowd();
        var creature = built.Creature;
        var start = creature.score;
        var hung = false;
        var knocked = false;
        for (var i = 0; i < 60 * 12; i++)
        {
            f.Frames(1);
            foreach (var person in built.People)
            {
                // Alive is asked first, so the state of an eaten person is not read.
                hung |= person.Alive() && person.state == AI.State.Dead && person.holdTf is { } h && h.parent == creature.transform;
                // Dead before any arm reached for it: the box.
                knocked |= person.Alive() && person.state == AI.State.Dead && person.holdTf is null;
            }
        }
        Assert.True(hung, "a grabbed person hung from the creature");
        var eaten = built.People.Count(p => !p.Alive());
        Assert.True(eaten >= 3, $"{eaten} eaten");
        Assert.True(creature.score > start);
        Assert.Contains(built.People, p => p.Alive() && p.state == AI.State.Escape);
        Assert.True(knocked, "the box fell on the person under it");
    }
}
