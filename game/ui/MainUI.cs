using System.Globalization;
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The heads-up display of a level ("UI/MainUI"): level number, score bar, the fighter's HP and damage, the boss
/// fight's two-sided HP bar and tap-energy bar, floating tips, coin flights into the gold counter, name labels and
/// the main screen's buttons. The live one is <see cref="ins"/>; its phase follows the run through <see cref="ShowUI"/>.
/// </summary>
public sealed class MainUI : Component
{
    /// <summary>The HUD's phases (not the character state).</summary>
    public enum State
    {
        None = 0,
        Main = 1,
        Stage1 = 2,
        Stage2 = 3,
        Score = 4,
        Boss = 5,
        Energy = 6,
        Finish = 7,
    }

    /// <summary>The resource path of the HUD view.</summary>
    public const string ViewPath = "UI/MainUI";

    /// <summary>The atlas the coins take their sprite from.</summary>
    public const string AtlasPath = "UI Sprite Atlas";

    /// <summary>The current HUD.</summary>
    public static MainUI? ins;

    /// <summary>Asks the live HUD for a floating tip (a text at a world position).</summary>
    public static event Action<string, Vector3>? OnShowTips;

    public Text? damageText;
    public Text? hpText;
    public Image? hpBar;
    public RectTransform? upgradePanel;
    public RectTransform? scoreBarPanel;
    public Text? stageStartText;
    public Text? stageEndText;
    public Image[] scoreBars = new Image[3];
    public RectTransform? hpBarPanel;
    public Image? hpBarRedL;
    public Image? hpBarGreenL;
    public Image? hpBarRedR;
    public Image? hpBarGreenR;
    public RectTransform? energyBarPanel;
    public Image? energyBar;
    public State m_state = State.None;
    public List<Image> goldImagePool = new();
    public Button? startButton;
    public Text? LevelText;
    public GameObject? tipsTemplate;
    public GameObject? nameTemplate;
    public CountDown? countDown;
    public Button? ExitButton;
    public Button? PrivacyButton;
    public Button? RestoreButton;
    public Button? NoAdsButton;
    public Guide? guideComp;

    /// <summary>Raised by the exit button.</summary>
    public event Action? OnExitButtonClick;

    /// <summary>Raised by the no-ads button.</summary>
    public event Action? OnNoAdsButtonClick;

    public List<Sequence> sequences = new();

    // Coin flights with coins still to spawn, and the flights and coin landings kept for later flights.
    private readonly List<CoinFlight> flights = new();
    private readonly List<CoinFlight> flightPool = new();
    private readonly List<CoinLanding> landingPool = new();

    /// <summary>
    /// Every coin this HUD has made, parked or flying. They live in the HUD's container, which outlasts the HUD, so
    /// they go with the HUD.
    /// </summary>
    private readonly List<Image> madeCoins = new();

    /// <summary>The live keyed tips; made on first use.</summary>
    public Dictionary<int, Text>? displayTipsTextDict;

    // Tips that have ended wait here, hidden under the HUD, for the next tip: a run shows one every few steps.
    private readonly List<Text> tipPool = new();

    // How many times each tip has been shown: a delayed hide of an ended showing leaves the tip's next one alone.
    private readonly Dictionary<Text, int> tipShowings = new();

    private Action<string, Vector3>? showTipsHandler;
    private Action? purchaseHandler;

    protected override void Awake()
    {
        ins = this;
        signButton = Common.seekChildByName(transform, "SignButton")?.gameObject;
        if (signButton is not null)
        {
            signButton.SetActive(LoadManager.GetABTestValueByKey("Sign") == "Open");
            signButton.GetComponent<Button>()?.onClick.AddListener(() => PopManager.Instance.ShowSignPanel());
        }
        ExitButton?.onClick.AddListener(() => OnExitButtonClick?.Invoke());
        PrivacyButton?.onClick.AddListener(SdkHelper.OpenPrivace);
        NoAdsButton?.onClick.AddListener(() =>
        {
            OnNoAdsButtonClick?.Invoke();
            // The store's purchase dialog; a bought no-ads flag hides this button through OnBuySuccess.
            IAPHelper.Instance.BuyProduct(IAPHelper.NoAdsProductId);
        });
        ShowNoAdsButton();
    }

    protected override void OnEnable()
    {
        showTipsHandler ??= ShowTips;
        purchaseHandler ??= ShowNoAdsButton;
        OnShowTips += showTipsHandler;
        // The no-ads button shows only while ads are on; a purchase or a restore can switch them off.
        IAPHelper.OnBuySuccess += purchaseHandler;
        IAPHelper.OnRestorePurchases += purchaseHandler;
    }

    protected override void OnDisable()
    {
        OnShowTips -= showTipsHandler;
        IAPHelper.OnBuySuccess -= purchaseHandler;
        IAPHelper.OnRestorePurchases -= purchaseHandler;
    }

    // The main screen's sign-in and no-ads buttons, whose panels would open over a run that goes on underneath.
    private GameObject? signButton;

    private bool InRun => m_state >= State.Stage1;

