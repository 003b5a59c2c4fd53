using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Platform;

namespace Squirm.Game.UI;

/// <summary>
/// The level-failed panel of the run mode: the loss also names the stage that failed ("Stage1Fail" while the
/// creature still runs, "Stage2Fail" once the fighter has taken over) with the run player's score, and the retry
/// button restarts on the next frame after the leaving interstitial.
/// </summary>
public class AlienRunFailUI : Fail
{
    /// <summary>
    /// "Stage1Fail" while the run player's object is active, else "Stage2Fail"; the evolve player never hands over,
    /// so for it the first stage lasts while it still runs (its speed is above 0) and the boss battle is the second.
    /// </summary>
    public static string FailedStage()
    {
        var runner = AlienRunPlayer.ins;
        if (runner is AlienEvolvePlayer evolve && evolve.Alive())
        {
            return evolve.speed > 0f ? "Stage1Fail" : "Stage2Fail";
        }
        return runner.Alive() && runner.gameObject.ActiveSelf ? "Stage1Fail" : "Stage2Fail";
    }

    protected override void ReportLoss()
    {
        var level = UserModel.Instance.LevelId;
        var runner = AlienRunPlayer.ins;
        var score = runner.Alive() ? runner.score : 0;
        SdkHelper.OnDesignEvent(FailedStage(), level.ToString(System.Globalization.CultureInfo.InvariantCulture), score);
        SdkHelper.OnGameFinished(false, level, 0);
    }

    protected override void OnRetryClick()
    {
        if (nextButton is not null)
        {
            nextButton.interactable = false;
        }
        RequestLeavingInterstitial(UserModel.Instance.LevelId);
        this.DelayFrame(Replay);
    }
}
