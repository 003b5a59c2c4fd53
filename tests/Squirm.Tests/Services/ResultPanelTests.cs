/*
 * Checks the panels shown after a won or lost level: their figures, what each button pays, which
 * ads are asked for and how the next try starts. End<T> is the usual way in: it starts a level,
 * sets the gold counters, ends the level and hands back the open panel. A test then presses
 * buttons on the panel or on the offer found by Group, and uses Restarted to see a new
 * GameController replace the one it noted earlier. Starting gold has to be set before End, since
 * the payout is measured against it.
 */
using Squirm.Game.Course;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Squirm.Tests.Flow;
using Xunit;

namespace Squirm.Tests.Services;

public sealed class ResultPanelTests : IDisposable
{
    private readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Plays the level at <paramref name="levelId"/> with the given gold counters and ends it; returns the open panel.</summary>
    private T End<T>(Actor.State outcome, int levelId, int gained, int waiting, int mult) where T : Settle
    {
        // The level id must be in place before the game starts, because that is the level the
        // start plays.
        UserModel.Instance.LevelId = levelId;
        var c = f.StartGame();
        // Waiting for a loaded video here means the panel's offer can be taken as soon as it
        // opens.
        Assert.True(f.Until(() => f.Ads.IsRewardedVideoAvailable(), 2f));
        c.SetState(GameController.GameState.Gaming);
        // The counters are static and are written just before the outcome, so the panel works from
        // these numbers and not from what starting the level left in them.
        DataManager.LevelGainGold = gained;
        DataManager.LevelWaitToGainGold = waiting;
        DataManager.goldMult = mult;
        f.Runner.SetState(outcome);
        // An interstitial may come up halfway to the complete panel: the player waits it out and closes it.
        Assert.True(f.Until(() =>
        {
            if (f.Ads.Showing is { Finished: true })
            {
                f.Ads.Close();
            }
            return GameObject.FindObjectOfType<T>() is not null;
        }, 6f));
        f.Level.Frames(1);
        return GameObject.FindObjectOfType<T>()!;
    }

    /// <summary>
    /// While one scene gives way to the next the instance may be null, which does not yet count as
    /// restarted.
    /// </summary>
    private bool Restarted(GameController before) => GameController.ins is not null && !ReferenceEquals(GameController.ins, before);

    private static ADBtnGroup Group(Settle panel) => panel.GetComponentInChildren<ADBtnGroup>()!;

    /// <summary>Stops the multiplier pointer's sweep, holds it at <paramref name="x"/> and lets the group read it.</summary>
    private void HoldPointerAt(ADBtnGroup group, float x)
    {
        // A sequence left running would move the pointer off its place again during the frame
        // below.
        foreach (var s in group.sequences)
        {
            s.Kill();
        }
        var pointer = group.multThmubTf!.transform;
        pointer.LocalPosition = pointer.LocalPosition with { X = x };
        f.Level.Frames(1);
    }

