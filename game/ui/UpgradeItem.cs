using System.Collections;
using System.Globalization;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// A row of the upgrade strip: the level of one upgradeable statistic, the gold price of the next level, and a buy
/// button, a watch-a-video button (when the price cannot be paid and ads are on) or the max mark. The row is bound on
/// its asset by name: to a level property of the progress store, to a table whose rows are the levels, and to the
/// price member of those rows. Every upgrade is announced through <see cref="OnUpgrade"/> with the property's name
/// (or "Weapon"/"Strength" for role rows); the run-mode controller shows its upgrade tips on it.
/// </summary>
public class UpgradeItem : Component
{
    /// <summary>Raised after every upgrade with the upgraded property's name.</summary>
    public static event Action<string>? OnUpgrade;

    /// <summary>Buy with gold; the direct child "UpgButton" when not set.</summary>
    public Button? upgradeButton;

    /// <summary>Upgrade for a rewarded video; the direct child "adButton" when not set.</summary>
    public Button? adButton;

    /// <summary>The level; the direct child "lvText" when not set.</summary>
    public Text? lvText;

    /// <summary>The max mark, the descendant "Max".</summary>
    public Transform? maxTf;

    /// <summary>The price when it cannot be paid, "PriceRed" below the buy button.</summary>
    public Text? textRed;

    /// <summary>The price, "Price" below the buy button.</summary>
    public Text? text;

    public string userModelPropertyName = string.Empty;
    public string cfgFileName = string.Empty;

    /// <summary>The table's rows; row i describes level i.</summary>
    public IList cfgs = Array.Empty<object>();

    /// <summary>The number of rows - 1.</summary>
    public int maxLevel;

    public string priceFieldName = string.Empty;

    /// <summary>The resolved level property.</summary>
    public UserModelProperty? userModelPropertyInfo;

    /// <summary>Text ids of the info pop-up.</summary>
    public int infoTitleId;
    public int infoContentId;

    /// <summary>Whether the child "GreyMask" marks an unaffordable buy button.</summary>
    public bool isShowGreyMask;

    private Action<long>? goldHandler;

    /// <summary>The store's gold balance.</summary>
    protected static long Gold => UserModel.Instance.Gold;

    protected override void Awake() => Bind();

    /// <summary>Resolves the row's binding by name and wires it; a binding error logs and leaves the row inert.</summary>
    protected virtual void Bind()
    {
        if (string.IsNullOrEmpty(userModelPropertyName))
        {
            Common.Log("---------------UpgradeItem userModelPropertyName is null");
            return;
        }
        userModelPropertyInfo = UserModelProperty.Find(userModelPropertyName);
        if (userModelPropertyInfo is null)
        {
            Common.Log("---------------UpgradeItem userModelPropertyName:" + userModelPropertyName + " 在UserModel中不存在该属性");
            return;
        }
        if (string.IsNullOrEmpty(cfgFileName))
        {
            Common.Log("---------------UpgradeItem cfgFileName is null");
            return;
        }
        var table = TableRegistry.FindRow(cfgFileName);
        if (table is not null)
        {
            if (!table.HasInstance)
            {
                Common.Log("---------------UpgradeItem cfgFileName:" + cfgFileName + " 在All" + cfgFileName + "中不存在Instance属性");
                return;
            }
            try
            {
                SetRows(table.GetSharedList(table.Schema.ListMemberName));
            }
            catch (TableLoadException e)
            {
                // A damaged or missing table file: the row shows its max mark and sells nothing.
                Log.Error(e.Message);
                SetRows(null);
            }
        }
        Wire();
    }

    /// <summary>Takes <paramref name="rows"/> as the levels (nothing: no levels).</summary>
    protected void SetRows(IList? rows)
    {
        cfgs = rows ?? Array.Empty<object>();
        maxLevel = Math.Max(0, cfgs.Count - 1);
    }

    /// <summary>Subscribes to gold changes and finds and wires the buttons, the info button and the level label.</summary>
    protected void Wire()
    {
        goldHandler ??= OnChangeGold;
        UserModel.OnGoldChange += goldHandler;
        if (upgradeButton is null)
        {
            upgradeButton = transform.Find("UpgButton")?.GetComponent<Button>();
            if (upgradeButton is not null)
            {
                text = Common.seekChildByName(upgradeButton.transform, "Price")?.GetComponent<Text>();
                textRed = Common.seekChildByName(upgradeButton.transform, "PriceRed")?.GetComponent<Text>();
                upgradeButton.onClick.AddListener(UpgradeItemByGold);
            }
            maxTf = Common.seekChildByName(transform, "Max");
        }
        if (adButton is null)
        {
            adButton = transform.Find("adButton")?.GetComponent<Button>();
            // The rewarded video of the ad button ends in the ad upgrade.
            if (adButton?.GetComponent<ADBtnGroup>() is { } offer)
            {
                offer.sureButtonListener = UpgradeItemByAd;
            }
        }
        if (transform.Find("InfoBtn")?.GetComponent<Button>() is { } info)
        {
            info.onClick.AddListener(ShowInfo);
        }
        lvText ??= transform.Find("lvText")?.GetComponent<Text>();
    }

    private void ShowInfo()
    {
        if (infoTitleId == 0 || infoContentId == 0)
        {
            Common.Log("---------------UpgradeItem infoTitleId:" + infoTitleId.ToString(CultureInfo.InvariantCulture)
                + " infoContentId:" + infoContentId.ToString(CultureInfo.InvariantCulture) + " 有一个为0");
            return;
        }
        var view = UIManager.Instance?.AddView(UIInfoPanel.AssetPath);
        view?.GetComponent<UIInfoPanel>()?.Show(LanguageAdapter.GetTextOr(infoTitleId, ""), LanguageAdapter.GetTextOr(infoContentId, ""), true);
    }

