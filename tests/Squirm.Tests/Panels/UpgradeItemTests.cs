/*
 * Drives the upgrade rows through a HUD fixture: a test sets gold or a level on the static
 * UserModel.Instance, the row refreshes, and the test reads its labels and buttons, buys, then
 * checks gold, level and announcements. The constructor hooks the static UpgradeItem.OnUpgrade
 * event and Dispose unhooks it, so purchases collect in one list even when Reopen swaps the
 * fixture. Rows come either from the HUD, through Row, or from a bare object, through Bound, which
 * exercises the binding by name. The last tests leave the rows and check what UpgradeEffects reads
 * from the price ladders at the stored levels.
 */
using Squirm.Game.Data;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Squirm.Tests.UI;
using Table;
using Xunit;

namespace Squirm.Tests.Panels;

/// <summary>The HUD's upgrade strip: rows bound by name, prices, buying with gold or a video, the max mark.</summary>
public sealed class UpgradeItemTests : IDisposable
{
    private const string AdsOn = "isAdEnabled = true\n" + HudFixture.Settings;

    private HudFixture f;
    /// <summary>
    /// Filled by onUpgrade. The level text is captured while the event runs, so it proves whether
    /// the row had refreshed before announcing.
    /// </summary>
    private readonly List<(string Item, string LevelShown)> upgrades = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added to the static
    /// event.
    /// </summary>
    private readonly Action<string> onUpgrade;

    public UpgradeItemTests()
    {
        f = new HudFixture();
        // The lambda reads f when it runs, so after Reopen it looks in the new HUD. The
        // null-conditional chain turns a missing row or label into an empty text instead of
        // throwing inside the event.
        onUpgrade = item => upgrades.Add((item, f.Hud.upgradePanel!.transform.Find("Upgrade" + item)?.GetComponent<UpgradeItem>()?.lvText?.text ?? ""));
        UpgradeItem.OnUpgrade += onUpgrade;
    }

    public void Dispose()
    {
        UpgradeItem.OnUpgrade -= onUpgrade;
        f.Dispose();
    }

    /// <summary>
    /// Replaces the fixture when a test needs other settings, or progress that must be in place
    /// before the rows bind, which beforeHud supplies. Call it before taking a Row, since rows of
    /// the old HUD go with the old fixture.
    /// </summary>
    private void Reopen(string settings, Action? beforeHud = null)
    {
        f.Dispose();
        f = new HudFixture(settings, beforeHud: beforeHud);
    }

    private UpgradeItem Row(string property) =>
        f.Hud.upgradePanel!.transform.Find("Upgrade" + property)!.GetComponent<UpgradeItem>()!;

    /// <summary>
    /// Null counts as hidden, so Assert.False(Shown(x)) also passes when x does not exist. An
    /// object under an inactive parent is hidden too, because the check is on ActiveInHierarchy.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.gameObject.ActiveInHierarchy;

    /// <summary>The shipped ladder's price of each level, by the progress property its row raises.</summary>
    private static long Price(string property, int level) => property switch
    {
        "HpLevel" => AllHPCfg.Instance.HPCfgs[level].price,
        "DamageLevel" => AllDamageCfg.Instance.DamageCfgs[level].price,
        "AttackSpeedLevel" => AllAttackSpeedCfg.Instance.AttackSpeedCfgs[level].price,
        "IncomeLevel" => AllIncomeCfg.Instance.IncomeCfgs[level].price,
        _ => throw new ArgumentOutOfRangeException(nameof(property)),
    };

    [Theory]
    [InlineData("HpLevel")]
    [InlineData("DamageLevel")]
    [InlineData("AttackSpeedLevel")]
    [InlineData("IncomeLevel")]
    public void GoldEqualToThePriceBuysTheNextLevelAndLeavesNothing(string property)
    {
        long price = Price(property, 0), nextPrice = Price(property, 1);
        // Guards the test's own data: later lines compare labels with "$" plus the plain number,
        // which would fail for a price in the short form, and a higher second price is what makes
        // the row unaffordable again.
        Assert.True(nextPrice > price && nextPrice < 1000, "the first two prices show in full");
        var row = Row(property);
        Assert.Equal(39, row.GetItemLevelMax());
        // The label is one above the stored level: stored 0 shows "level 1", and stored 39, the
        // maximum, shows "level 40".
        Assert.Equal("level 1", row.lvText!.text);
        UserModel.Instance.Gold = price;
        // The gold change refreshes the row: the price shows in the normal label and the button can be pressed.
        Assert.True(row.upgradeButton!.interactable);
        Assert.Equal("$" + price, row.text!.text);
        Assert.True(Shown(row.text));
        Assert.False(Shown(row.textRed));
        Assert.False(Shown(row.transform.Find("GreyMask")));

        row.upgradeButton.Press();

        Assert.Equal(0L, UserModel.Instance.Gold);
        Assert.Equal(1, UserModelProperty.Find(property)!.GetValue());
        // Announced once, after the row has refreshed.
        Assert.Equal(new[] { (property, "level 2") }, upgrades);
        // Gold is now 0 and the next price is positive, so the new price appears in the red label
        // and the button goes dead.
        Assert.Equal("$" + nextPrice, row.textRed!.text);
        Assert.False(row.upgradeButton.interactable);
        // The level is kept in the store under the progress key.
        f.Game.Restart();
        Assert.Equal(1, UserModelProperty.Find(property)!.GetValue());
    }

