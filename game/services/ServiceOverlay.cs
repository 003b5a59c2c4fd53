using System.Globalization;
using System.Numerics;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.Services;

/// <summary>
/// What the local outside services show the player, drawn above everything of the game: the banner strip at the
/// bottom while the ad service shows a banner, the full-screen advertisement card with its count-down and close
/// button, and the dialogs the services wait on (review sheet, alerts, purchase sheet). It follows the services
/// each frame on real time, so it keeps working while the game's time scale is 0. One lives for the process.
/// </summary>
public sealed class ServiceOverlay : Component
{
    public static ServiceOverlay? ins;

    public GameObject? banner;
    public GameObject? adCard;
    public Text? adTitle;
    public Text? adBody;
    public Text? adCountText;
    public Image? adCountBar;
    public Button? adCloseButton;
    public Text? adCloseText;
    public GameObject? dialog;
    public Text? dialogTitle;
    public Text? dialogMessage;
    public Button? dialogPositive;
    public Text? dialogPositiveText;
    public Button? dialogNegative;
    public Text? dialogNegativeText;

    /// <summary>Height of the banner strip; the game's views keep above it while it shows.</summary>
    public const float BannerHeight = 90f;

    private ServicePrompt? shownPrompt;
    private AdCard? shownCard;
    private bool bannerShown;
    private int shownSeconds = -1;
    private bool shownRewarded;
    private bool shownFinished;
    private Action<Scene>? sceneLoaded;

    /// <summary>Makes the overlay when there is none.</summary>
    public static ServiceOverlay? Create()
    {
        if (ins.Alive())
        {
            return ins;
        }
        var root = ServiceOverlayView.Build();
        DontDestroyOnLoad(root);
        return ins;
    }

    protected override void Awake()
    {
        if (ins.Alive() && !ReferenceEquals(ins, this))
        {
            Destroy(gameObject);
            return;
        }
        ins = this;
        adCloseButton?.onClick.AddListener(() => (Engine.GetService<IAdService>() as LocalAdService)?.Close());
        dialogPositive?.onClick.AddListener(() => shownPrompt?.Answer(true));
        dialogNegative?.onClick.AddListener(() => shownPrompt?.Answer(false));
        sceneLoaded = _ => FitViews();
        Engine.Scenes.SceneLoaded += sceneLoaded;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (Engine.Current is { } engine)
        {
            engine.Scenes.SceneLoaded -= sceneLoaded;
        }
        if (ReferenceEquals(ins, this))
        {
            ins = null;
        }
    }

    protected override void Update()
    {
        Refresh();
        if (Engine.Input.GetKeyDown(Key.Escape) && ShowsCardOrDialog)
        {
            Back();
        }
    }

    /// <summary>Whether the advertisement card or a dialog is up, over everything of the game.</summary>
    public bool ShowsCardOrDialog => (adCard is not null && adCard.ActiveSelf) || (dialog is not null && dialog.ActiveSelf);

    /// <summary>The frame in which the back key last acted here; the game's own panels leave that key press alone.</summary>
    public int BackKeyFrame { get; private set; } = -1;

    /// <summary>Whether the back key going down now belongs to the overlay (it shows something, or acted on it).</summary>
    public bool TakesBackKey => ShowsCardOrDialog || BackKeyFrame == Time.FrameCount;

    // The back key does what the close button of what is on top does: the dialog's cancel (its only button when it has
    // one), or the card's close once it may be closed; a card still counting down stays.
    private void Back()
    {
        BackKeyFrame = Time.FrameCount;
        if (dialog is not null && dialog.ActiveSelf)
        {
            var button = dialogNegative is not null && dialogNegative.gameObject.ActiveSelf ? dialogNegative : dialogPositive;
            button?.Press();
            Refresh();
            return;
        }
        if (adCloseButton is not null && adCloseButton.gameObject.ActiveSelf)
        {
            adCloseButton.Press();
            Refresh();
        }
    }

    /// <summary>Brings the banner, the card and the dialog in line with the services.</summary>
    public void Refresh()
    {
        var ads = Engine.GetService<IAdService>();
        var shown = ads is { IsBannerShown: true };
        SetActive(banner, shown);
        if (shown != bannerShown)
        {
            bannerShown = shown;
            FitViews();
        }
        RefreshCard((ads as LocalAdService)?.Showing);
        RefreshDialog(Engine.GetService<PromptQueue>()?.Top);
    }

    // The views of the view manager keep clear of the banner, as on a phone where the banner takes its own strip.
    private void FitViews()
    {
        var root = GameObject.FindObjectOfType<UIManager>()?.uiRoot?.GetComponent<RectTransform>();
        if (root is not null)
        {
            root.offsetMin = root.offsetMin with { Y = bannerShown ? BannerHeight : 0f };
        }
    }