    [Fact]
    public void NoThanksPaysThePlainRewardOnTheSecondCoinAndRestartsOnTheLast()
    {
        UserModel.Instance.Gold = 1000;
        var panel = End<Settle>(Actor.State.Win, 2, 100, 20, 2);
        var controller = GameController.ins!;
        // The id has already advanced from 2 to 3, and "Level 3" is the level just played, as ids
        // count from 0.
        Assert.Equal(3, UserModel.Instance.LevelId);
        Assert.Equal("Level 3", panel.levelText!.text);
        // (100 + 20) × 2 = 240 is what the level is worth; the 100 picked up counts as already
        // credited, which leaves 140 to pay. The rank board further down rolls the full 240.
        Assert.Equal(140, panel.cur_totalGold);
        Assert.Equal("140", panel.totalGoldText!.text);
        Assert.Equal("+100", panel.goldText!.text);
        var group = Group(panel);
        Assert.Equal(PlacementName.Level_Win, group.ptName);
        Assert.Equal("140", Common.seekChildByName(group.transform, "countBaseText")!.GetComponent<Text>()!.text);
        // The rank board rolls the level's winnings (its gold and the reward) once the title band is down.
        f.Seconds(0.6f);
        Assert.Equal(240, Prefs.GetInt(RankUI.TotalRewardKey));

        // The no-thanks button takes no press in its first 2 s.
        group.cancelButton!.Press();
        f.Level.Frames(1);
        Assert.Equal(1000, UserModel.Instance.Gold);
        f.Seconds(2f);
        group.cancelButton.Press();
        // One accepted press turns off the whole group, so the reward cannot be claimed a second
        // time while the coins fly.
        Assert.True(group.isDisableAllButton);
        // Waits for the first change only, so the check after it proves that the 140 arrives in
        // one step. The repeat after the restart shows that the later coins add nothing.
        Assert.True(f.Until(() => UserModel.Instance.Gold != 1000, 2f));
        Assert.Equal(1140, UserModel.Instance.Gold);
        Assert.True(f.Until(() => Restarted(controller), 3f));
        Assert.Equal(1140, UserModel.Instance.Gold);
        Assert.Equal(3, UserModel.Instance.LevelId);
        // "Ad" has "O" second: the interstitial came as the panel popped, not on leaving it.
        Assert.Single(f.Calls("ads", "interstitial"));
    }

    [Fact]
    public void WithCSecondNoThanksAsksForTheInterstitialOfTheNextLevel()
    {
        // The second letter of "Ad" picks the moment of the interstitial: with C it is asked for
        // on leaving the panel. Level 4 was won, so the request carries level 5, and being the
        // only one it shows that none came as the panel popped.
        ABTestValues.Settle("Ad", "AC");
        var panel = End<Settle>(Actor.State.Win, 4, 10, 0, 2);
        // Gets past the first 2 s, in which the no-thanks button ignores presses.
        f.Seconds(2.2f);
        Group(panel).cancelButton!.Press();
        Assert.Equal("level=5 noCd=False resetTime=True", Assert.Single(f.Calls("ads", "interstitial")).Detail);
    }

    [Fact]
    public void TheWatchedVideoPaysTheRewardTimesTheMultiplierUnderThePointer()
    {
        UserModel.Instance.Gold = 50;
        var panel = End<Settle>(Actor.State.Win, 0, 100, 0, 2);
        var controller = GameController.ins!;
        var group = Group(panel);
        // Hold the pointer in the centre zone.
        HoldPointerAt(group, 20f);
        // The reward is 100 × 2 less the 100 already credited, so 100; the centre zone's 5 makes
        // it 500.
        Assert.Equal(5, group.mult);
        Assert.Equal("X5", group.multText!.text);
        Assert.Equal("500", group.countText!.text);

        group.sureButton!.Press();
        // The game stands still from the press until the ad is closed. Gold does not move when the
        // video ends, only after Close, and then by 500, from 50 to 550.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Until(() => f.Ads.Showing is { Rewarded: true }, 6f));
        Assert.Equal(50, UserModel.Instance.Gold);
        f.Ads.Close();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(500, panel.cur_totalGold);
        Assert.True(f.Until(() => UserModel.Instance.Gold != 50, 2f));
        Assert.Equal(550, UserModel.Instance.Gold);
        Assert.True(f.Until(() => Restarted(controller), 3f));
        Assert.Equal(550, UserModel.Instance.Gold);
    }

