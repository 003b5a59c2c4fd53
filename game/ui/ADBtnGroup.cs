using System.Globalization;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The rewarded-advertisement offer of the result panels: a sure button that plays a rewarded video for the reward
/// times the multiplier under a pointer swinging across a ×2 / ×3 / ×5 scale, and a no-thanks button that becomes
/// usable after 2 s. The sure button follows the ad service's readiness each frame (grey and not clickable while
/// no video is available); the reward is paid only when the video has confirmed it.
/// </summary>
public sealed class ADBtnGroup : Component
{
    public Button? sureButton;
    public Button? cancelButton;
    public Action? sureButtonListener;
    public Action? cancelButtonListener;

    /// <summary>The swinging multiplier pointer; may be absent.</summary>
    public RectTransform? multThmubTf;

    /// <summary>Seconds for one swing from side to side.</summary>
    public float multThmubMoveTime = 0.8f;

    /// <summary>The ad placement sent with the video request.</summary>
    public string ptName = "";

    public Text? multText;
    public Text? countText;

    /// <summary>The multiplier under the pointer.</summary>
    public int mult;

    /// <summary>The multipliers of the outer, middle and centre zones.</summary>
    public int[] multsSetting = { 2, 3, 5 };

    /// <summary>The reward before multiplying.</summary>
    public int countBase;

    public bool isDisableAllButton;
    public List<Sequence> sequences = new();

    private Transform? grayImage;

    protected override void Awake()
    {
        if (sureButton is not null)
        {
            sureButton.onClick.AddListener(OnSureClick);
            grayImage = Common.seekChildByName(sureButton.transform, "grayImage");
            multText = Common.seekChildByName(sureButton.transform, "multText")?.GetComponent<Text>();
            countText = Common.seekChildByName(sureButton.transform, "countText")?.GetComponent<Text>();
        }
        if (cancelButton is not null)
        {
            cancelButton.onClick.AddListener(() => cancelButtonListener?.Invoke());
            cancelButton.transform.LocalScale = System.Numerics.Vector3.Zero;
            cancelButton.interactable = false;
            var cancel = cancelButton;
            this.Delay(2f, () =>
            {
                if (cancel.Alive())
                {
                    cancel.interactable = true;
                    cancel.transform.DOScale(1f, 0.1f);
                }
            });
        }
        if (multThmubTf is not null)
        {
            LabelScale();
            var x0 = multThmubTf.transform.LocalPosition.X;
            var tr = multThmubTf.transform;
            var swing = DOTween.Sequence()
                .Append(tr.DOLocalMoveX(-x0, multThmubMoveTime))
                .Append(tr.DOLocalMoveX(x0, multThmubMoveTime))
                .SetLoops(-1)
                .SetLink(gameObject);
            sequences.Add(swing);
        }
    }

    // The scale's labels read X2, X3, X5, X3, X2 (the multipliers ping-ponged over the labels in order).
    private void LabelScale()
    {
        var parent = multThmubTf!.transform.parent;
        if (parent is null)
        {
            return;
        }
        var labels = parent.gameObject.GetComponentsInChildren<Text>(true);
        var last = multsSetting.Length - 1;
        for (var i = 0; i < labels.Length; i++)
        {
            var k = last <= 0 ? 0 : PingPong(i, last);
            labels[i].text = "X" + multsSetting[k].ToString(CultureInfo.InvariantCulture);
        }
    }

    private static int PingPong(int i, int length)
    {
        var period = 2 * length;
        var t = i % period;
        return t <= length ? t : period - t;
    }

    private void OnSureClick()
    {
        var ads = GameAd.Instance;
        if (ads is null || !ads.isRewardedAdReady())
        {
            return;
        }
        ads.OnShowRewardsAd(ptName, OnRewarded);
    }

    private void OnRewarded()
    {
        KillSequences();
        sureButtonListener?.Invoke();
    }

    protected override void Update()
    {
        UpdateSureBtnState();
        UpdateMultInfo();
    }

    /// <summary>The sure button is clickable exactly when a video is ready; its "grayImage" shows when none is.</summary>
    public void UpdateSureBtnState()
    {
        if (sureButton is null || isDisableAllButton)
        {
            return;
        }
        var ready = GameAd.Instance?.isRewardedAdReady() == true;
        sureButton.interactable = ready;
        if (grayImage is not null && grayImage.gameObject.ActiveSelf == ready)
        {
            grayImage.gameObject.SetActive(!ready);
        }
    }

    /// <summary>The multiplier of the zone under the pointer, shown with the multiplied reward when it changes.</summary>
    public void UpdateMultInfo()
    {
        if (multThmubTf is null || multText is null || countText is null)
        {
            return;
        }
        var value = MultAt(multThmubTf.transform.LocalPosition.X);
        if (value == mult)
        {
            return;
        }
        mult = value;
        multText.text = "X" + mult.ToString(CultureInfo.InvariantCulture);
        countText.text = ((long)countBase * mult).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The multiplier of the zone at pointer x: outer beyond 155, middle beyond 55, else centre.</summary>
    public int MultAt(float x)
    {
        var d = MathF.Abs(x);
        return d > 155f ? multsSetting[0] : d > 55f ? multsSetting[1] : multsSetting[2];
    }

    /// <summary>Sets the reward before multiplying; "countBaseText" shows it.</summary>
    public void SetCountBase(int count)
    {
        countBase = count;
        if (Common.seekChildByName(transform, "countBaseText")?.GetComponent<Text>() is { } label)
        {
            label.text = count.ToString(CultureInfo.InvariantCulture);
        }
        // A new base shows at once with the current multiplier.
        if (countText is not null && mult != 0)
        {
            countText.text = ((long)countBase * mult).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Both buttons stop taking clicks.</summary>
    public void DisableAllButtons()
    {
        if (sureButton is not null)
        {
            sureButton.interactable = false;
        }
        if (cancelButton is not null)
        {
            cancelButton.interactable = false;
        }
        isDisableAllButton = true;
    }

    protected override void OnDestroy() => KillSequences();

    private void KillSequences()
    {
        for (var i = sequences.Count - 1; i >= 0; i--)
        {
            sequences[i].Kill();
        }
        sequences.Clear();
    }
}