    [Fact]
    public void GoldLandingCoinByCoinKeepsTheRowsTextsUntilTheLevelOrPriceChanges()
    {
        var row = Row("HpLevel");
        long first = Price("HpLevel", 0);
        // This first change makes the texts that the loop then compares against.
        UserModel.Instance.Gold = 10;
        var level = row.lvText!.text;
        var price = row.textRed!.text;
        Assert.Equal("$" + first, price);
        // Coins landing one after another: the row refreshes (red price, nothing to buy) on the texts it made.
        for (var gold = 11L; gold < first; gold += 7)
        {
            UserModel.Instance.Gold = gold;
            // Same compares references, so a refresh that built an equal string again would fail
            // here. That keeps a stream of coins from allocating new texts.
            Assert.Same(level, row.lvText.text);
            Assert.Same(price, row.textRed.text);
            Assert.False(row.upgradeButton!.interactable);
        }
        UserModel.Instance.Gold = first;
        Assert.True(row.upgradeButton!.interactable);
        // Reaching the price moves it from the red label to the normal one, yet the string object
        // is still the one made at 10 gold.
        Assert.Same(price, row.text!.text);
        row.upgradeButton.Press();
        // A new level and price make new texts.
        Assert.Equal("level 2", row.lvText.text);
        Assert.Equal("$" + Price("HpLevel", 1), row.textRed.text);
    }

    [Fact]
    public void GoldOneShortWithAdsOffShowsTheRedPriceAndTheGreyMaskAndBuysNothing()
    {
        var row = Row("DamageLevel");
        long price = Price("DamageLevel", 0);
        // One below the price is the boundary case: the purchase needs gold greater than or equal
        // to the price.
        UserModel.Instance.Gold = price - 1;
        Assert.True(Shown(row.upgradeButton));
        Assert.False(row.upgradeButton!.interactable);
        Assert.False(Shown(row.adButton));
        Assert.True(Shown(row.textRed));
        Assert.False(Shown(row.text));
        Assert.Equal("$" + price, row.textRed!.text);
        Assert.True(Shown(row.transform.Find("GreyMask")));

        // Even a click that gets through (the button is inert to fingers) spends nothing.
        row.UpgradeItemByGold();
        Assert.Equal(price - 1, UserModel.Instance.Gold);
        Assert.Equal(0, UserModel.Instance.DamageLevel);
        Assert.Empty(upgrades);
    }

    [Fact]
    public void GoldOneShortWithAdsOnOffersOnlyTheVideoWhichSpendsTheRestAndRaisesTheLevel()
    {
        Reopen(AdsOn);
        var row = Row("HpLevel");
        UserModel.Instance.Gold = Price("HpLevel", 0) - 1;
        Assert.True(Shown(row.adButton));
        Assert.False(Shown(row.upgradeButton));
        Assert.False(Shown(row.transform.Find("GreyMask")));

        // Calls the row's handler directly rather than pressing the button. The level is already
        // raised when the call returns, so no waiting is needed here.
        row.UpgradeItemByAd();

        // The video covers the shortfall: the player had price - 1, and all of it is taken,
        // leaving 0 rather than -1.
        Assert.Equal(0L, UserModel.Instance.Gold);
        Assert.Equal(1, UserModel.Instance.HpLevel);
        Assert.Equal(new[] { ("HpLevel", "level 2") }, upgrades);
        // With enough gold the video gives way to the buy button.
        UserModel.Instance.Gold = 1000;
        Assert.False(Shown(row.adButton));
        Assert.True(Shown(row.upgradeButton));
    }

