using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Stage2;

/// <summary>After the hand-over the view is made for the fighter: the camera closes in and the HP plate rides over its head.</summary>
public sealed class HandOverViewTests
{
    // A creature as tall as 9 units had the camera far back and high; a small one close. Either way the fighter
    // gets the same view.
    [Theory]
    [InlineData(2f)]
    [InlineData(9f)]
    public void TheCameraMovesFromTheCreaturesDistanceToTheFightersView(float creatureHeight)
    {
        using var f = new Stage2Fixture();
        f.Start();
        var view = f.Camera.gameObject.AddComponent<RunCamera>();
        f.Runner.height = creatureHeight;
        f.Frames(2);
        var creatureOffset = view.baseOffset + view.offsetPerHeight * MathF.Max(creatureHeight, 2f);
        Assert.Equal(creatureOffset.Z, f.Camera.offset.Z, 2);

        f.Runner.score = 60;
        f.Runner.HandOver();
        f.Frames(6);
        Assert.Same(f.Fighter.transform, f.Camera.Follow);
        // On the way, not there in one jump.
        Assert.NotEqual(view.fighterOffset.Z, f.Camera.offset.Z, 2);
        f.Seconds(1.2f);
        Assert.Equal(view.fighterOffset, f.Camera.offset);
        var forward = f.Fighter.transform.Forward;
        Assert.Equal(view.fighterLook.Z, Vector3.Dot(f.Camera.lookOffset, forward), 3);
    }

    [Fact]
    public void TheHpPlateSettlesJustOverTheFightersHead()
    {
        using var f = new Stage2Fixture();
        f.Start();
        f.Camera.gameObject.AddComponent<RunCamera>();
        SceneLighting.AddMainCamera(new Vector3(0f, 11f, -12f), new Vector3(0f, 0f, 16f));
        f.Runner.score = 60;
        f.Runner.HandOver();
        f.Seconds(2f);
        var camera = Camera.main!;
        var panel = f.Hud.hpBar!.transform.parent!;
        var feet = camera.WorldToScreenPoint(f.Fighter.transform.Position);
        var head = camera.WorldToScreenPoint(f.Fighter.transform.Position + 3.8f * Vector3.UnitY);
        var figure = feet.Y - head.Y;
        Assert.True(figure > 100f, "the fighter stands " + figure + " pixels tall");
        // Above the head (screen y grows downwards), by less than half the figure's height, and well on screen.
        var above = head.Y - panel.Position.Y;
        Assert.InRange(above, 0f, figure * 0.5f);
        Assert.InRange(panel.Position.Y, 100f, 960f);
        Assert.InRange(panel.Position.X, head.X - 20f, head.X + 20f);
    }
}
