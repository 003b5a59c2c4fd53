using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The level-complete panel after the boss fight: the reward is the boss's gold, the background band slides in,
/// the next button is left as the asset has it (the ad group leads out of the panel), the video's multiplied reward
/// flies from the group's plain coin, and no thanks pays nothing and restarts on the next frame.
/// </summary>
public class AlienSettleUI : Settle
{
    /// <summary>The gold the boss left for the panel; set by the boss fight when the boss falls.</summary>
    public static int bossGainGold;

    protected override void ComputeReward()
    {
        cur_totalGold = bossGainGold;
        SetGoldText(bossGainGold);
        if (nextButtonListener is null)
        {
            UserModel.Instance.LevelId += 1;
        }
        SetLevelText(UserModel.Instance.LevelId - (nextButtonListener is null ? 1 : 0) + 1);
    }

    protected override void Setup()
    {
        if (bgImage is not null)
        {
            seq.Append(bgImage.rectTransform.DOAnchorPosX(0f, 0.2f).SetEase(Ease.OutSine));
        }
        if (adGroup is not null)
        {
            adGroup.ptName = Squirm.Game.Services.PlacementName.Level_Win;
            adGroup.SetCountBase(cur_totalGold);
            adGroup.sureButtonListener = OnSure;
            adGroup.cancelButtonListener = OnCancel;
        }
        seq.AppendCallback(StartRankRoll);
        if (adGroup is null)
        {
            RevealNextAndPulse();
        }
    }

    protected override void OnSure()
    {
        adGroup?.DisableAllButtons();
        cur_totalGold = ClampToInt((long)cur_totalGold * (adGroup?.mult ?? 1));
        PlayGoldFlyEffect(PayoutIcon(Icon(adGroup?.transform, "ImageIconBase")), 1.2f);
    }

    protected override void OnCancel()
    {
        adGroup?.DisableAllButtons();
        RequestLeavingInterstitial(UserModel.Instance.LevelId);
        this.DelayFrame(End);
    }
}
