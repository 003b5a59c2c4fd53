using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Game;

/// <summary>
/// The hint to tap during a boss fight ("TOUCH FASTER!") and the kick ("TAP FAST!") reads clear of the figures: its
/// text covers neither the boss nor the player, nor the energy bar, and stays in the window.
/// </summary>
public sealed class BossTapHintTests
{
    [Theory]
    [InlineData(5, 1)]
    [InlineData(30, 1)]
    [InlineData(30, 2)]
    public void TheTapHintCoversNeitherFigureNorTheEnergyBar(int level, int seed)
    {
        using var game = new RealGame("--autoplay", "--level", level.ToString());
        game.SeedRandom(seed);
        // The last boss beats a player holding none of the role's weapon and strength; one that got there holds some.
        game.HoldRoleLevels(level >= 25 ? 4 : 0);
        foreach (var hint in new[] { "TOUCH FASTER!", "TAP FAST!" })
        {
            Text? label = null;
            game.RunUntil(() => (label = ShownHint()) is { } l && l.text == hint, $"level {level}: \"{hint}\" shown", seconds: 150f);
            game.Frames(10);
            var camera = Camera.main!;
            var window = game.Engine.Input.ScreenSize;
            var text = TextBox(label!);
            Assert.True(text.xMin >= 0f && text.xMax <= window.X && text.yMin >= 0f && text.yMax <= window.Y,
                $"level {level}: \"{hint}\" at {Describe(text)} leaves the window {window}");
            var boss = ScreenBox(Boss.ins!.gameObject, camera);
            var player = ScreenBox(AlienRunPlayer.ins!.gameObject, camera);
            Assert.False(text.Overlaps(boss), $"level {level}: \"{hint}\" at {Describe(text)} covers the boss at {Describe(boss)}");
            Assert.False(text.Overlaps(player), $"level {level}: \"{hint}\" at {Describe(text)} covers the player at {Describe(player)}");
            if (MainUI.ins!.energyBarPanel is { } energy && energy.gameObject.ActiveInHierarchy)
            {
                var bar = energy.GetScreenRect();
                Assert.False(text.Overlaps(bar), $"level {level}: \"{hint}\" at {Describe(text)} covers the energy bar at {Describe(bar)}");
            }
        }
    }

    private static Text? ShownHint()
    {
        var guide = MainUI.ins.Alive() ? MainUI.ins!.guideComp : null;
        var tap = guide?.transform.Find("TapGuide");
        return tap is not null && tap.gameObject.ActiveInHierarchy ? tap.GetComponentInChildren<Text>() : null;
    }

    /// <summary>The window rectangle the label's text covers: its box's height, the text's own width about its centre.</summary>
    private static Rect TextBox(Text label)
    {
        var box = label.rectTransform.GetScreenRect();
        var width = label.preferredWidth * box.width / label.rectTransform.rect.width;
        return Rect.MinMax(box.center.X - width / 2f, box.yMin, box.center.X + width / 2f, box.yMax);
    }

    /// <summary>The window rectangle around every mesh drawn under <paramref name="root"/>.</summary>
    private static Rect ScreenBox(GameObject root, Camera camera)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.mesh is not { } mesh || !renderer.gameObject.ActiveInHierarchy)
            {
                continue;
            }
            var b = mesh.bounds;
            var world = renderer.transform.LocalToWorldMatrix;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? b.min.X : b.max.X, (corner & 2) == 0 ? b.min.Y : b.max.Y, (corner & 4) == 0 ? b.min.Z : b.max.Z);
                var s = camera.WorldToScreenPoint(Vector3.Transform(local, world));
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
        }
        Assert.True(min.X <= max.X, $"{root.Name} draws no mesh");
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private static string Describe(Rect r) => $"{r.xMin:0}..{r.xMax:0} x {r.yMin:0}..{r.yMax:0}";
}
