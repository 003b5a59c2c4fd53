using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Game;

/// <summary>
/// When the kick ends the view goes from the side view of the fight to the camera behind the flying boss without a
/// cut: over the second after the kick no frame moves the view far or turns it sharply.
/// </summary>
public sealed class KickCameraTests
{
    [Theory]
    [InlineData(5)]
    [InlineData(30)]
    public void TheViewSwingsFromTheFightToTheFlightWithoutACut(int level)
    {
        using var game = new RealGame("--autoplay", "--level", level.ToString());
        game.SeedRandom(1);
        // The last boss beats a player holding none of the role's weapon and strength; one that got there holds some.
        game.HoldRoleLevels(level >= 25 ? 4 : 0);
        game.RunUntil(() => AlienRunPlayer.ins is AlienEvolvePlayer { isKicking: true }, $"level {level}: the kick", seconds: 150f);
        game.RunUntil(() => AlienRunPlayer.ins is AlienEvolvePlayer { isKicking: false }, $"level {level}: the kick's end", seconds: 30f);
        var view = Camera.main!.transform;
        var position = view.Position;
        var forward = view.Forward;
        var largestStep = 0f;
        var largestTurn = 0f;
        for (var frame = 0; frame < 60; frame++)
        {
            game.Frames(1);
            largestStep = MathF.Max(largestStep, Vector3.Distance(position, view.Position));
            largestTurn = MathF.Max(largestTurn, MathF.Acos(Math.Clamp(Vector3.Dot(forward, view.Forward), -1f, 1f)) * 180f / MathF.PI);
            position = view.Position;
            forward = view.Forward;
        }
        Assert.True(largestStep < 5f, $"level {level}: the view jumped {largestStep:0.0} units in one frame after the kick");
        Assert.True(largestTurn < 10f, $"level {level}: the view turned {largestTurn:0.0} degrees in one frame after the kick");
    }
}
