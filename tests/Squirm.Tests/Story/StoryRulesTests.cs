/*
 * Replaces the static story and chat rows with small fixtures and checks how the sequencer, the
 * chat and the progress panel act on them in a booted game. The constructor waits for a ready
 * level, then a test sets its rows, usually the player's LevelId, and starts the part it needs:
 * CheckToExecuteStory, RestartGame, StartStory or a fresh progress panel. Time moves only when a
 * test runs frames, so states are read at chosen moments. Rows must be in place before the part
 * that reads them starts. The rows are static, and StoryGame clears them before and after each
 * test.
 */
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Story;
using Squirm.Platform;
using Table;
using Xunit;

namespace Squirm.Tests.Story;

/// <summary>The story's rules on small fixtures of story and chat rows, in the real game scene.</summary>
public sealed class StoryRulesTests : IDisposable
{
    private readonly StoryGame g = new();

    /// <summary>
    /// The sequencer exists only once the scene has loaded, so g.Story and g.Chat would throw if a
    /// test used them before this wait.
    /// </summary>
    public StoryRulesTests() => g.UntilLevelReady();

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Builds a row that is valid unless told otherwise: its model and scene have defaults and its
    /// group is the single chat id 1. A test therefore names just the field it is about.
    /// </summary>
    private static StoryCfg Row(int id, int when, string model = "Story/NPC/Mayor", string scene = StoryStages.TownSquare, int[]? group = null,
        string? special = null) =>
        new()
        {
            id = id,
            whenToShow = when,
            model = model,
            scene = scene,
            _group = new intArray { item = new List<int>(group ?? new[] { 1 }) },
            specialScene = special,
        };

    private static StoryChatCfg Chat(int id, string talker, params string[] text) =>
        new() { id = id, talker = talker, _text = new stringArray { item = new List<string?>(text) } };

    /// <summary>
    /// Rows 2 and 3 both ask for level 4. The id shows that row 2 is picked, and the town square,
    /// its default scene, shows that the same row is the one staged rather than row 3's bakery. No
    /// row asks for level 5, which gives null.
    /// </summary>
    [Fact]
    public void OfTwoRowsForOneLevelTheFirstInTheFilePlays()
    {
        StoryManager.storyCfgs = new List<StoryCfg> { Row(1, 3, scene: StoryStages.Lab), Row(2, 4), Row(3, 4, scene: StoryStages.Bakery) };
        UserModel.Instance.LevelId = 4;
        Assert.Equal(2, StoryManager.GetTriggerStory()!.id);
        Assert.True(g.Story.CheckToExecuteStory());
        Assert.Equal(StoryStages.TownSquare, g.Story.curSceneTf!.gameObject.Name);
        UserModel.Instance.LevelId = 5;
        Assert.Null(StoryManager.GetTriggerStory());
    }

    /// <summary>
    /// Lookup goes by position, so with three rows ids 1 to 3 are valid. Id 0 would be index -1 and
    /// id 4 index 3, one past the end; both must give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, null)]
    [InlineData(-1, null)]
    public void RowsAreFoundByIdAsTheirPositionPlusOne(int id, int? expected)
    {
        StoryManager.storyCfgs = new List<StoryCfg> { Row(1, 2), Row(2, 5), Row(3, 9) };
        StoryManager.storyChatCfgs = new List<StoryChatCfg> { Chat(1, "Mayor", "a"), Chat(2, "player", "b"), Chat(3, "Mayor", "c") };
        Assert.Equal(expected, StoryManager.GetStoryCfgById(id)?.id);
        Assert.Equal(expected, StoryManager.GetStoryChatCfgById(id)?.id);
    }

    /// <summary>A row with one thing missing, and what the log names.</summary>
    public static TheoryData<string, StoryCfg, string> BrokenRows => new()
    {
        { "scene", Row(1, 2, scene: "Story/Scenes/Nowhere"), "Story/Scenes/Nowhere" },
        { "model", Row(1, 2, model: "Story/NPC/Nobody"), StoryManager.MissingNpcLog + "Story/NPC/Nobody" },
        { "chat id", Row(1, 2, group: new[] { 1, 2, 99 }), "chat id 99" },
    };