    /// <summary>
    /// At a gold multiplier of 1 there is no reward of its own, so the offer is built on the
    /// level's 102 gold. 102 × 5 = 510 is shown, but 102 of that was already credited, which leaves
    /// 408 to pay. Declining pays 0.
    /// </summary>
    [Theory]
    [InlineData(true, 408)]
    [InlineData(false, 0)]
    public void WithoutARewardTheVideoMultipliesTheLevelsGoldAlreadyCredited(bool watch, int extra)
    {
        // As the game plays today: the multiplier is 1 and the level's gold was credited as it was picked up.
        UserModel.Instance.Gold = 1000;
        var panel = End<Settle>(Actor.State.Win, 0, 102, 0, 1);
        var controller = GameController.ins!;
        Assert.Equal(0, panel.cur_totalGold);
        var group = Group(panel);
        HoldPointerAt(group, 0f);
        Assert.Equal("510", group.countText!.text);
        Assert.Equal("102", Common.seekChildByName(group.transform, "countBaseText")!.GetComponent<Text>()!.text);

        if (watch)
        {
            group.sureButton!.Press();
            Assert.True(f.Until(() => f.Ads.Showing is { Rewarded: true }, 6f));
            f.Ads.Close();
        }
        else
        {
            f.Seconds(2.1f);
            group.cancelButton!.Press();
        }
        Assert.True(f.Until(() => Restarted(controller), 4f));
        Assert.Equal(1000 + extra, UserModel.Instance.Gold);
    }

    [Fact]
    public void AVideoSkippedBeforeItsEndPaysNothingAndTheOfferStays()
    {
        UserModel.Instance.Gold = 0;
        var panel = End<Settle>(Actor.State.Win, 0, 100, 0, 2);
        var group = Group(panel);
        group.sureButton!.Press();
        f.Seconds(1f);
        // Closing succeeds even though the video has not finished; what is missing is the reward.
        // The second that follows gives a wrong payout time to appear.
        Assert.True(f.Ads.Close());
        f.Seconds(1f);
        Assert.Equal(0, UserModel.Instance.Gold);
        // The buttons come back into use, so the player can try the video again.
        Assert.False(group.isDisableAllButton);
        Assert.True(panel.Alive());
    }

    /// <summary>
    /// Only the distance from the centre counts, and each limit belongs to the inner zone: 55 still
    /// gives 5 and 55.01 gives 3, -155 still gives 3 and 155.01 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]
    [InlineData(55f, 5)]
    [InlineData(55.01f, 3)]
    [InlineData(-155f, 3)]
    [InlineData(155.01f, 2)]
    [InlineData(-240f, 2)]
    public void ThePointerZonesAreOuterMiddleAndCentre(float x, int mult)
    {
        var panel = End<Settle>(Actor.State.Win, 0, 10, 0, 2);
        Assert.Equal(mult, Group(panel).MultAt(x));
    }

    [Fact]
    public void TheScaleReadsTwoThreeFiveThreeTwoAndThePointerSwings()
    {
        var panel = End<Settle>(Actor.State.Win, 0, 10, 0, 2);
        var group = Group(panel);
        // The labels are found under the pointer's parent; passing true takes in inactive ones
        // too.
        var labels = group.multThmubTf!.transform.parent!.gameObject.GetComponentsInChildren<Text>(true).Select(t => t.text);
        Assert.Equal(new[] { "X2", "X3", "X5", "X3", "X2" }, labels);
        var seen = new HashSet<int>();
        for (var i = 0; i < 120; i++)
        {
            f.Level.Frames(1);
            seen.Add(group.mult);
        }
        // Over 120 frames the pointer has to cross all three zones, and the sets match only if no
        // other multiplier ever turns up.
        Assert.Equal(new HashSet<int> { 2, 3, 5 }, seen);
    }

    [Fact]
    public void WithoutAVideoTheSureButtonIsGreyAndAPressDoesNothing()
    {
        // At a rate of 1 no ad is ever filled. End cannot be used here, as it insists on a loaded
        // rewarded video.
        f.Configure = engine => engine.GetService<LocalAdService>()!.NoFillRate = 1f;
        UserModel.Instance.LevelId = 0;
        var c = f.StartGame();
        c.SetState(GameController.GameState.Gaming);
        DataManager.LevelGainGold = 10;
        f.Runner.SetState(Actor.State.Win);
        Assert.True(f.Until(() => GameObject.FindObjectOfType<Settle>() is not null, 2f));
        f.Level.Frames(2);
        var group = Group(GameObject.FindObjectOfType<Settle>()!);
        Assert.False(group.sureButton!.interactable);
        Assert.True(Common.seekChildByName(group.sureButton.transform, "grayImage")!.gameObject.ActiveSelf);
        group.sureButton.Press();
        f.Level.Frames(1);
        Assert.Null(f.Ads.Showing);
    }