    private void ShowNoAdsButton() => NoAdsButton?.gameObject.SetActive(!IAPHelper.Instance.IsNoAd && !InRun);

    private void HideMainScreenButtons()
    {
        signButton?.SetActive(false);
        NoAdsButton?.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        if (LevelText is not null)
        {
            LevelText.text = "Level " + (UserModel.Instance.LevelId + 1).ToString(CultureInfo.InvariantCulture);
        }
        startButton?.gameObject.SetActive(false);
        if (GameController.ins is AlienRunController { alienRunLevelCur: { } level } && level.Alive()
            && level.GetComponentInChildren<Course.Boss>(true) is not null)
        {
            UseRoleUpgrades();
        }
        // The reward overlay of this scene, and, once a process, the offline earnings.
        PopManager.Instance.OnMainScreen();
        PrepareCoins();
        PrepareTips();
    }

    /// <summary>
    /// The tips made with the HUD, parked, so that the score tips of a run take them instead of making new ones
    /// (the autoplay, at its heaviest through every level, needed no more).
    /// </summary>
    public const int PreparedTips = 8;

    private void PrepareTips()
    {
        if (tipsTemplate is null)
        {
            return;
        }
        while (tipPool.Count < PreparedTips)
        {
            var tip = EngineObject.Instantiate(tipsTemplate, transform).GetComponent<Text>();
            if (tip is null)
            {
                return;
            }
            FadeOf(tip);
            tipShowings[tip] = 0;
            tip.gameObject.SetActive(false);
            // Taken from the end: the first made is shown first, so that tips stand in the order they were shown.
            tipPool.Insert(0, tip);
        }
    }

    /// <summary>
    /// The coins made with the HUD, parked out of sight, so that gold pick-ups in play take them instead of making
    /// new ones: three full flights (autoplaying every level never had more than 17 coins in the air at once).
    /// </summary>
    public const int PreparedCoins = 24;

    private void PrepareCoins()
    {
        var container = transform.parent;
        var icon = container is null ? null : FindGoldIcon(container);
        if (container is null || icon is null)
        {
            return;
        }
        while (madeCoins.Count < PreparedCoins)
        {
            ParkCoin(MakeCoin(icon, container));
        }
        // The ends of their flights too: a coin's landing and a flight's count of its coins.
        while (landingPool.Count < PreparedCoins)
        {
            landingPool.Add(new CoinLanding(this));
        }
        while (flightPool.Count < PreparedFlights)
        {
            flightPool.Add(new CoinFlight(this));
        }
        sequences.Capacity = Math.Max(sequences.Capacity, PreparedCoins);
    }

    /// <summary>Coin flights made with the HUD (a flight carries two to eight coins).</summary>
    public const int PreparedFlights = 8;

    /// <summary>
    /// A boss level is fought by the evolve player with its role's weapon and strength, so the strip sells those (in
    /// the places of the fighter's HP and damage) and income, and hides the fighter's cards.
    /// </summary>
    public void UseRoleUpgrades()
    {
        if (upgradePanel is null)
        {
            return;
        }
        for (var i = 0; i < upgradePanel.transform.ChildCount; i++)
        {
            var card = upgradePanel.transform.GetChild(i);
            if (card.GetComponent<UpgradeItem>() is { } item)
            {
                card.gameObject.SetActive(item is UpgradeRoleItem || item.userModelPropertyName == "IncomeLevel");
            }
        }
    }

    protected override void OnDestroy()
    {
        ClearTips();
        // The parked tips go with the HUD.
        for (var i = 0; i < tipPool.Count; i++)
        {
            if (tipPool[i].Alive())
            {
                EngineObject.Destroy(tipPool[i].gameObject);
            }
        }
        tipPool.Clear();
        tipShowings.Clear();
        tipFades.Clear();
        for (var i = sequences.Count - 1; i >= 0; i--)
        {
            sequences[i].Kill();
        }
        sequences.Clear();
        for (var i = 0; i < madeCoins.Count; i++)
        {
            if (madeCoins[i].Alive())
            {
                Destroy(madeCoins[i].gameObject);
            }
        }
        madeCoins.Clear();
        goldImagePool.Clear();
    }

    /// <summary>Raises <see cref="OnShowTips"/> (the live HUD shows the tip).</summary>
    public static void RaiseShowTips(string text, Vector3 worldPos) => OnShowTips?.Invoke(text, worldPos);

    // ---- phases ----