    private void RefreshCard(AdCard? card)
    {
        SetActive(adCard, card is not null);
        if (card is null)
        {
            shownCard = null;
            return;
        }
        var rewarded = card.Format == AdFormat.RewardedVideo;
        if (!ReferenceEquals(card, shownCard))
        {
            shownCard = card;
            shownSeconds = -1;
            SetText(adTitle, rewarded ? "REWARDED VIDEO" : "ADVERTISEMENT");
            SetText(adBody, rewarded
                ? "Watch to the end to earn your reward; skipping forfeits it."
                : "Squirm is brought to you by this advertisement.");
        }
        // The texts change once a second; they are made only then.
        var whole = (int)MathF.Ceiling(card.Remaining);
        if (whole != shownSeconds || card.Rewarded != shownRewarded || card.Finished != shownFinished)
        {
            shownSeconds = whole;
            shownRewarded = card.Rewarded;
            shownFinished = card.Finished;
            var seconds = whole.ToString(CultureInfo.InvariantCulture);
            if (rewarded)
            {
                SetText(adCountText, card.Rewarded ? "REWARD EARNED!" : "Reward in " + seconds);
                SetText(adCloseText, card.Rewarded ? "CLOSE" : "SKIP");
            }
            else
            {
                SetText(adCountText, card.Finished ? "Thanks for watching" : "Ad ends in " + seconds);
                SetText(adCloseText, "CLOSE");
            }
        }
        if (adCountBar is not null)
        {
            adCountBar.fillAmount = card.Seconds > 0f ? MathF.Min(1f, card.Elapsed / card.Seconds) : 1f;
        }
        SetActive(adCloseButton?.gameObject, card.CanClose);
    }

    private void RefreshDialog(ServicePrompt? prompt)
    {
        SetActive(dialog, prompt is not null);
        if (prompt is null || ReferenceEquals(prompt, shownPrompt))
        {
            shownPrompt = prompt;
            return;
        }
        shownPrompt = prompt;
        SetText(dialogTitle, prompt.Title);
        SetText(dialogMessage, prompt.Message);
        SetText(dialogPositiveText, prompt.Positive);
        SetText(dialogNegativeText, prompt.Negative ?? "");
        SetActive(dialogNegative?.gameObject, prompt.Negative is not null);
        if (dialogPositive?.transform.GetComponent<RectTransform>() is { } rect)
        {
            // One button sits in the middle; with two, the positive one is on the right.
            rect.anchoredPosition = rect.anchoredPosition with { X = prompt.Negative is null ? 0f : 130f };
        }
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && go.ActiveSelf != active)
        {
            go.SetActive(active);
        }
    }

    private static void SetText(Text? label, string text)
    {
        if (label is not null && label.text != text)
        {
            label.text = text;
        }
    }
}

/// <summary>Builds the service overlay by code: banner strip, advertisement card and service dialog.</summary>
public static class ServiceOverlayView
{
    private static readonly Color Ink = new(0.16f, 0.09f, 0.22f, 1f);
    private static readonly Color Gold = new(1f, 0.86f, 0.3f, 1f);