    /// <summary>
    /// The three cases break the scene, the model and the chat group in turn. Ids 1 and 2 exist in
    /// the chat fixture, so in the third case 99 is the one id that cannot be found.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenRows))]
    public void ARowNamingSomethingMissingIsSkippedWithOneLineAndTheRunGoesOn(string missing, StoryCfg row, string logged)
    {
        StoryManager.storyCfgs = new List<StoryCfg> { row };
        StoryManager.storyChatCfgs = new List<StoryChatCfg> { Chat(1, "Mayor", "Hello"), Chat(2, "player", "Continue") };
        UserModel.Instance.LevelId = 2;
        // Collects error lines that contain the expected marker, so Assert.Single proves that the
        // missing thing is named once; error lines without the marker are not counted.
        using var errors = new ErrorLines(logged);
        Assert.False(g.Story.CheckToExecuteStory(), missing);
        Assert.Single(errors.Lines);
        Assert.False(g.Story.IsPlaying);
        // Nothing of the episode is left on show, and the level still starts on the first touch.
        foreach (var child in g.Story.transform.Children)
        {
            Assert.False(child.gameObject.ActiveSelf, child.gameObject.Name + " left showing");
        }
        Assert.True(AlienRunPlayer.ins!.gameObject.ActiveInHierarchy);
        // The tap must miss the interface, since a touch on a button would not prove that the
        // level itself takes the first touch.
        g.Game.Tap(g.Game.PointOutsideTheInterface());
        g.RunUntil(() => g.Game.State == GameController.GameState.Gaming, "play started by the first touch", seconds: 1f);
    }

    [Fact]
    public void AWonLevelWhoseEpisodeIsBrokenGoesStraightOnToTheNextRun()
    {
        StoryManager.storyCfgs = new List<StoryCfg> { Row(1, 2, model: "Story/NPC/Nobody") };
        UserModel.Instance.LevelId = 2;
        // g.Story reads the current StoryManager.ins, so the old sequencer has to be held here for
        // UntilNextScene to notice when it is gone.
        var before = g.Story;
        using var errors = new ErrorLines(StoryManager.MissingNpcLog);
        g.Game.Controller!.RestartGame(true, true, true);
        g.UntilNextScene(before);
        // A few more frames give a repeated error line or a late episode start time to appear
        // before the checks.
        g.Frames(5);
        Assert.Single(errors.Lines);
        Assert.False(g.Story.IsPlaying);
        Assert.False(StoryManager.isCheckStoryPending);
        g.Game.Tap(g.Game.PointOutsideTheInterface());
        g.RunUntil(() => g.Game.State == GameController.GameState.Gaming, "play started by the first touch", seconds: 1f);
    }

    /// <summary>
    /// Follows seven rows through one chat. Player rows 1, 3 and 6 stop for a tap, while the
    /// Mayor's rows run on by themselves. The index of the last tapped button chooses the variant
    /// of the following lines, and a line without that variant shows its first.
    /// </summary>
    [Fact]
    public void AnswerRowsShowTheirButtonsAndAChoiceSteersTheLinesUntilTheNextAnswer()
    {
        StoryManager.storyChatCfgs = new List<StoryChatCfg>
        {
            Chat(1, "player", "Only one"),
            Chat(2, "Mayor", "first", "second"),
            Chat(3, "player", "Yes", "No"),
            Chat(4, "Mayor", "plain"),
            Chat(5, "Mayor", "zero", "one"),
            Chat(6, "player", "Continue"),
            Chat(7, "Mayor", "a", "b"),
        };
        var finished = 0;
        var chat = g.Chat;
        // Short typing keeps the waits below well inside their time limits.
        chat.textPerTime = 0.01f;
        chat.StartStory(Row(1, 2, group: new[] { 1, 2, 3, 4, 5, 6, 7 }), () => finished++);
        // One entry: only the first button.
        Assert.Equal((true, false, false), g.ButtonsShown);
        Assert.Equal("Only one", chat.selectButtons[0].gameObject.GetComponentInChildren<Squirm.Platform.UI.Text>()!.text);
        g.TapButton(chat.selectButtons[0], "only one");
        g.RunUntil(() => g.ButtonsShown == (true, true, false), "two answers");
        // Button 0 was tapped, so row 2 shows variant 0. Row 3 then offers its two answers while
        // that bubble text stays in place.
        Assert.Equal("first", g.BubbleText);
        g.TapButton(chat.selectButtons[1], "no");
        // A line with one variant shows it after answer 1; the next line takes variant 1.
        g.RunUntil(() => g.BubbleText == "plain" && !chat.IsTyping, "the single variant");
        g.RunUntil(() => g.ButtonsShown == (false, false, true), "only the continue button");
        Assert.Equal("one", g.BubbleText);
        // The callback must wait for the rows after the continue button; row 7 is still to come.
        Assert.Equal(0, finished);
        g.TapButton(chat.selectButtons[2], "continue");
        // After the continue button (2) a line of two variants falls back to the first.
        g.RunUntil(() => finished == 1, "the chat out of lines");
        Assert.Equal("a", g.BubbleText);
    }