    [Fact]
    public void ACompletePanelWithNothingToPayShowsOnlyTheTextAndEndsAtOnce()
    {
        // Registered before the game starts, this makes the settle path build a panel without the
        // video offer, which is left through its next button.
        f.Engine.Resources.Register(ResultViews.SettlePath, () => ResultViews.BuildSettle(false));
        UserModel.Instance.Gold = 7;
        var panel = End<Settle>(Actor.State.Win, 0, 0, 0, 1);
        var controller = GameController.ins!;
        var next = panel.nextButton!;
        // The button grows as it appears, so the test waits for nearly full scale before pressing.
        Assert.True(f.Until(() => next.gameObject.ActiveSelf && next.transform.LocalScale.X >= 0.999f, 2f));
        // The next button has two faces: plain text when there is nothing to pay, and the gold
        // group when there is.
        Assert.True(Common.seekChildByName(next.transform, "Font")!.gameObject.ActiveSelf);
        Assert.False(Common.seekChildByName(next.transform, "GoldGroup")!.gameObject.ActiveSelf);
        next.Press();
        // Going dead on the first press keeps a second one from ending the level twice.
        Assert.False(next.interactable);
        Assert.True(f.Until(() => Restarted(controller), 1f));
        Assert.Equal(7, UserModel.Instance.Gold);
        // No coin flew (the HUD's own coins wait parked and see-through).
        Assert.DoesNotContain(GameObject.FindObjectsOfType<Image>(), i => i.gameObject.Name == "GoldCoin" && i.color.A > 0f);
    }

    [Fact]
    public void ACompletePanelWithoutOfferPaysThroughItsNextButton()
    {
        f.Engine.Resources.Register(ResultViews.SettlePath, () => ResultViews.BuildSettle(false));
        UserModel.Instance.Gold = 0;
        var panel = End<Settle>(Actor.State.Win, 0, 30, 0, 3);
        Assert.True(f.Until(() => panel.nextButton!.gameObject.ActiveSelf, 2f));
        Assert.False(Common.seekChildByName(panel.nextButton!.transform, "Font")!.gameObject.ActiveSelf);
        panel.nextButton.Press();
        // 30 × 3 = 90, less the 30 already credited, pays 60.
        Assert.True(f.Until(() => UserModel.Instance.Gold == 60, 2f));
    }

    /// <summary>
    /// The later rows use two-digit levels and four-digit gold, which make the texts wide enough to
    /// strain their boxes.
    /// </summary>
    [Theory]
    [InlineData(2, 100, 20, 2)]
    [InlineData(17, 1_384, 2_500, 5)]
    [InlineData(29, 2_640, 3_000, 5)]
    public void TheCompletePanelsFiguresStayOnOneLineInsideTheirBoxes(int levelId, int gained, int waiting, int mult) =>
        FiguresFit(End<Settle>(Actor.State.Win, levelId, gained, waiting, mult));

    [Theory]
    [InlineData(6, 40, 2)]
    [InlineData(28, 2_640, 5)]
    public void TheFailedPanelsFiguresStayOnOneLineInsideTheirBoxes(int levelId, int gained, int mult) =>
        FiguresFit(End<Fail>(Actor.State.Dead, levelId, gained, 0, mult));

