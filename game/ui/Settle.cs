using System.Globalization;
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The level-complete panel ("UI/SettlePanel"). When it starts it advances the saved level, shows the level's gold
/// and the reward (the level's gold times the gold multiplier less one, plus the waiting gold times the multiplier),
/// plays its entry (title band drops in, rank list rolls, flag pulses) and offers the rewarded multiplier through
/// its ad group ("ADMultBtnGrounp"), or the next button without one. The reward is credited when the second coin of
/// its flight lands; the fourteenth ends the panel, which closes and restarts the game. The failed panels derive
/// from it and change the reward, the entry and the endings.
/// </summary>
public class Settle : ViewBase
{
    /// <summary>The name of the direct child that carries the ad group of a complete panel.</summary>
    public const string AdGroupName = "ADMultBtnGrounp";

    /// <summary>The sprite whose coins fly larger.</summary>
    public const string DollarSprite = "ui_dollar";

    public Text? levelText;
    public Text? goldText;
    public Image? goldTemplate;
    public Button? nextButton;
    public Image? multImage;
    public Image? flagImage;
    public Image? bgImage;
    public Image? goldImage;
    public Text? totalGoldText;
    public List<Vector2> gold_pos = new();

    /// <summary>The reward to pay out, computed when the panel starts.</summary>
    public int cur_totalGold;

    /// <summary>Replaces the close-and-restart ending when set (and keeps the saved level as it is).</summary>
    public Action? nextButtonListener;

    public Sequence seq;
    public Sequence seq2;

    /// <summary>The ad group the panel found, or nothing.</summary>
    protected ADBtnGroup? adGroup;

    /// <summary>What the video's multiplier applies to: the reward, or the level's gold when there is no reward.</summary>
    protected int offerBase;

    /// <summary>The part of <see cref="offerBase"/> the player already has (the level's gold, credited as it was picked up).</summary>
    protected int offerCredited;

    private bool ended;

    // A panel is drawn once before it starts; until then its texts still read as the template's ("Level 1", "+0").
    private CanvasGroup? unseenUntilStarted;

    protected override void Awake()
    {
        base.Awake();
        unseenUntilStarted = gameObject.AddComponent<CanvasGroup>();
        unseenUntilStarted.alpha = 0f;
    }

    protected override void Start()
    {
        ComputeReward();
        ShowTexts();
        adGroup = FindAdGroup();
        FadeIn();
        if (unseenUntilStarted is not null)
        {
            unseenUntilStarted.alpha = 1f;
            Destroy(unseenUntilStarted);
            unseenUntilStarted = null;
        }
        seq = DOTween.Sequence().SetLink(gameObject);
        if (Common.seekChildByName(transform, "TitleBg")?.GetComponent<RectTransform>() is { } title)
        {
            seq.Append(title.DOAnchorPosY(0f, 0.5f).SetEase(Ease.OutBounce));
        }
        Setup();
    }

    /// <summary>The reward of the panel, from the level counters.</summary>
    protected virtual void ComputeReward()
    {
        cur_totalGold = ClampToInt(DataManager.LevelCompleteGold);
        SetGoldText(DataManager.levelGainGold);
        if (nextButtonListener is null)
        {
            UserModel.Instance.LevelId += 1;
        }
        // The finished level: the index before the advance, counted from 1.
        SetLevelText(UserModel.Instance.LevelId - (nextButtonListener is null ? 1 : 0) + 1);
    }

    protected virtual ADBtnGroup? FindAdGroup() => transform.Find(AdGroupName)?.GetComponent<ADBtnGroup>();

    /// <summary>The panel's steps after the title band: the complete panel's roll, offer and next button.</summary>
    protected virtual void Setup()
    {
        if (adGroup is not null)
        {
            adGroup.ptName = PlacementName.Level_Win;
            SetOffer();
            adGroup.SetCountBase(offerBase);
            adGroup.sureButtonListener = OnSure;
            adGroup.cancelButtonListener = OnCancel;
        }
        SetupNextButton();
        seq.AppendCallback(StartRankRoll);
        if (adGroup is null)
        {
            RevealNextAndPulse();
        }
    }