    [Fact]
    public void TheLastRowShowsTheMaxMarkAndNothingRaisesTheLevelFurther()
    {
        // The level is set before the HUD exists, so the row has to show the max mark from its
        // first binding and not through an upgrade.
        Reopen(AdsOn, () => UserModel.Instance.IncomeLevel = 39);
        var row = Row("IncomeLevel");
        UserModel.Instance.Gold = 10_000_000;
        Assert.Equal("level 40", row.lvText!.text);
        Assert.True(Shown(row.maxTf));
        Assert.False(Shown(row.upgradeButton));
        Assert.False(Shown(row.adButton));

        // With ten million gold, the refusal can come from the level cap alone and not from the
        // price. Both ways of buying are tried, and neither may touch gold, level or the event.
        row.UpgradeItemByGold();
        row.UpgradeItemByAd();
        Assert.Equal(39, UserModel.Instance.IncomeLevel);
        Assert.Equal(10_000_000L, UserModel.Instance.Gold);
        Assert.Empty(upgrades);
    }

    [Fact]
    public void PricesUseTheShortNumberForm()
    {
        Reopen(HudFixture.Settings, () => UserModel.Instance.HpLevel = 12);
        // More than the 14500 price, so the row uses the normal label that the assertion reads and
        // not the red one.
        UserModel.Instance.Gold = 20_000;
        // The HP ladder's level 12 costs 14500.
        Assert.Equal("$14.5K", Row("HpLevel").text!.text);
    }

    /// <summary>
    /// Builds a row outside the HUD with the given binding names; it has none of the child labels
    /// or buttons a HUD row has.
    /// </summary>
    private UpgradeItem Bound(string property, string table, string price)
    {
        var go = new GameObject("Row");
        // The object stays inactive until the three names are set, because activating it is what
        // starts the binding. Added to an active object, the row would bind with its names still
        // unset.
        go.SetActive(false);
        var item = go.AddComponent<UpgradeItem>();
        item.userModelPropertyName = property;
        item.cfgFileName = table;
        item.priceFieldName = price;
        go.SetActive(true);
        return item;
    }

    /// <summary>
    /// The cases fail at successive stages: no property name, a property UserModel lacks, no table
    /// name, and a table class without an Instance property. The messages are compared as whole
    /// lines, so their wording is part of what is tested.
    /// </summary>
    [Theory]
    [InlineData("", "HPCfg", "---------------UpgradeItem userModelPropertyName is null")]
    [InlineData("ManaLevel", "HPCfg", "---------------UpgradeItem userModelPropertyName:ManaLevel 在UserModel中不存在该属性")]
    [InlineData("HpLevel", "", "---------------UpgradeItem cfgFileName is null")]
    [InlineData("HpLevel", "StoryCfg", "---------------UpgradeItem cfgFileName:StoryCfg 在AllStoryCfg中不存在Instance属性")]
    public void ABindingErrorIsLoggedAndLeavesTheRowInert(string property, string table, string message)
    {
        var item = Bound(property, table, "price");
        Assert.Contains(message, f.DebugLines());
        // No gold subscription: a gold change does not touch the row's (missing) parts.
        UserModel.Instance.Gold = 5;
        Assert.Null(item.upgradeButton);
        Assert.Equal(0, item.maxLevel);
    }

    [Fact]
    public void AMissingTableTypeStillWiresTheRowAtItsMaxMarkAndAMissingPriceFieldReadsZero()
    {
        // Unlike a table class without Instance, a table type that does not exist does not stop
        // the wiring: the row goes on with a maximum level of 0, so its starting level is already
        // the last.
        var item = Bound("HpLevel", "ManaCfg", "price");
        Assert.Equal(0, item.GetItemLevelMax());
        Assert.Contains("---------------UpgradeItem cfgs is null", f.DebugLines());

        var badPrice = Bound("HpLevel", "HPCfg", "cost");
        Assert.Equal(0L, badPrice.GetCostGoldByLevel(0));
        Assert.Contains("---------------UpgradeItem priceFieldName:cost在HPCfg中不存在该属性", f.DebugLines());
        // The same helper with the right field name gives the real price, so the zero above comes
        // from the name "cost" and not from the bare object.
        Assert.Equal(Price("HpLevel", 0), Bound("HpLevel", "HPCfg", "price").GetCostGoldByLevel(0));
    }

    [Fact]
    public void TheRoleRowsSellTheSelectedRolesWeaponAndStrengthPerGroup()
    {
        var go = new GameObject("Role rows");
        go.SetActive(false);
        var weapon = go.AddComponent<UpgradeRoleItem>();
        weapon.upgradeType = UpgradeType.Weapon;
        weapon.priceFieldName = "cost";
        go.SetActive(true);
        // The test never sets id, so 1 is what the row picked up on activation; the level checks
        // below use the same id.
        Assert.Equal(1, weapon.id);
        Assert.Equal(14, weapon.GetItemLevelMax());
        UserModel.Instance.Gold = 1000;
        var price = weapon.GetCostGoldByLevel(0);
        Assert.True(price > 0);
        weapon.UpgradeItemByGold();
        Assert.Equal(1000L - price, UserModel.Instance.Gold);
        Assert.Equal(1, UserModel.Instance.GetWeaponLevel(1));
        // Weapon and strength levels are stored separately, so buying one must leave the other at
        // 0.
        Assert.Equal(0, UserModel.Instance.GetStrengthLevel(1));
        Assert.Equal("Weapon", upgrades.Single().Item);
    }