    protected override void OnEnable() => UpdateUI();

    protected override void OnDestroy()
    {
        if (goldHandler is not null)
        {
            UserModel.OnGoldChange -= goldHandler;
        }
    }

    /// <summary>Refreshes the row on every change of the gold balance.</summary>
    public void OnChangeGold(long gold) => UpdateUI();

    /// <summary>The stored level of the bound property (0 when unbound).</summary>
    public virtual int GetItemLevelCur() => userModelPropertyInfo?.GetValue() ?? 0;

    /// <summary>The price of <paramref name="level"/>: the row's price member read as a whole number; 0 when it cannot be read.</summary>
    public virtual long GetCostGoldByLevel(int level)
    {
        if (cfgs.Count == 0)
        {
            Common.Log("---------------UpgradeItem cfgs is null");
            return 0;
        }
        if (string.IsNullOrEmpty(priceFieldName))
        {
            Common.Log("---------------UpgradeItem priceFieldName is null");
            return 0;
        }
        if (level < 0 || level >= cfgs.Count)
        {
            // A stored level beyond the table (a table shortened by an update) has no next price.
            return 0;
        }
        var row = cfgs[level];
        // The row of the level last priced: a row refreshed at every change of the gold balance reads no member again.
        if (row is not null && ReferenceEquals(row, pricedRow) && ReferenceEquals(priceFieldName, pricedField))
        {
            return pricedPrice;
        }
        if (row is null || !TableRegistry.TryGetMember(row, priceFieldName, out _))
        {
            Common.Log("---------------UpgradeItem priceFieldName:" + priceFieldName + "在" + cfgFileName + "中不存在该属性");
            return 0;
        }
        if (!TableRegistry.TryGetInt64(row, priceFieldName, out var price))
        {
            return 0;
        }
        pricedRow = row;
        pricedField = priceFieldName;
        pricedPrice = price;
        return price;
    }

    private object? pricedRow;
    private string? pricedField;
    private long pricedPrice;

    /// <summary>The highest level: the table's rows - 1.</summary>
    public virtual int GetItemLevelMax() => maxLevel;

    /// <summary>Raises the bound level by one, refreshes the row and announces the upgrade.</summary>
    public virtual void UpgradeItemLevel()
    {
        if (userModelPropertyInfo is null)
        {
            return;
        }
        userModelPropertyInfo.SetValue(GetItemLevelCur() + 1);
        UpdateUI();
        RaiseUpgrade(userModelPropertyName);
    }

    /// <summary>Buys the next level when the gold covers its price; otherwise nothing happens.</summary>
    public virtual void UpgradeItemByGold()
    {
        var level = GetItemLevelCur();
        if (level >= GetItemLevelMax())
        {
            return;
        }
        var price = GetCostGoldByLevel(level);
        var user = UserModel.Instance;
        if (user.Gold < price)
        {
            return;
        }
        user.Gold -= price;
        AudioManager.PlaySoundById(0, true);
        UpgradeItemLevel();
    }

    /// <summary>After the rewarded video: the remaining gold (below the price) is spent and the level rises by one.</summary>
    public virtual void UpgradeItemByAd()
    {
        if (GetItemLevelCur() >= GetItemLevelMax())
        {
            return;
        }
        UserModel.Instance.Gold = 0;
        AudioManager.PlaySoundById(0, true);
        UpgradeItemLevel();
    }

    /// <summary>Shows the level, the price and whichever of buy, watch-a-video and max applies.</summary>
    // The level and price texts last made: a change of the gold balance that leaves both as they were (every coin that
    // lands) makes no new texts.
    private int shownLevel = -1;
    private string shownLevelText = "";
    private long shownPrice = -1;
    private string shownPriceText = "";

    public virtual void UpdateUI()
    {
        var level = GetItemLevelCur();
        var max = GetItemLevelMax();
        var canUpgrade = level < max;
        var price = GetCostGoldByLevel(level);
        var gold = Gold;
        if (lvText is not null)
        {
            if (level != shownLevel)
            {
                shownLevel = level;
                shownLevelText = "level " + (level + 1).ToString(CultureInfo.InvariantCulture);
            }
            lvText.text = shownLevelText;
        }
        if (upgradeButton is null)
        {
            return;
        }
        var showAd = canUpgrade && GMSettings.Instance.isAdEnabled && gold < price && adButton is not null;
        adButton?.gameObject.SetActive(showAd);
        var showBuy = canUpgrade && !showAd;
        upgradeButton.gameObject.SetActive(showBuy);
        if (isShowGreyMask && transform.Find("GreyMask") is { } grey)
        {
            grey.gameObject.SetActive(showBuy && gold < price);
        }
        maxTf?.gameObject.SetActive(!canUpgrade);
        var affordable = gold >= price;
        upgradeButton.interactable = affordable;
        text?.transform.parent?.gameObject.SetActive(affordable);
        textRed?.transform.parent?.gameObject.SetActive(!affordable);
        if (canUpgrade)
        {
            if (price != shownPrice || shownPriceText.Length == 0)
            {
                shownPrice = price;
                shownPriceText = "$" + BigNumber.ToString(price);
            }
            var shown = shownPriceText;
            if (text is not null)
            {
                text.text = shown;
            }
            if (textRed is not null)
            {
                textRed.text = shown;
            }
        }
    }

    /// <summary>Announces an upgrade of <paramref name="item"/> to the subscribers.</summary>
    public static void RaiseUpgrade(string item) => OnUpgrade?.Invoke(item);
}