    /// <summary>Only the gold amount or only the text part of the next button shows; its click pays out.</summary>
    protected virtual void SetupNextButton()
    {
        if (nextButton is null)
        {
            return;
        }
        if (cur_totalGold > 0)
        {
            Common.seekChildByName(nextButton.transform, "Font")?.gameObject.SetActive(false);
        }
        else
        {
            Common.seekChildByName(nextButton.transform, "GoldImage")?.parent?.gameObject.SetActive(false);
        }
        nextButton.onClick.AddListener(OnNextClick);
    }

    /// <summary>
    /// The rank list below the panel, when there is one, rolls the level's winnings: its gold (credited as it was
    /// picked up) and the reward on top of it.
    /// </summary>
    protected void StartRankRoll() =>
        GetComponentInChildren<RankUI>()?.StartRoll(ClampToInt(Math.Max(0L, (long)DataManager.levelGainGold + cur_totalGold)));

    protected void RevealNextAndPulse()
    {
        seq.AppendInterval(0.4f)
            .AppendCallback(RevealNextButton)
            .AppendInterval(0.4f)
            .AppendCallback(StartFlagPulse);
    }

    private void StartFlagPulse()
    {
        seq.Kill();
        if (flagImage is null)
        {
            return;
        }
        var flag = flagImage.transform;
        seq2 = DOTween.Sequence()
            .Append(flag.DOScale(1.1f, 1.5f).SetEase(Ease.Linear))
            .AppendInterval(0.1f)
            .Append(flag.DOScale(1f, 1.5f).SetEase(Ease.Linear))
            .AppendInterval(0.1f)
            .SetLoops(-1)
            .SetLink(gameObject);
    }

    /// <summary>The next button pops in at the middle: activated, scale 0.2 to 1 in 0.15 s.</summary>
    protected void RevealNextButton()
    {
        if (nextButton is null)
        {
            return;
        }
        var tr = nextButton.transform;
        nextButton.gameObject.SetActive(true);
        tr.LocalPosition = tr.LocalPosition with { X = 0f };
        tr.LocalScale = new Vector3(0.2f);
        tr.DOScale(1f, 0.15f).SetEase(Ease.OutCirc);
    }

    private void OnNextClick()
    {
        if (nextButton is not null)
        {
            nextButton.interactable = false;
        }
        if (cur_totalGold <= 0)
        {
            End();
            return;
        }
        if (goldImage is null)
        {
            // No coin picture to fly from: the reward is paid without a flight.
            UserModel.Instance.Gold += cur_totalGold;
            End();
            return;
        }
        var parent = goldImage.transform.parent ?? transform;
        var icon = PanelGoldIcon();
        var to = icon is null ? goldImage.transform.LocalPosition : parent.InverseTransformPoint(icon.Position);
        var sprite = goldImage.sprite?.Name ?? "ui_gold";
        Common.playGoldFlyEffect(goldImage.transform.LocalPosition, to, sprite, parent, OnCoinArrived,
            sprite == DollarSprite ? 1.4f : 0.35f, null, true, goldImage.transform.LocalEulerAngles.Z);
    }

    /// <summary>
    /// The offer of the video. With a reward to pay, the multiplier applies to it. Without one (the level's gold was
    /// all credited as it was picked up, so the reward is 0), it applies to the level's gold, of which the player
    /// already has one share: "X5" of a level that brought 100 pays 400 more, and "no thanks" keeps the 100.
    /// </summary>
    protected void SetOffer()
    {
        if (cur_totalGold > 0)
        {
            offerBase = cur_totalGold;
            offerCredited = 0;
        }
        else
        {
            offerBase = Math.Max(0, DataManager.levelGainGold);
            offerCredited = offerBase;
        }
    }

    /// <summary>The video has paid: the offer is multiplied and flies from the sure button's icon.</summary>
    protected virtual void OnSure()
    {
        adGroup?.DisableAllButtons();
        cur_totalGold = ClampToInt((long)offerBase * (adGroup?.mult ?? 1) - offerCredited);
        PlayGoldFlyEffect(PayoutIcon(Icon(adGroup?.sureButton?.transform, "ImageIcon")));
    }