    /// <summary>Switches the HUD's phase; the current phase again does nothing.</summary>
    public void ShowUI(State state)
    {
        if (state == m_state)
        {
            return;
        }
        m_state = state;
        switch (state)
        {
            case State.Stage1:
                SlideUpgradePanelOut();
                HideMainScreenButtons();
                LevelText?.gameObject.SetActive(false);
                HpPanel?.gameObject.SetActive(true);
                break;
            case State.Score:
                SlideUpgradePanelOut();
                HideMainScreenButtons();
                scoreBarPanel?.gameObject.SetActive(true);
                break;
            case State.Stage2:
                if (damageText?.transform.parent is { } damagePanel && damagePanel.GetComponent<RectTransform>() is { } rect)
                {
                    damagePanel.gameObject.SetActive(true);
                    var place = rect.anchoredPosition.X;
                    rect.anchoredPosition = rect.anchoredPosition with { X = -85f };
                    rect.DOAnchorPosX(place, 0.2f);
                }
                ShowStage2UI();
                break;
            case State.Boss:
                scoreBarPanel?.gameObject.SetActive(false);
                if (hpBarPanel is not null)
                {
                    hpBarPanel.gameObject.SetActive(true);
                    var place = hpBarPanel.anchoredPosition.Y;
                    hpBarPanel.anchoredPosition = hpBarPanel.anchoredPosition with { Y = 100f };
                    hpBarPanel.DOAnchorPosY(place, 0.2f);
                }
                guideComp?.ShowGuide(GuideType.Hold, "TOUCH FASTER!", true);
                break;
            case State.Energy:
                hpBarPanel?.gameObject.SetActive(false);
                SetEnergyBar(0f, false);
                energyBarPanel?.gameObject.SetActive(true);
                guideComp?.ShowGuide(GuideType.Hold, "TAP FAST!", true);
                break;
            case State.Finish:
                energyBarPanel?.gameObject.SetActive(false);
                guideComp?.HideGuide(GuideType.Hold);
                break;
        }
    }

    /// <summary>The fighter's HP bar: the parent of <see cref="hpBar"/>.</summary>
    private Transform? HpPanel => hpBar?.transform.parent;

    private void SlideUpgradePanelOut()
    {
        if (upgradePanel is not null)
        {
            upgradePanel.DOAnchorPosY(-upgradePanel.rect.height, 0.1f);
        }
    }

    /// <summary>The fighter's look of the HP read-out: a larger label above a wider icon on a grey plate.</summary>
    public void ShowStage2UI()
    {
        if (hpText is not null)
        {
            var p = hpText.transform.LocalPosition;
            hpText.transform.LocalPosition = p with { Y = p.Y + 70f };
            hpText.transform.LocalScale = new Vector3(2f, 1.0909091f, 1f);
        }
        var panel = HpPanel;
        if (panel is null)
        {
            return;
        }
        var icon = panel.Find("hpImage");
        if (icon is not null)
        {
            icon.LocalScale = new Vector3(1.8333333f, 1f, 1f);
        }
        if (panel.GetComponent<Image>() is { } plate)
        {
            plate.color = new Color(0.8f, 0.8f, 0.8f, 1f);
        }
    }

    // ---- read-outs ----

    /// <summary>Shows the HP, with "/" and the maximum and a matching fill when <paramref name="maxHp"/> is above 0.</summary>
    public void SetHp(int hp, int maxHp = 0)
    {
        if (hpText is not null)
        {
            hpText.text = maxHp > 0 ? NumberText.Ratio(hp, maxHp) : NumberText.Plain(hp);
        }
        if (hpBar is not null)
        {
            hpBar.fillAmount = maxHp > 0 ? hp / (float)maxHp : 1f;
        }
    }

