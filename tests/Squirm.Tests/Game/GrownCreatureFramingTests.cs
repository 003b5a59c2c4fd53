using MimicSpace;
using Squirm.Game.Creature;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Game;

/// <summary>
/// The run camera frames a grown creature below the HUD's score plate: late in a run the arches of its legs, the top
/// of what the player sees of it, stay under the plate, while its body stays in the upper two thirds of the window
/// with the course ahead in view.
/// </summary>
public sealed class GrownCreatureFramingTests
{
    [Theory]
    [InlineData(3, 1)]
    [InlineData(12, 1)]
    [InlineData(12, 2)]
    public void TheGrownCreatureStaysClearOfTheScorePlate(int level, int seed)
    {
        using var game = new RealGame("--autoplay", "--level", level.ToString());
        game.SeedRandom(seed);
        game.RunUntil(() => AlienRunPlayer.ins.Alive() && AlienRunPlayer.ins.score >= 90, "the creature grown to a score of 90", seconds: 60f);
        // The camera eases to the new size over about a second.
        game.Frames(90);
        var runner = AlienRunPlayer.ins!;
        Assert.True(runner.gameObject.ActiveInHierarchy, "the creature still runs its first stage");
        var camera = Camera.main!;
        var plate = MainUI.ins!.hpBar!.transform.parent!.GetComponent<RectTransform>()!.GetScreenRect();
        var window = game.Engine.Input.ScreenSize;

        // The topmost point of the legs in each frame, over a second of running.
        var topSum = 0f;
        var bodySum = 0f;
        const int frames = 60;
        for (var f = 0; f < frames; f++)
        {
            game.Frames(1);
            var top = float.MaxValue;
            foreach (var leg in runner.GetComponentsInChildren<Leg>())
            {
                var line = leg.legLine!;
                for (var i = 0; i < line.positionCount; i++)
                {
                    top = MathF.Min(top, camera.WorldToScreenPoint(line.GetPosition(i)).Y);
                }
            }
            topSum += top;
            bodySum += camera.WorldToScreenPoint(runner.transform.Position).Y;
        }
        var meanTop = topSum / frames;
        var meanBody = bodySum / frames;
        Assert.True(meanTop > plate.yMax, $"level {level}: the legs reach up to {meanTop:0} px on average, over the score plate that ends at {plate.yMax:0}");
        Assert.True(meanBody < window.Y * 2f / 3f, $"level {level}: the body sits at {meanBody:0} px of {window.Y:0}, too low to show the course ahead");
    }
}