    /// <summary>No thanks: the plain reward flies; an interstitial follows when "Ad" has "C" second.</summary>
    protected virtual void OnCancel()
    {
        adGroup?.DisableAllButtons();
        PlayGoldFlyEffect(PayoutIcon(Icon(adGroup?.transform, "ImageIconBase")));
        RequestLeavingInterstitial(UserModel.Instance.LevelId);
    }

    /// <summary>
    /// Where a payout's money flies from: the panel's reward row, whose way up to the gold counter crosses none of the
    /// buttons below it (from the buttons themselves the shower passed over them and the no-thanks line); the
    /// button's own icon on a panel without the row.
    /// </summary>
    protected Image? PayoutIcon(Image? fallback) => goldImage.Alive() && goldImage!.gameObject.ActiveInHierarchy ? goldImage : fallback;

    /// <summary>The reward's coins fly from <paramref name="from"/> to the panel's gold icon on the persistent overlay.</summary>
    public void PlayGoldFlyEffect(Image? from, float dollarScale = 1.4f)
    {
        var overlay = UISceneTransition.ins;
        var icon = PanelGoldIcon();
        if (from is null || overlay is null || icon is null)
        {
            // Nothing to fly: pay and end at once.
            OnCoinArrived(1);
            OnCoinArrived(13);
            return;
        }
        var sprite = from.sprite?.Name ?? "ui_gold";
        overlay.PlayGoldFlyEffect(from.transform.Position, icon.Position, sprite, OnCoinArrived,
            sprite == DollarSprite ? dollarScale : 0.2f, null, true, from.transform.LocalEulerAngles.Z);
    }

    /// <summary>The second coin credits the reward; the fourteenth ends the panel.</summary>
    protected void OnCoinArrived(int index)
    {
        if (index == 1)
        {
            UserModel.Instance.Gold += cur_totalGold;
        }
        else if (index == 13)
        {
            End();
        }
    }

    /// <summary>The ending: the replacement listener, else close and restart for the next level.</summary>
    protected void End()
    {
        if (ended)
        {
            return;
        }
        ended = true;
        if (nextButtonListener is not null)
        {
            nextButtonListener();
            return;
        }
        Close();
        GameController.ins?.RestartGame(true, true, true);
    }

    /// <summary>Asks for the interstitial of leaving a result panel when the A/B value "Ad" has "C" second.</summary>
    protected static void RequestLeavingInterstitial(int level)
    {
        var ad = LoadManager.GetABTestValueByKey("Ad");
        if (ad is { Length: >= 2 } && ad[1] == 'C')
        {
            GameAd.Instance?.OnShowInterstitialAd(level, false, true);
        }
    }

    protected Transform? PanelGoldIcon()
    {
        var user = Common.seekChildByName(transform, "UserPanel");
        return user is null ? null : Common.seekChildByName(user, "GoldImage");
    }

    protected static Image? Icon(Transform? parent, string name) =>
        parent is null ? null : Common.seekChildByName(parent, name)?.GetComponent<Image>();

    protected void SetGoldText(long gold)
    {
        if (goldText is not null)
        {
            goldText.text = "+" + BigNumber.ToString(gold);
        }
    }

    protected void SetLevelText(int number)
    {
        if (levelText is not null)
        {
            levelText.text = "Level " + number.ToString(CultureInfo.InvariantCulture);
        }
        if (totalGoldText is not null)
        {
            totalGoldText.text = BigNumber.ToString(cur_totalGold);
        }
    }

    private void ShowTexts()
    {
        if (totalGoldText is not null)
        {
            totalGoldText.text = BigNumber.ToString(cur_totalGold);
        }
    }

    private void FadeIn()
    {
        if (GetComponent<Image>() is { } own)
        {
            var alpha = own.color.A;
            own.color = own.color with { A = 0f };
            own.DOFade(alpha, 0.1f);
        }
    }

    protected static int ClampToInt(long value) => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;

    protected override void OnDestroy()
    {
        seq.Kill();
        seq2.Kill();
    }
}