    /// <summary>A new overlay object (inactive parts hidden) with its <see cref="ServiceOverlay"/>.</summary>
    public static GameObject Build()
    {
        var root = new GameObject("ServiceOverlay");
        root.SetActive(false);
        root.AddComponent<Canvas>().sortingOrder = 200;
        var overlay = root.AddComponent<ServiceOverlay>();
        var r = root.transform;

        // The banner: a strip along the bottom edge.
        var banner = ViewBuilder.Node(r, "Banner", new Vector2(0.5f, 0f), new Vector2(0f, ServiceOverlay.BannerHeight / 2f),
            new Vector2(720f, ServiceOverlay.BannerHeight));
        banner.anchorMin = Vector2.Zero;
        banner.anchorMax = new Vector2(1f, 0f);
        banner.sizeDelta = new Vector2(0f, ServiceOverlay.BannerHeight);
        ViewBuilder.Image(banner, null, new Color(0.97f, 0.97f, 0.95f, 1f));
        var badge = ViewBuilder.Node(banner.transform, "Badge", new Vector2(0f, 1f), new Vector2(34f, -16f), new Vector2(52f, 26f));
        ViewBuilder.Image(badge, null, new Color(1f, 0.78f, 0.2f, 1f));
        ViewBuilder.Label(ViewBuilder.Stretched(badge.transform, "Text"), "AD", 18, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        ViewBuilder.Label(ViewBuilder.Stretched(banner.transform, "Text", 80f, 10f, 20f, 10f),
            "Advertisement - local test banner", 28, new Color(0.3f, 0.3f, 0.35f, 1f), TextAnchor.MiddleCenter);
        overlay.banner = banner.gameObject;

        BuildCard(overlay, r);
        BuildDialog(overlay, r);
        root.SetActive(true);
        return root;
    }

    private static void BuildCard(ServiceOverlay overlay, Transform r)
    {
        var card = ViewBuilder.Stretched(r, "AdCard");
        ViewBuilder.Image(card, null, new Color(0.05f, 0.04f, 0.08f, 0.96f));
        card.gameObject.AddComponent<Button>().transition = ButtonTransition.None;
        var c = card.transform;
        var band = ViewBuilder.Node(c, "TitleBg", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(560f, 112f));
        ViewBuilder.Image(band, "panel_title");
        overlay.adTitle = ViewBuilder.Label(ViewBuilder.Stretched(band.transform, "Title", 30f, 22f, 30f, 22f), "ADVERTISEMENT", 44,
            Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        ViewBuilder.Outline(overlay.adTitle.rectTransform, Ink, 2.5f);

        var panel = ViewBuilder.Node(c, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(600f, 620f));
        ViewBuilder.Image(panel, "panel_bg");
        var art = ViewBuilder.Node(panel.transform, "Art", new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(520f, 300f));
        ViewBuilder.Image(art, null, new Color(0.36f, 0.22f, 0.5f, 1f));
        var star = ViewBuilder.Node(art.transform, "Star", new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(150f, 150f));
        ViewBuilder.Image(star, "icon_star").raycastTarget = false;
        var brand = ViewBuilder.Node(art.transform, "Brand", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(500f, 70f));
        ViewBuilder.Outline(brand, Ink, 2.5f);
        ViewBuilder.Label(brand, "YOUR AD HERE", 46, Gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        overlay.adBody = ViewBuilder.Label(ViewBuilder.Node(panel.transform, "Body", new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(520f, 90f)),
            "", 30, Ink, TextAnchor.MiddleCenter);
        var count = ViewBuilder.Node(panel.transform, "Count", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(520f, 60f));
        overlay.adCountText = ViewBuilder.Label(count, "", 40, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        var barBg = ViewBuilder.Node(panel.transform, "CountBarBg", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(480f, 30f));
        ViewBuilder.Image(barBg, "bar_bg").raycastTarget = false;
        var bar = ViewBuilder.Node(barBg.transform, "CountBar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(470f, 20f));
        overlay.adCountBar = ViewBuilder.Image(bar, "bar_fill_yellow");
        overlay.adCountBar.type = ImageType.Filled;
        overlay.adCountBar.fillMethod = FillMethod.Horizontal;
        overlay.adCountBar.raycastTarget = false;

        overlay.adCloseButton = ViewBuilder.Button(c, "CloseBtn", "btn_grey", new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(360f, 96f),
            "CLOSE", 36);
        overlay.adCloseText = overlay.adCloseButton.transform.Find("Text")?.GetComponent<Text>();
        card.gameObject.SetActive(false);
        overlay.adCard = card.gameObject;
    }

    private static void BuildDialog(ServiceOverlay overlay, Transform r)
    {
        var dialog = ViewBuilder.Stretched(r, "ServiceDialog");
        ViewBuilder.Image(dialog, null, new Color(0f, 0f, 0f, 0.6f));
        dialog.gameObject.AddComponent<Button>().transition = ButtonTransition.None;
        var card = ViewBuilder.Node(dialog.transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(600f, 440f));
        ViewBuilder.Image(card, "panel_bg");
        var band = ViewBuilder.Node(card.transform, "TitleBg", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(470f, 112f));
        ViewBuilder.Image(band, "panel_title");
        overlay.dialogTitle = ViewBuilder.Label(ViewBuilder.Stretched(band.transform, "Title", 30f, 22f, 30f, 22f), "", 40, Color.White,
            TextAnchor.MiddleCenter, FontStyle.Bold);
        ViewBuilder.Outline(overlay.dialogTitle.rectTransform, Ink, 2.5f);
        overlay.dialogMessage = ViewBuilder.Label(ViewBuilder.Stretched(card.transform, "Message", 44f, 150f, 44f, 90f), "", 34, Ink,
            TextAnchor.MiddleCenter);
        overlay.dialogMessage.lineSpacing = 1.1f;
        overlay.dialogNegative = ViewBuilder.Button(card.transform, "Negative", "btn_grey", new Vector2(0.5f, 0f), new Vector2(-130f, 80f),
            new Vector2(240f, 96f), "NO", 32);
        overlay.dialogNegativeText = overlay.dialogNegative.transform.Find("Text")?.GetComponent<Text>();
        overlay.dialogPositive = ViewBuilder.Button(card.transform, "Positive", "btn_green", new Vector2(0.5f, 0f), new Vector2(130f, 80f),
            new Vector2(240f, 96f), "YES", 32);
        overlay.dialogPositiveText = overlay.dialogPositive.transform.Find("Text")?.GetComponent<Text>();
        dialog.gameObject.SetActive(false);
        overlay.dialog = dialog.gameObject;
    }
}
