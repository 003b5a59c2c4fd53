/*
 * Draws and sells three upgrades against the shared gold balance in UserModel. Start wires the
 * buttons once through UpdateUI(true); enabling, gold changes and finished upgrades go through
 * UpdateUI(false), which redraws without wiring. Both lead to UpdateItemUI, which asks the virtual
 * hooks for level, level count and price, then picks the buy button, the ad button or the max
 * mark. Levels and prices belong to the subclass that overrides the hooks; the panel stores
 * neither.
 */
using System.Globalization;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// An older three-row upgrade panel ("ItemBg1" to "ItemBg3", each with "UpgButton", "adButton", "lvText", "NameText",
/// "Max", "GreyMask" and an optional "InfoBtn"). What each row sells comes from four overridable hooks; the base
/// hooks return 0 and do nothing, so a bare panel shows every row at its max mark.
/// </summary>
public class UIUpgradeProp : Component
{
    /// <summary>Invoked when the panel closes.</summary>
    public Action? closeListener;

    /// <summary>
    /// Text ids indexed by row id - 1, in step with InfoIds: row 3 takes title 9 and body 10.
    /// </summary>
    private static readonly int[] TitleIds = { 3, 1, 9 };
    private static readonly int[] InfoIds = { 4, 2, 10 };

    /// <summary>
    /// Kept in a field because OnDestroy must remove the same delegate that Awake added; a fresh
    /// lambda there would not match.
    /// </summary>
    private Action<long>? goldHandler;

    protected override void Awake()
    {
        goldHandler = _ => UpdateUI(false);
        UserModel.OnGoldChange += goldHandler;
    }

    protected override void OnDestroy() => UserModel.OnGoldChange -= goldHandler;

    protected override void Start()
    {
        transform.Find("TapOutButton")?.GetComponent<Button>()?.onClick.AddListener(Close);
        Common.seekChildByName(transform, "CloseBtn")?.GetComponent<Button>()?.onClick.AddListener(Close);
        UpdateUI(true);
    }

    /// <summary>
    /// Passes false because AddListener accumulates: wiring again on each enable would make one
    /// click buy more than once.
    /// </summary>
    protected override void OnEnable() => UpdateUI(false);

    /// <summary>Invokes <see cref="closeListener"/> and hides the panel.</summary>
    public void Close()
    {
        closeListener?.Invoke();
        gameObject.SetActive(false);
    }

    public virtual int GetItemLevelById(int id) => 0;

    /// <summary>
    /// The price of the step up from the given level, not of reaching it.
    /// </summary>
    public virtual long GetGoldByIdAndLevel(int id, int level) => 0;

    public virtual void UpgradeItemLevelById(int id)
    {
    }

    /// <summary>
    /// A count of levels rather than the highest index: levels start at 0, so a return of 5 makes
    /// level 4 the last.
    /// </summary>
    public virtual int GetLevelMaxById(int id) => 0;

    /// <summary>Refreshes one row; with <paramref name="isAddButtonListener"/> also wires its buttons.</summary>
    public virtual void UpdateItemUI(int id, bool isAddButtonListener = false)
    {
        var row = Common.seekChildByName(transform, "ItemBg" + id.ToString(CultureInfo.InvariantCulture));
        // Ids outside 1 to 3 have no entry in TitleIds, so they stop here even when a child of
        // that name exists.
        if (row is null || id < 1 || id > 3)
        {
            return;
        }
        var level = GetItemLevelById(id);
        var max = GetLevelMaxById(id);
        var price = GetGoldByIdAndLevel(id, level);
        var canUpgrade = level < max - 1;
        var gold = UserModel.Instance.Gold;

        if (row.Find("NameText")?.GetComponent<Text>() is { } name)
        {
            name.text = LanguageAdapter.GetTextOr(TitleIds[id - 1], name.text);
        }
        if (row.Find("lvText")?.GetComponent<Text>() is { } lv)
        {
            lv.text = "LV." + (level + 1).ToString(CultureInfo.InvariantCulture);
            lv.gameObject.SetActive(canUpgrade);
        }
        var buy = row.Find("UpgButton")?.GetComponent<Button>();
        var ad = row.Find("adButton");
        // With ads on, a price of 500 and 320 gold, the ad button replaces the buy button; with
        // ads off the buy button stays, greyed and not interactable.
        var showAd = GMSettings.Instance.isAdEnabled && canUpgrade && gold < price;
        ad?.gameObject.SetActive(showAd);
        var showBuy = canUpgrade && !showAd;
        buy?.gameObject.SetActive(showBuy);
        var grey = row.Find("GreyMask");
        var priceLabel = buy is null ? null : Common.seekChildByName(buy.transform, "Price");
        var priceRed = buy is null ? null : Common.seekChildByName(buy.transform, "PriceRed");
        if (showBuy)
        {
            priceLabel?.gameObject.SetActive(true);
            grey?.gameObject.SetActive(gold < price);
        }
        else
        {
            grey?.gameObject.SetActive(false);
        }
        row.Find("Max")?.gameObject.SetActive(!canUpgrade);
        if (buy is not null)
        {
            buy.interactable = gold >= price;
        }
        if (canUpgrade)
        {
            var shown = price.ToString(CultureInfo.InvariantCulture);
            if (priceLabel?.GetComponent<Text>() is { } p)
            {
                p.text = shown;
            }
            if (priceRed?.GetComponent<Text>() is { } r)
            {
                r.text = shown;
            }
        }
        if (!isAddButtonListener)
        {
            return;
        }
        buy?.onClick.AddListener(() =>
        {
            // Level and price are read again at click time, since the values found while wiring
            // are stale after the first upgrade.
            var cost = GetGoldByIdAndLevel(id, GetItemLevelById(id));
            var user = UserModel.Instance;
            if (user.Gold < cost)
            {
                return;
            }
            user.Gold -= cost;
            UpgradeItemLevelById(id);
            // Must follow the level change, so that the row shows the new level and its next
            // price.
            UpdateUI(false);
            AudioManager.PlaySoundById(2);
        });
        if (ad?.GetComponent<ADBtnGroup>() is { } offer)
        {
            offer.sureButtonListener = () =>
            {
                // The ad is offered while gold is below the price, so the whole balance goes as
                // part payment: 320 gold against 500 becomes 0.
                UserModel.Instance.Gold = 0;
                UpgradeItemLevelById(id);
                UpdateUI(false);
            };
        }
        if (row.Find("InfoBtn")?.GetComponent<Button>() is { } info)
        {
            var title = TitleIds[id - 1];
            var body = InfoIds[id - 1];
            info.onClick.AddListener(() =>
            {
                var view = UIManager.Instance?.AddView(UIInfoPanel.AssetPath);
                view?.GetComponent<UIInfoPanel>()?.Show(LanguageAdapter.GetTextOr(title, ""), LanguageAdapter.GetTextOr(body, ""), true);
            });
        }
    }

    /// <summary>Refreshes the three rows.</summary>
    public virtual void UpdateUI(bool isAddButtonListener = false)
    {
        for (var id = 1; id <= 3; id++)
        {
            UpdateItemUI(id, isAddButtonListener);
        }
    }
}