    /// <summary>Shows the damage with one decimal.</summary>
    public void SetDamage(float damage)
    {
        if (damageText is not null)
        {
            damageText.text = damage.ToString("0.0", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The score bar: two half segments up to the maximum, the third full beyond it and reddening with the excess.
    /// A segment's running fill tween is stopped before it is written, so a late tween never undoes a newer value.
    /// </summary>
    public void SetScore(int score, int maxScore)
    {
        var half = maxScore / 2;
        if (score < maxScore)
        {
            if (score > half)
            {
                SetStageTexts("2", "3");
                SetFill(0, 1f);
                TweenFill(1, (score - half) / (float)half, 0.1f);
            }
            else
            {
                SetStageTexts("1", "2");
                TweenFill(0, score / (float)half, 0.1f);
                SetFill(1, 0f);
            }
            SetFill(2, 0f);
            return;
        }
        // Reached at once (a large gate), the bar shows the last stage as it would have after passing through it.
        SetStageTexts("2", "3");
        SetFill(0, 1f);
        SetFill(1, 1f);
        SetFill(2, 1f);
        if (Segment(2) is { } top)
        {
            var s = Mathf.Clamp01((score - maxScore) * 0.4f / maxScore);
            // Hue 0, saturation s, value 1.
            top.color = new Color(1f, 1f - s, 1f - s, 1f);
        }
    }

    private void SetStageTexts(string start, string end)
    {
        if (stageStartText is not null)
        {
            stageStartText.text = start;
        }
        if (stageEndText is not null)
        {
            stageEndText.text = end;
        }
    }

    private Image? Segment(int i) => scoreBars is not null && i < scoreBars.Length ? scoreBars[i] : null;

    private void SetFill(int segment, float fill)
    {
        if (Segment(segment) is { } bar)
        {
            bar.DOKill();
            bar.fillAmount = fill;
        }
    }

    private void TweenFill(int segment, float fill, float duration)
    {
        if (Segment(segment) is { } bar)
        {
            bar.DOKill();
            bar.DOFillAmount(fill, duration);
        }
    }

    /// <summary>
    /// One side of the two-sided HP bar: the green fill shows <paramref name="percent"/> at once; the red one drains
    /// behind it (at least 0.2 s) when <paramref name="isAction"/> is set and it stood higher, else it jumps too.
    /// </summary>
    public void SetHpBar(float percent, bool isLeft, bool isAction = false)
    {
        var green = isLeft ? hpBarGreenL : hpBarGreenR;
        var red = isLeft ? hpBarRedL : hpBarRedR;
        if (green is not null)
        {
            green.fillAmount = percent;
        }
        if (red is null)
        {
            return;
        }
        red.DOKill();
        if (isAction && red.fillAmount > percent)
        {
            red.DOFillAmount(percent, MathF.Max(MathF.Abs(red.fillAmount - percent), 0.2f));
        }
        else
        {
            red.fillAmount = percent;
        }
    }

    /// <summary>Sets the tap-energy fill, tweened (at least 0.2 s) with <paramref name="isAction"/>.</summary>
    public void SetEnergyBar(float percent, bool isAction = false)
    {
        if (energyBar is null)
        {
            return;
        }
        energyBar.DOKill();
        if (isAction)
        {
            energyBar.DOFillAmount(percent, MathF.Max(MathF.Abs(energyBar.fillAmount - percent), 0.2f));
        }
        else
        {
            energyBar.fillAmount = percent;
        }
    }

    /// <summary>Stops the energy bar's tweens, freezing its fill.</summary>
    public void StopEnergyBar() => energyBar?.DOKill();

    /// <summary>The energy fill.</summary>
    public float GetEnergyBarPercent() => energyBar is null ? 0f : energyBar.fillAmount;

    /// <summary>Adds to the energy fill (clamped to [0, 1]); with <paramref name="toZeroSpeed"/> above 0 a full bar then drains in that many seconds.</summary>
    public void AddEnergyBarPercent(float percent, float toZeroSpeed = -1f)
    {
        if (energyBar is null)
        {
            return;
        }
        energyBar.DOKill();
        energyBar.fillAmount = Mathf.Clamp01(energyBar.fillAmount + percent);
        if (toZeroSpeed > 0f)
        {
            energyBar.DOFillAmount(0f, energyBar.fillAmount * toZeroSpeed);
        }
    }

    /// <summary>Shows or hides the exit button when there is one.</summary>
    public void SetExitBtnVisible(bool isVisible) => ExitButton?.gameObject.SetActive(isVisible);

    // ---- coin flights ----

    /// <summary>
    /// Credits <paramref name="goldCount"/> to this level's counter at once and plays <paramref name="genEffectGoldCount"/>
    /// coins from <paramref name="posStart"/> (a world point, or a screen point with <paramref name="isStartPosInScreen"/>)
    /// into the gold counter; the stored gold grows by <paramref name="goldCount"/> once, when the last coin has landed.
    /// </summary>
    public void GainGoldWithFlyEffect(Vector3 posStart, int goldCount, int genEffectGoldCount = 2, bool isStartPosInScreen = false)
    {
        var flight = TakeFlight(goldCount, genEffectGoldCount);
        DataManager.LevelGainGold += goldCount;
        var container = transform.parent;
        var icon = container is null ? null : FindGoldIcon(container);
        if (container is null || icon is null)
        {
            // Without a counter to fly to, the gold is still credited (no coins are shown).
            Common.Log("MainUI.GainGoldWithFlyEffect: no UserPanel/GoldImage under the HUD's container");
            flight.Credit();
            return;
        }
        flight.target = transform.InverseTransformPoint(icon.transform.Position);
        var screen = posStart;
        if (!isStartPosInScreen)
        {
            var camera = Camera.main;
            if (camera is null)
            {
                Common.Log("MainUI.GainGoldWithFlyEffect: no main camera; the start is taken as a screen point");
            }
            else
            {
                screen = camera.WorldToScreenPoint(posStart);
            }
        }
        var start = container.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0f));
        flight.start = new Vector3(start.X, start.Y, 0f);
        flight.container = container;
        flight.icon = icon;
        flight.startedAt = Time.TimeSinceStart;
        flight.Spawn();
        if (genEffectGoldCount > 1)
        {
            // The other coins follow a twentieth of a second apart (see Update).
            flights.Add(flight);
        }
    }

    /// <summary>Spawns the coins of the flights under way as they fall due, a twentieth of a second apart.</summary>
    protected override void Update()
    {
        var now = Time.TimeSinceStart;
        for (var i = flights.Count - 1; i >= 0; i--)
        {
            var flight = flights[i];
            while (flight.due < flight.coins && now >= flight.startedAt + flight.due * CoinSpacing)
            {
                flight.Spawn();
            }
            if (flight.due >= flight.coins)
            {
                flights.RemoveAt(i);
            }
        }
    }

    /// <summary>Seconds between the coins of one flight.</summary>
    private const float CoinSpacing = 0.05f;

    private CoinFlight TakeFlight(int goldCount, int coins)
    {
        CoinFlight flight;
        if (flightPool.Count > 0)
        {
            flight = flightPool[^1];
            flightPool.RemoveAt(flightPool.Count - 1);
        }
        else
        {
            flight = new CoinFlight(this);
        }
        flight.Begin(goldCount, coins);
        return flight;
    }

    private CoinLanding TakeLanding()
    {
        if (landingPool.Count > 0)
        {
            var landing = landingPool[^1];
            landingPool.RemoveAt(landingPool.Count - 1);
            return landing;
        }
        return new CoinLanding(this);
    }

    private static Image? FindGoldIcon(Transform container)
    {
        var panel = Common.seekChildByName(container, "UserPanel");
        var icon = panel is null ? null : Common.seekChildByName(panel, "GoldImage");
        return icon?.GetComponent<Image>();
    }

    /// <summary>The coins of one call: where they start and go, and how many have landed.</summary>
    /// <remarks>Kept by the HUD once its last coin has landed and taken again for a later flight.</remarks>
    private sealed class CoinFlight(MainUI hud)
    {
        public Transform container = null!;
        public Image icon = null!;
        public Vector3 start;
        public Vector3 target;
        public float startedAt;
        public int coins;

        /// <summary>Coins whose time has come, spawned or not (a coin is not spawned once the HUD or counter is gone).</summary>
        public int due;

        private int goldCount;
        private int spawned;
        private int landed;
        private bool credited;

        public void Begin(int gold, int coinCount)
        {
            goldCount = gold;
            coins = coinCount;
            due = 0;
            spawned = 0;
            landed = 0;
            credited = false;
        }

        public void Credit()
        {
            if (credited)
            {
                return;
            }
            credited = true;
            UserModel.Instance.GainGold(goldCount);
        }

        public void Spawn()
        {
            due++;
            if (!hud.Alive() || !container.Alive() || !icon.Alive())
            {
                return;
            }
            var coin = hud.TakeCoin(icon, container);
            var a = Common.GetRandomNumEx(50, 100);
            var c = Common.GetRandomNumEx(20, 40);
            var sx = Common.GetRandomNumEx(20, 40) % 2 == 1 ? -1f : 1f;
            var sy = spawned % 2 == 1 ? -1f : 1f;
            spawned++;
            var spot = new Vector3(start.X + sx * a, start.Y + sy * c, start.Z);
            coin.rectTransform.sizeDelta = icon.rectTransform.sizeDelta;
            coin.transform.LocalEulerAngles = new Vector3(0f, 0f, Common.GetRandomNumEx(180, 360));
            var path = new CoinPath
            {
                start = start,
                spot = spot,
                spreadTime = 0.25f,
                spreadEase = Ease.OutSine,
                size = icon.transform.LocalScale,
                swell = 1.5f,
                flyAt = 0.25f,
                target = target,
                flyTime = Vector3.Distance(spot, target) / 700f,
                turnTo = icon.transform.LocalRotation,
            };
            var landing = hud.TakeLanding();
            landing.flight = this;
            landing.coin = coin;
            landing.sequence = path.Fly(coin, landing.landed);
            hud.sequences.Add(landing.sequence);
        }

        public void Land(Image coin)
        {
            landed++;
            hud.ParkCoin(coin);
            if (landed == coins)
            {
                Credit();
                hud.flightPool.Add(this);
            }
        }
    }

    /// <summary>One flying coin's end: its sequence leaves the HUD's list and the coin lands; kept for the next coin.</summary>
    private sealed class CoinLanding
    {
        public readonly Action landed;
        public CoinFlight? flight;
        public Image? coin;
        public Sequence sequence;
        private readonly MainUI hud;

        public CoinLanding(MainUI hud)
        {
            this.hud = hud;
            landed = Land;
        }

        private void Land()
        {
            hud.sequences.Remove(sequence);
            var f = flight;
            var c = coin;
            flight = null;
            coin = null;
            sequence = default;
            hud.landingPool.Add(this);
            if (f is not null && c is not null)
            {
                f.Land(c);
            }
        }
    }

    private Image TakeCoin(Image icon, Transform container)
    {
        Image coin;
        if (goldImagePool.Count > 0)
        {
            coin = goldImagePool[0];
            goldImagePool.RemoveAt(0);
            coin.color = coin.color with { A = 1f };
            if (coin.transform.parent != container)
            {
                coin.transform.SetParent(container, false);
            }
        }
        else
        {
            coin = MakeCoin(icon, container);
        }
        coin.transform.SetAsLastSibling();
        return coin;
    }

    private Image MakeCoin(Image icon, Transform container)
    {
        var go = new GameObject("GoldCoin", container);
        var coin = go.AddComponent<Image>();
        coin.raycastTarget = false;
        var name = icon.sprite?.Name;
        coin.sprite = name is null ? null : Resources.Load<SpriteAtlas>(AtlasPath)?.GetSprite(name);
        madeCoins.Add(coin);
        return coin;
    }

    // A coin out of the air waits out of sight, and see-through, for the next flight.
    private void ParkCoin(Image coin)
    {
        coin.transform.LocalPosition = new Vector3(10000f, 10000f, 10000f);
        coin.color = coin.color with { A = 0f };
        goldImagePool.Add(coin);
    }

    // ---- floating tips ----

    /// <summary>
    /// A floating tip at a world point (turned into a screen point with the main camera); see the screen form.
    /// </summary>
    public Text? ShowTips(string text, Vector3 pos, Color textColor, Color outlineColor, Vector2 outline, float moveOffsetY,
        int fontSize = 80, float moveTime = 1.2f, float moveDelay = 0.1f, int dictKey = 0, bool isAutoSum = false,
        float continuousDelay = 0f, Transform? parent = null)
        => ShowTips(text, WorldToScreen(pos), textColor, outlineColor, outline, moveOffsetY, fontSize, moveTime, moveDelay,
            dictKey, isAutoSum, continuousDelay, parent);

    /// <summary>A floating tip at a world point whose text is given as characters (a caption written on the stack).</summary>
    public Text? ShowTips(ReadOnlySpan<char> text, Vector3 pos, Color textColor, Color outlineColor, Vector2 outline, float moveOffsetY,
        int fontSize = 80, float moveTime = 1.2f, float moveDelay = 0.1f, int dictKey = 0, bool isAutoSum = false,
        float continuousDelay = 0f, Transform? parent = null)
        => ShowTips(text, WorldToScreen(pos), textColor, outlineColor, outline, moveOffsetY, fontSize, moveTime, moveDelay,
            dictKey, isAutoSum, continuousDelay, parent);

    /// <summary>
    /// A floating tip at a screen point: after <paramref name="moveDelay"/> it rises by <paramref name="moveOffsetY"/> in
    /// whole units over <paramref name="moveTime"/>, fading out over the second half. A keyed tip replaces the live tip
    /// of its key, adding their numbers when <paramref name="isAutoSum"/> and the two are close in time or height.
    /// </summary>
    public Text? ShowTips(string text, Vector2 pos, Color textColor, Color outlineColor, Vector2 outline, float moveOffsetY,
        int fontSize = 80, float moveTime = 1.2f, float moveDelay = 0.1f, int dictKey = 0, bool isAutoSum = false,
        float continuousDelay = 0f, Transform? parent = null)
        => ShowTips(text.AsSpan(), pos, textColor, outlineColor, outline, moveOffsetY, fontSize, moveTime, moveDelay, dictKey,
            isAutoSum, continuousDelay, parent);

    /// <summary>A floating tip at a screen point whose text is given as characters (copied into the tip's own buffer).</summary>
    public Text? ShowTips(ReadOnlySpan<char> text, Vector2 pos, Color textColor, Color outlineColor, Vector2 outline, float moveOffsetY,
        int fontSize = 80, float moveTime = 1.2f, float moveDelay = 0.1f, int dictKey = 0, bool isAutoSum = false,
        float continuousDelay = 0f, Transform? parent = null)
    {
        var tip = MakeTip(parent);
        if (tip is null)
        {
            return null;
        }
        Style(tip, text, textColor, outlineColor, outline);
        Resize(tip, fontSize);
        tip.transform.Position = new Vector3(pos.X, pos.Y, 0f);

        var tr = tip.transform;
        tr.DOLocalMoveY(tr.LocalPosition.Y + moveOffsetY, moveTime, snapping: true).SetDelay(moveDelay);
        var keyed = dictKey != 0;
        var fade = FadeOf(tip);
        fade.keyed = keyed;
        fade.continuousDelay = continuousDelay;
        fade.showing = tipShowings.GetValueOrDefault(tip);
        tip.DOFade(0f, moveTime / 2f).SetDelay(moveTime / 2f + moveDelay).OnComplete(fade.faded);

        if (keyed)
        {
            displayTipsTextDict ??= new Dictionary<int, Text>();
            if (displayTipsTextDict.TryGetValue(dictKey, out var previous) && previous.Alive())
            {
                var close = MathF.Abs(previous.transform.Position.Y - tip.transform.Position.Y) < MathF.Min(MathF.Abs(moveOffsetY), 60f);
                var live = continuousDelay > 0f && previous.gameObject.ActiveSelf;
                if (isAutoSum && (live || close))
                {
                    SumInto(tip, previous);
                }
                KillTip(previous);
            }
            displayTipsTextDict.Remove(dictKey);
            displayTipsTextDict[dictKey] = tip;
        }
        return tip;
    }

    /// <summary>A tip at a world point: up by 200 in 0.5 s, swelling to 1.5, fading out after 0.4 s (the handler of <see cref="OnShowTips"/>).</summary>
    public void ShowTips(string text, Vector3 pos)
    {
        var tip = MakeTip(null);
        if (tip is null)
        {
            return;
        }
        tip.text = text;
        RiseAndFade(tip, WorldToScreen(pos), 200f, 0.5f, 0.4f);
    }

    /// <summary>A tip at a world point with its own colours and font size (the box keeps its size): up by <paramref name="offsetY"/> in <paramref name="duration"/>.</summary>
    public void ShowTips(string text, Vector3 pos, Color textColor, Color outlineColor, Vector2 outline, int fontSize = 80,
        float offsetY = 200f, float duration = 0.5f)
    {
        var tip = MakeTip(null);
        if (tip is null)
        {
            return;
        }
        Style(tip, text, textColor, outlineColor, outline);
        tip.fontSize = fontSize;
        RiseAndFade(tip, WorldToScreen(pos), offsetY, duration, duration - 0.1f);
    }

    /// <summary>A tip at a screen point that pops in (scale and fade in 0.2 s), then rises by <paramref name="offsetY"/> and fades out.</summary>
    public void ShowTipsByScaleAppear(string text, Vector2 pos, Color textColor, Color outlineColor, Vector2 outline,
        int fontSize = 80, float offsetY = 200f)
    {
        var tip = MakeTip(null);
        if (tip is null)
        {
            return;
        }
        Style(tip, text, textColor, outlineColor, outline);
        Resize(tip, fontSize);
        var tr = tip.transform;
        tr.Position = new Vector3(pos.X, pos.Y, 0f);
        var ownScale = tr.LocalScale;
        var ownAlpha = tip.color.A;
        tr.LocalScale = new Vector3(0f, 0f, 1f);
        tip.color = tip.color with { A = 0f };
        DOTween.Sequence()
            .Insert(0f, tr.DOScale(ownScale, 0.2f))
            .Insert(0f, tip.DOFade(ownAlpha, 0.2f))
            .Insert(0.7f, tr.DOLocalMoveY(tr.LocalPosition.Y + offsetY, 0.5f, snapping: true))
            .Insert(1.1f, tip.DOFade(0f, 0.2f))
            .SetLink(tip.gameObject)
            .OnComplete(() => ParkTip(tip));
    }

    /// <summary>Kills, destroys and forgets every keyed tip.</summary>
    public void ClearTips()
    {
        if (displayTipsTextDict is null)
        {
            return;
        }
        foreach (var tip in displayTipsTextDict.Values)
        {
            KillTip(tip);
        }
        displayTipsTextDict.Clear();
    }

    /// <summary>Whether a tip has ended and waits, hidden, to be shown again.</summary>
    public bool IsTipParked(Text tip) => tipPool.Contains(tip);

    /// <summary>An ended tip taken back and set as the template is, else a new copy of the template.</summary>
    private Text? MakeTip(Transform? parent)
    {
        if (tipsTemplate is null)
        {
            Common.Log("MainUI: no tip template");
            return null;
        }
        Text? tip = null;
        while (tip is null && tipPool.Count > 0)
        {
            var last = tipPool[^1];
            tipPool.RemoveAt(tipPool.Count - 1);
            if (last.Alive())
            {
                tip = last;
            }
        }
        if (tip is not null)
        {
            ResetTip(tip, tipsTemplate);
        }
        else
        {
            tip = EngineObject.Instantiate(tipsTemplate, transform).GetComponent<Text>();
            if (tip is null)
            {
                return null;
            }
        }
        tipShowings[tip] = tipShowings.GetValueOrDefault(tip) + 1;
        if (parent is not null)
        {
            tip.transform.SetParent(parent, true);
        }
        tip.gameObject.SetActive(true);
        return tip;
    }

    // A tip shown again starts as a fresh copy of the template would: its size, scale, turn, colours and outline.
    private static void ResetTip(Text tip, GameObject template)
    {
        var tr = tip.transform;
        var from = template.transform;
        tr.LocalScale = from.LocalScale;
        tr.LocalRotation = from.LocalRotation;
        if (template.GetComponent<Text>() is { } look)
        {
            tip.rectTransform.sizeDelta = look.rectTransform.sizeDelta;
            tip.fontSize = look.fontSize;
            tip.color = look.color;
            tip.text = look.text;
        }
        if (tip.GetComponent<Outline>() is { } outline && template.GetComponent<Outline>() is { } authored)
        {
            outline.effectColor = authored.effectColor;
            outline.effectDistance = authored.effectDistance;
        }
    }

    /// <summary>Stops an ended tip and keeps it hidden under the HUD for the next one; without the HUD it goes.</summary>
    private void ParkTip(Text tip)
    {
        if (!tip.Alive())
        {
            return;
        }
        tip.DOKill();
        tip.transform.DOKill();
        if (!this.Alive() || !gameObject.Alive())
        {
            EngineObject.Destroy(tip.gameObject);
            return;
        }
        tip.gameObject.SetActive(false);
        if (tip.transform.parent != transform)
        {
            tip.transform.SetParent(transform, false);
        }
        if (!tipPool.Contains(tip))
        {
            tipPool.Add(tip);
        }
    }

    /// <summary>
    /// The end of one showing of a tip: what to do once it has faded, kept with the tip for its later showings, so
    /// that showing a tip makes no closure.
    /// </summary>
    private sealed class TipFade
    {
        public readonly Action faded;
        public bool keyed;
        public float continuousDelay;
        public int showing;

        public TipFade(MainUI hud, Text tip) => faded = () => hud.Faded(tip, this);
    }

    private readonly Dictionary<Text, TipFade> tipFades = new();

    private TipFade FadeOf(Text tip)
    {
        if (!tipFades.TryGetValue(tip, out var fade))
        {
            fade = new TipFade(this, tip);
            tipFades[tip] = fade;
        }
        return fade;
    }

    private void Faded(Text tip, TipFade fade)
    {
        if (!fade.keyed)
        {
            ParkTip(tip);
        }
        else if (fade.continuousDelay <= 0f)
        {
            tip.gameObject.SetActive(false);
        }
        else
        {
            var hide = tipHides.Count > 0 ? tipHides[^1] : new TipHide(this);
            if (tipHides.Count > 0)
            {
                tipHides.RemoveAt(tipHides.Count - 1);
            }
            hide.tip = tip;
            hide.showing = fade.showing;
            DOTween.DelayedCall(fade.continuousDelay, hide.run).SetLink(gameObject);
        }
    }

    /// <summary>
    /// A keyed tip's hide after its continuous delay, for one showing: kept for later hides once it has run, so that a
    /// run of keyed tips makes no closure. A later showing of the same tip is left alone.
    /// </summary>
    private sealed class TipHide
    {
        public readonly Action run;
        public Text? tip;
        public int showing;

        public TipHide(MainUI hud) => run = () => hud.HideLater(this);
    }

    private readonly List<TipHide> tipHides = new();

    private void HideLater(TipHide hide)
    {
        var tip = hide.tip;
        var showing = hide.showing;
        hide.tip = null;
        tipHides.Add(hide);
        if (tip.Alive() && tipShowings.GetValueOrDefault(tip) == showing && !tipPool.Contains(tip))
        {
            tip.gameObject.SetActive(false);
        }
    }

    private static void Style(Text tip, string text, Color textColor, Color outlineColor, Vector2 outline)
    {
        Style(tip, text.AsSpan(), textColor, outlineColor, outline);
    }

    private static void Style(Text tip, ReadOnlySpan<char> text, Color textColor, Color outlineColor, Vector2 outline)
    {
        if (tip.GetComponent<Outline>() is { } effect)
        {
            effect.effectColor = outlineColor;
            effect.effectDistance = outline;
        }
        tip.SetText(text);
        tip.color = textColor;
    }

    private void Resize(Text tip, int fontSize)
    {
        var templateSize = tipsTemplate?.GetComponent<Text>()?.fontSize ?? tip.fontSize;
        if (templateSize > 0)
        {
            var rt = tip.rectTransform;
            rt.sizeDelta *= fontSize / (float)templateSize;
        }
        tip.fontSize = fontSize;
    }

    private void RiseAndFade(Text tip, Vector2 screen, float rise, float duration, float fadeDelay)
    {
        var tr = tip.transform;
        tr.Position = new Vector3(screen.X, screen.Y, 0f);
        tr.DOLocalMoveY(tr.LocalPosition.Y + rise, duration, snapping: true);
        tr.DOScale(new Vector3(1.5f, 1.5f, 1f), duration);
        tip.DOFade(0f, 0.2f).SetDelay(fadeDelay).OnComplete(() => ParkTip(tip));
    }

    private static void SumInto(Text tip, Text previous)
    {
        if (!int.TryParse(previous.Characters, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(tip.Characters, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var b))
        {
            // Only signed whole numbers add up; any other text ("MAX") stays as it is.
            return;
        }
        tip.text = NumberText.Signed(a + b);
    }

    private void KillTip(Text tip) => ParkTip(tip);

    private static Vector2 WorldToScreen(Vector3 world)
    {
        var camera = Camera.main;
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // ---- name labels ----

    /// <summary>A new active name label under the HUD.</summary>
    public Text? createNameText()
    {
        if (nameTemplate is null)
        {
            return null;
        }
        var go = EngineObject.Instantiate(nameTemplate, transform);
        go.SetActive(true);
        return go.GetComponent<Text>();
    }

    /// <summary>
    /// Puts a name label at the screen point of <paramref name="worldPos"/>, scaled by how much nearer or farther
    /// than the game controller's player it is from the main camera (1 at the player's distance).
    /// </summary>
    public void UpdateNameTextPosition(Text nameText, Vector3 worldPos)
    {
        var camera = Camera.main;
        if (!nameText.Alive() || camera is null)
        {
            return;
        }
        var screen = camera.WorldToScreenPoint(worldPos);
        var tr = nameText.transform;
        tr.Position = new Vector3(screen.X, screen.Y, 0f);
        var player = GameController.ins.Alive() ? GameController.ins.player : null;
        if (!player.Alive())
        {
            return;
        }
        var eye = camera.transform.Position;
        var scale = MathF.Sqrt(Vector3.DistanceSquared(player.transform.Position, eye) / Vector3.DistanceSquared(worldPos, eye));
        tr.LocalScale = new Vector3(scale);
    }
}