    private void FiguresFit(Settle panel)
    {
        // Lets the opening animations finish and the buttons that come late appear, so that their
        // texts are measured as well.
        f.Seconds(2.5f);
        foreach (var label in panel.GetComponentsInChildren<Text>())
        {
            // Hidden and empty texts have nothing to measure, and one set to overflow is allowed
            // to leave its box.
            if (!label.gameObject.ActiveInHierarchy || label.text.Length == 0 || label.horizontalOverflow == HorizontalWrapMode.Overflow)
            {
                continue;
            }
            var room = label.rectTransform.rect.width;
            // A text with a space may wrap there. One without, such as a number, must stay on a
            // single line and, with half a unit of tolerance, inside its box.
            Assert.True(label.lineCount <= 1 || label.text.Contains(' '),
                $"{label.gameObject.Name} \"{label.text}\" breaks inside a word (needs {label.preferredWidth:0.0} of {label.rectTransform.rect.width:0.0})");
            if (label.text.IndexOf(' ') < 0)
            {
                Assert.True(label.preferredWidth <= room + 0.5f,
                    $"{label.gameObject.Name} \"{label.text}\" needs {label.preferredWidth:0.0} of {room:0.0}");
            }
        }
        // The level number and the level's gold keep apart where they share a row.
        var levelBox = panel.levelText!.rectTransform.GetScreenRect();
        var goldBox = panel.goldText!.rectTransform.GetScreenRect();
        // Boxes that share no height cannot collide, so there is nothing more to compare.
        if (levelBox.yMin >= goldBox.yMax || goldBox.yMin >= levelBox.yMax)
        {
            return;
        }
        // Turns the text's own units into screen units. A box 100 wide that covers 200 on screen
        // gives 2, so a text needing 60 takes up 120.
        var scale = levelBox.width / panel.levelText.rectTransform.rect.width;
        // The level text is taken as centred in its box, so it reaches half its width past the
        // centre. The gold text is taken as right-aligned, so it begins a full width before the
        // right edge.
        var levelRight = levelBox.center.X + panel.levelText.preferredWidth * scale / 2f;
        var goldLeft = goldBox.xMax - panel.goldText.preferredWidth * scale;
        Assert.True(levelRight < goldLeft, $"\"{panel.levelText.text}\" ends at {levelRight:0}, \"{panel.goldText.text}\" starts at {goldLeft:0}");
    }