    [Fact]
    public void ANegativeStoredLevelIsPutBackToZeroWithOneLineAndNothingElseIsLost()
    {
        f.Game.Store.SetInt("d_0damageLevel", -4);
        // Valid values beside the broken one show that the repair is confined to a single key.
        f.Game.Store.SetInt("d_0hpLevel", 6);
        f.Game.Store.SetString("d_0gold", "777");
        f.Game.Restart();
        Assert.Equal(0, UserModel.Instance.DamageLevel);
        Assert.Equal(6, UserModel.Instance.HpLevel);
        Assert.Equal(777L, UserModel.Instance.Gold);
        // The fallback is -1, so reading 0 proves that the repaired level was written back to the
        // store and the key was not merely dropped.
        Assert.Equal(0, f.Game.Store.GetInt("d_0damageLevel", -1));
        Assert.Single(f.Game.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("d_0damageLevel"));
    }

    /// <summary>
    /// The result is rounded to the nearest whole number with halves going up: 10 at 12.5% is 11.25
    /// and gives 11, while 7 at 50% is 10.5 and gives 11. Zero and negative gold come back
    /// unchanged, so -5 does not grow to -7.5.
    /// </summary>
    [Theory]
    [InlineData(100, 0f, 100)]
    [InlineData(100, 5f, 105)]
    [InlineData(10, 12.5f, 11)]
    [InlineData(7, 50f, 11)]
    [InlineData(0, 50f, 0)]
    [InlineData(-5, 50f, -5)]
    public void IncomeAddsItsPercentToGold(int gold, float percent, int expected) =>
        Assert.Equal(expected, UpgradeEffects.WithIncome(gold, percent));

    [Fact]
    public void TheBoughtLevelsAreWhatPlayReadsFromTheLadders()
    {
        // Four different levels, so an effect that read another ladder's level would land on the
        // wrong row.
        UserModel.Instance.IncomeLevel = 2;
        UserModel.Instance.HpLevel = 3;
        UserModel.Instance.AttackSpeedLevel = 1;
        UserModel.Instance.DamageLevel = 4;
        Assert.Equal(AllIncomeCfg.Instance.IncomeCfgs[2].percent, UpgradeEffects.IncomePercent);
        Assert.Equal(AllHPCfg.Instance.HPCfgs[3].hpMultiple, UpgradeEffects.HpMultiple, 5);
        Assert.Equal(AllAttackSpeedCfg.Instance.AttackSpeedCfgs[1].speed, UpgradeEffects.AttackSpeed, 5);
        Assert.Same(AllDamageCfg.Instance.DamageCfgs[4], UpgradeEffects.Damage);
        // Each of those rows differs from its neighbours, so a level read one row off would show.
        Assert.NotEqual(AllHPCfg.Instance.HPCfgs[2].hpMultiple, AllHPCfg.Instance.HPCfgs[3].hpMultiple);
        Assert.Equal(6f, UpgradeEffects.IncomePercent);
        // A level past the last row reads the last row.
        UserModel.Instance.IncomeLevel = 99;
        Assert.Equal(98f, UpgradeEffects.IncomePercent);
        // 80 gold plus 98% is 158.4, which rounds to 158.
        Assert.Equal(158, UpgradeEffects.WithIncome(80));
    }

    /// <summary>
    /// RowAt does not clamp: level 99 gives no row here, whereas IncomePercent falls back to the
    /// last row for the same level.
    /// </summary>
    [Theory]
    [InlineData(4, 38f)]
    [InlineData(0, 10f)]
    [InlineData(99, null)]
    [InlineData(-1, null)]
    public void AGateReadsTheRowAtExactlyTheStoredLevelAndSaysSoWhenThereIsNone(int level, float? damageBase)
    {
        using var errors = new ErrorLines("DamageCfg");
        var row = UpgradeEffects.RowAt(static () => AllDamageCfg.Instance.DamageCfgs, "DamageCfg", level, "the gate keeps its value");

        // A missing row makes the conditional access null, which matches the null in the case
        // data.
        Assert.Equal(damageBase, row?.damageBase);
        if (damageBase is null)
        {
            Assert.Equal($"DamageCfg has no row at level {level}; the gate keeps its value", Assert.Single(errors.Lines));
        }
        else
        {
            Assert.Empty(errors.Lines);
        }
    }
}
