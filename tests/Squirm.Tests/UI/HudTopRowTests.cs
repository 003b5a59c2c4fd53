/*
 * Checks the layout of the HUD's top row and strips in window pixels. Each test builds a HUD
 * through HudFixture, lets one frame pass and then compares screen rectangles. The first theory
 * measures the text of the gold counter and the title, because a label's box can be wider than the
 * words in it. The second takes its names from ShownTogether and compares them pair by pair. The
 * phase there only labels the case in failure messages: the test does not switch the HUD to it,
 * and reads the rectangles without asking whether a node is active.
 */
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.UI;

/// <summary>
/// The top of the HUD: the gold counter, the level title and the exit button keep apart, and no two things shown at
/// once on the main screen or during play cover each other.
/// </summary>
public sealed class HudTopRowTests
{
    // The span, in window pixels, that a single-line label's text covers inside its rectangle.
    private static (float Left, float Right) TextSpan(Text label)
    {
        var box = label.rectTransform.GetScreenRect();
        // preferredWidth is in the label's own units, so it is scaled by screen width over local
        // width: 100 units of text in a box 200 units wide that covers 150 pixels take 75 pixels.
        // The box needs a width above zero.
        var width = label.preferredWidth * box.width / label.rectTransform.rect.width;
        // The text hugs the side it is aligned to. With a box from 100 to 300 and 80 pixels of
        // text, left gives 100..180, right 220..300 and the centred rest 160..240.
        return label.alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.UpperLeft or TextAnchor.LowerLeft => (box.xMin, box.xMin + width),
            TextAnchor.MiddleRight or TextAnchor.UpperRight or TextAnchor.LowerRight => (box.xMax - width, box.xMax),
            _ => (box.center.X - width / 2f, box.center.X + width / 2f),
        };
    }

    [Theory]
    [InlineData(0, 0L)]
    [InlineData(17, 1_010L)]
    [InlineData(29, 64_870L)]
    [InlineData(29, 999_990L)]
    public void TheLevelTitleStaysBetweenTheGoldCounterAndTheExitButton(int levelId, long gold)
    {
        using var f = new HudFixture(levelId: levelId);
        UserModel.Instance.Gold = gold;
        // The gold changes after the HUD exists, so a frame has to pass before the counter's text
        // is read.
        f.Frames(1);
        var hud = f.Hud;
        var panel = hud.transform.Find("UserPanel")!.GetComponent<RectTransform>()!.GetScreenRect();
        var goldText = hud.transform.Find("UserPanel")!.Find("GoldText")!.GetComponent<Text>()!;
        var exit = hud.ExitButton!.GetComponent<RectTransform>()!.GetScreenRect();
        var title = hud.LevelText!;
        // Level ids count from 0 and titles from 1, so id 29 reads "Level 30".
        Assert.Equal("Level " + (levelId + 1), title.text);
        Assert.Equal(BigNumber.ToString(gold), goldText.text);

        var (goldLeft, goldRight) = TextSpan(goldText);
        Assert.True(goldLeft >= panel.xMin && goldRight <= panel.xMax,
            $"gold \"{goldText.text}\" spans {goldLeft:0}..{goldRight:0}, its panel {panel.xMin:0}..{panel.xMax:0}");
        var (left, right) = TextSpan(title);
        Assert.True(left > panel.xMax, $"\"{title.text}\" starts at {left:0}, over the gold counter that ends at {panel.xMax:0}");
        Assert.True(right < exit.xMin, $"\"{title.text}\" ends at {right:0}, over the exit button that starts at {exit.xMin:0}");
        // The span above describes a single line, so it only holds if the title has not wrapped.
        Assert.Equal(1, title.lineCount);
    }

    // What each phase shows at once, by name below the HUD (a path with "/" for a part of a strip).
    public static TheoryData<string, string[]> ShownTogether => new()
    {
        {
            "main screen",
            new[]
            {
                "UserPanel", "LevelText", "LevelBar/StartImage", "LevelBar/ToImage", "SignButton", "NoAdsButton", "StoryButton",
                "SettingsButton", "HpPanel",
            }
        },
        {
            "run",
            new[]
            {
                "UserPanel", "LevelText", "LevelBar/StartImage", "LevelBar/ToImage", "ExitButton", "PauseButton",
                "ScoreBarPanel", "HpPanel",
            }
        },
        {
            "second stage",
            new[]
            {
                "UserPanel", "LevelText", "LevelBar/StartImage", "LevelBar/ToImage", "ExitButton", "PauseButton",
                "ScoreBarPanel", "DamagePanel",
            }
        },
        {
            "boss fight",
            new[]
            {
                "UserPanel", "LevelText", "LevelBar/StartImage", "LevelBar/ToImage", "ExitButton", "PauseButton",
                "HpBarPanel", "HpPanel",
            }
        },
    };

    [Theory]
    [MemberData(nameof(ShownTogether))]
    public void NothingShownAtOnceCoversAnotherButtonOrStrip(string phase, string[] shown)
    {
        using var f = new HudFixture(levelId: 17);
        f.Frames(1);
        var rects = new Rect[shown.Length];
        for (var i = 0; i < shown.Length; i++)
        {
            var node = f.Hud.transform;
            foreach (var part in shown[i].Split('/'))
            {
                // Each part is sought below the node found for the part before it, so
                // "LevelBar/ToImage" means the one inside the level bar. A renamed node stops the
                // test here with its name.
                node = Common.seekChildByName(node, part) ?? throw new InvalidOperationException($"{phase}: no \"{part}\" below the HUD");
            }
            rects[i] = node.GetComponent<RectTransform>()!.GetScreenRect();
        }
        for (var i = 0; i < shown.Length; i++)
        {
            // Starting at i + 1 takes each pair once and never a rectangle against itself: the
            // nine names of the main screen make 36 pairs.
            for (var j = i + 1; j < shown.Length; j++)
            {
                Assert.False(rects[i].Overlaps(rects[j]), $"{phase}: {shown[i]} {rects[i]} covers {shown[j]} {rects[j]}");
            }
        }
    }
}