    /// <summary>The opacity a graphic is drawn with: its own alpha times that of every group above it.</summary>
    private static float DrawnAlpha(Graphic graphic)
    {
        var alpha = graphic.color.A;
        for (var t = graphic.transform; t is not null; t = t.parent)
        {
            // A disabled group does not dim what is below it and is skipped. The factors multiply,
            // so a single group at 0 anywhere above hides the graphic.
            if (t.gameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
            {
                alpha *= Math.Clamp(group.alpha, 0f, 1f);
            }
        }
        return alpha;
    }

    [Theory]
    [InlineData(Actor.State.Win, "Level 29", "+75")]
    [InlineData(Actor.State.Dead, "Level 29", "+75")]
    public void APanelIsNeverSeenWithTheTemplatesFigures(Actor.State outcome, string level, string gold)
    {
        UserModel.Instance.LevelId = 28;
        var c = f.StartGame();
        c.SetState(GameController.GameState.Gaming);
        DataManager.LevelGainGold = 75;
        f.Runner.SetState(outcome);
        Settle? panel = null;
        // Checked on every frame the panel is drawn, from the first one it exists in.
        Assert.True(f.Until(() =>
        {
            if (f.Ads.Showing is { Finished: true })
            {
                f.Ads.Close();
            }
            // Looking for Settle finds the failed panel too, as it derives from it. Once found,
            // the same panel is kept for the remaining frames.
            panel ??= GameObject.FindObjectOfType<Settle>();
            if (panel is null)
            {
                return false;
            }
            // As long as either text is not yet the level's own, both must be drawn fully
            // transparent. The assertions sit inside the polled condition, so they are repeated at
            // each check until the figures are right.
            if (panel.levelText!.text != level || panel.goldText!.text != gold)
            {
                Assert.Equal(0f, DrawnAlpha(panel.levelText));
                Assert.Equal(0f, DrawnAlpha(panel.goldText!));
                return false;
            }
            return true;
        }, 6f));
        // Once it holds the level's figures it is seen.
        Assert.True(f.Until(() => DrawnAlpha(panel!.levelText!) > 0.99f, 1f));
        Assert.Equal(level, panel!.levelText!.text);
    }

    /// <summary>
    /// Whether the runner's object is active at the moment of death decides the stage that is
    /// reported: active gives Stage1Fail, inactive Stage2Fail.
    /// </summary>
    [Theory]
    [InlineData(true, "Stage1Fail")]
    [InlineData(false, "Stage2Fail")]
    public void TheFailedPanelReportsTheLossAndTheStageAtOnceAndRetriesWithoutPaying(bool creatureRuns, string stage)
    {
        UserModel.Instance.Gold = 300;
        UserModel.Instance.LevelId = 6;
        var c = f.StartGame();
        c.SetState(GameController.GameState.Gaming);
        DataManager.LevelGainGold = 40;
        DataManager.goldMult = 2;
        f.Runner.score = 9;
        f.Runner.gameObject.SetActive(creatureRuns);
        f.Runner.SetState(Actor.State.Dead);
        Assert.True(f.Until(() => GameObject.FindObjectOfType<AlienRunFailUI>() is not null, 2f));
        f.Level.Frames(1);
        var panel = GameObject.FindObjectOfType<AlienRunFailUI>()!;
        Assert.Equal("Level 7", panel.levelText!.text);
        // The panel shows 40 × 2 = 80, but retrying credits none of it: gold is still 300 at the
        // end.
        Assert.Equal("80", panel.totalGoldText!.text);
        // The design event carries level id 6 and the runner's score of 9, whereas the progression
        // event is sent once with score 0.
        Assert.Contains(f.Calls("analytics", "design"), d => d.Detail == "GM:" + stage + ":6 9");
        Assert.Single(f.Calls("analytics", "progression"), p => p.Detail == "Fail 6 score=0");

        Assert.False(panel.nextButton!.gameObject.ActiveSelf);
        Assert.True(f.Until(() => panel.nextButton.gameObject.ActiveSelf, 1.2f));
        panel.nextButton.Press();
        Assert.True(f.Until(() => Restarted(c), 1f));
        Assert.Equal(300, UserModel.Instance.Gold);
        // A loss does not advance the id, so the same level is played again.
        Assert.Equal(6, UserModel.Instance.LevelId);
    }

    [Fact]
    public void AFailedPanelsVideoReplaysTheLevelWithoutPayingAndItsNoThanksReportsTheLoss()
    {
        // Puts the variant with a video offer on the failed path before the game starts.
        f.Engine.Resources.Register(ResultViews.FailPath, () => ResultViews.BuildFail(true));
        UserModel.Instance.Gold = 10;
        var panel = End<AlienRunFailUI>(Actor.State.Dead, 2, 50, 0, 2);
        var controller = GameController.ins!;
        Assert.Equal(PlacementName.Level_Revive, Group(panel).ptName);
        // While the offer is open the loss is not reported, unlike on the panel without one,
        // because the player may still take the video.
        Assert.DoesNotContain(f.Calls("analytics", "progression"), p => p.Detail.StartsWith("Fail", StringComparison.Ordinal));
        Group(panel).sureButton!.Press();
        Assert.True(f.Until(() => f.Ads.Showing is { Rewarded: true }, 6f));
        f.Ads.Close();
        Assert.True(f.Until(() => Restarted(controller), 1f));
        // Here the video buys another try and not gold, so both the gold and the level id are as
        // they were.
        Assert.Equal(10, UserModel.Instance.Gold);
        Assert.Equal(2, UserModel.Instance.LevelId);
    }
}
