using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Platform;

namespace Squirm.Game.UI;

/// <summary>
/// The level-failed panel ("UI/FailPanel"): the level's gold and its multiplied sum are shown but never paid (the
/// level's gold was credited as it was picked up); the flag slides in and the retry button pops up after 0.4 s.
/// Retrying, the ad group's sure step and its no-thanks step all replay the level; the loss is reported at once
/// without an ad group, else on no thanks.
/// </summary>
public class Fail : Settle
{
    protected override void ComputeReward()
    {
        cur_totalGold = ClampToInt(DataManager.LevelFailGold);
        SetGoldText(DataManager.levelGainGold);
        SetLevelText(UserModel.Instance.LevelId + 1);
    }

    protected override ADBtnGroup? FindAdGroup() => GetComponentInChildren<ADBtnGroup>(true);

    protected override void Setup()
    {
        if (flagImage is not null)
        {
            seq.Append(flagImage.transform.DOLocalMoveX(0f, 0.15f));
        }
        seq.AppendInterval(0.4f).AppendCallback(() =>
        {
            seq.Kill();
            RevealNextButton();
        });
        if (adGroup is null)
        {
            ReportLoss();
        }
        else
        {
            adGroup.ptName = PlacementName.Level_Revive;
            adGroup.SetCountBase(cur_totalGold);
            adGroup.sureButtonListener = OnSure;
            adGroup.cancelButtonListener = OnCancel;
        }
        nextButton?.onClick.AddListener(OnRetryClick);
    }

    /// <summary>The loss as analytics hears it.</summary>
    protected virtual void ReportLoss() => SdkHelper.OnGameFinished(false, UserModel.Instance.LevelId, 0);

    protected virtual void OnRetryClick()
    {
        if (nextButton is not null)
        {
            nextButton.interactable = false;
        }
        Replay();
    }

    protected override void OnSure()
    {
        adGroup?.DisableAllButtons();
        Replay();
    }

    protected override void OnCancel()
    {
        ReportLoss();
        adGroup?.DisableAllButtons();
        Replay();
        GameAd.Instance?.OnShowInterstitialAd(UserModel.Instance.LevelId + 1, false, true);
    }

    protected void Replay()
    {
        Close();
        GameController.ins?.RestartGame(false, true, false);
    }
}