    /// <summary>
    /// Fifty characters at 0.02 s take 1 s, so after 0.5 s about 25 should be visible; the range of
    /// 20 to 30 leaves room for frame rounding. The two further characters bring the whole line to
    /// about 1.04 s, which the total of 1.1 s covers.
    /// </summary>
    [Fact]
    public void ALineTypesOverItsLengthTimesThePerCharacterTime()
    {
        var line = new string('x', 50);
        StoryManager.storyChatCfgs = new List<StoryChatCfg> { Chat(1, "Mayor", line + "\\n" + "y") };
        var chat = g.Chat;
        Assert.Equal(0.02f, chat.textPerTime);
        Assert.Equal(1f, UIStoryChat.TypingTime(line, chat.textPerTime), 4);
        chat.StartStory(Row(1, 2), null);
        g.Seconds(0.5f);
        var half = g.BubbleText.Length;
        Assert.InRange(half, 20, 30);
        g.Seconds(0.6f);
        // The two characters backslash and n became a line break.
        Assert.Equal(line + "\ny", g.BubbleText);
        Assert.False(chat.IsTyping);
    }

    /// <summary>
    /// With episodes at levels 2, 5, 9 and 14 and the player at level 7, nodes 0 and 1 are
    /// finished, node 2 is next and node 3 lies further on. Nodes from index 4 up have no row and
    /// must be hidden.
    /// </summary>
    [Fact]
    public void TheProgressPathMarksTheEpisodesReachedAndPulsesTheNextOnly()
    {
        StoryManager.storyCfgs = new List<StoryCfg> { Row(1, 2), Row(2, 5), Row(3, 9), Row(4, 14) };
        Assert.True(StoryViews.NodeCount > 4);
        // Between episodes 2 and 3.
        UserModel.Instance.LevelId = 7;
        var panel = MakeProgressPanel();
        var nodes = panel.pathTf!.Children;
        Assert.Equal(StoryViews.NodeCount, nodes.Count);
        for (var i = 0; i < nodes.Count; i++)
        {
            Assert.Equal(i < 4, nodes[i].gameObject.ActiveSelf);
        }
        // The label shows the level at which the episode plays, here 9, not its id 3.
        Assert.Equal("9", nodes[2].gameObject.GetComponentInChildren<Squirm.Platform.UI.Text>(true)!.text);
        // A quarter into the pulse that starts 0.75 s after the panel opens.
        g.Seconds(1f);
        bool Shown(int node, string part) => Common.seekChildByName(nodes[node], part)!.gameObject.ActiveSelf;
        Assert.True(Shown(0, "finishImage") && Shown(1, "finishImage"));
        Assert.False(Shown(2, "finishImage") || Shown(3, "finishImage"));
        Assert.True(Shown(2, "levelImage") && Shown(3, "levelImage"));
        Assert.InRange(nodes[2].LocalScale.X, 1.05f, 1.15f);
        // The pulse scales the node in its plane; Z has to stay at 1.
        Assert.Equal(1f, nodes[2].LocalScale.Z, 3);
        Assert.All(new[] { 0, 1, 3 }, i => Assert.Equal(1f, nodes[i].LocalScale.X, 3));
        // Hiding the panel in the middle of a pulse must drop its sequences and put the node back
        // to scale 1. The later check would fail if the node kept its enlarged scale or if a tween
        // were still driving it.
        panel.gameObject.SetActive(false);
        Assert.Empty(panel.sequences);
        g.Seconds(0.3f);
        Assert.Equal(1f, nodes[2].LocalScale.X, 3);
    }

    /// <summary>
    /// Level 5 equals the level of episode 2, so that episode counts as reached and is the newest.
    /// Its mark is active at once but starts below a fifth of its size and grows to 1 within 0.6 s,
    /// while the mark of episode 1 rests at full size.
    /// </summary>
    [Fact]
    public void TheEpisodeJustReachedPopsItsFinishMark()
    {
        StoryManager.storyCfgs = new List<StoryCfg> { Row(1, 2), Row(2, 5) };
        UserModel.Instance.LevelId = 5;
        var panel = MakeProgressPanel();
        var finish = Common.seekChildByName(panel.pathTf!.Children[1], "finishImage")!;
        Assert.True(finish.gameObject.ActiveSelf);
        Assert.True(finish.LocalScale.X < 0.2f);
        g.Seconds(0.6f);
        Assert.Equal(1f, finish.LocalScale.X, 3);
        Assert.Equal(1f, Common.seekChildByName(panel.pathTf!.Children[0], "finishImage")!.LocalScale.X, 3);
    }

    /// <summary>A progress panel made after the rows are set (nodes are matched to rows when it is created).</summary>
    private UILoveStory MakeProgressPanel()
    {
        var template = Resources.Load<GameObject>(StoryViews.PanelPath)!;
        var ui = EngineObject.Instantiate(template);
        // The search includes inactive children, so the panel is found even if the template keeps
        // it switched off; the next line then makes sure it is on.
        var panel = ui.GetComponentInChildren<UILoveStory>(true)!;
        panel.gameObject.SetActive(true);
        return panel;
    }
}
