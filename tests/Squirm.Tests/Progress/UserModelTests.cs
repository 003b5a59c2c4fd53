/*
 * Checks the player's saved progress through UserModel.Instance, both by its properties and by the
 * raw keys behind them in game.Store. xUnit builds a new instance of the class for each test case
 * and disposes it afterwards, so each case works on a GameStatics of its own. Where a test needs a
 * model that reads everything anew it calls game.Restart(), after which UserModel.Instance is a
 * different object over the same stored values. Saved values and settings text are therefore
 * planted before the restart.
 */
using Squirm.Game.Data;
using Squirm.Tests.Settings;
using Xunit;

namespace Squirm.Tests.Progress;

public sealed class UserModelTests : IDisposable
{
    readonly GameStatics game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void AFreshInstallStartsAtTheBeginning()
    {
        var m = UserModel.Instance;
        Assert.Equal(0, m.LevelId);
        Assert.Equal(0, m.Gold);
        Assert.Equal(0, m.HpLevel);
        Assert.Equal(0, m.DamageLevel);
        Assert.Equal(0, m.AttackSpeedLevel);
        Assert.Equal(0, m.IncomeLevel);
        Assert.Equal(0, m.RangeLevel);
        // The selected role is the one default here that is not 0, and the two role level checks
        // below ask for that same role 1.
        Assert.Equal(1, m.SelectRoleId);
        Assert.Equal(0, m.GetWeaponLevel(1));
        Assert.Equal(0, m.GetStrengthLevel(1));
    }

    [Fact]
    public void ProgressSurvivesARestart()
    {
        var m = UserModel.Instance;
        m.LevelId = 12;
        // Three billion is above int.MaxValue (2,147,483,647), so a balance passed through a
        // 32-bit integer anywhere on the way would fail below.
        m.Gold = 3_000_000_000L;
        // The levels get the distinct values 1 to 7, so two properties sharing or swapping a key
        // would show after the restart.
        m.HpLevel = 1;
        m.DamageLevel = 2;
        m.AttackSpeedLevel = 3;
        m.IncomeLevel = 4;
        m.RangeLevel = 5;
        m.SetWeaponLevel(1, 6);
        m.SetStrengthLevel(1, 7);

        game.Restart();

        var after = UserModel.Instance;
        // A different object proves that the values below were read back and are not fields left
        // over from the old model.
        Assert.NotSame(m, after);
        Assert.Equal(12, after.LevelId);
        Assert.Equal(3_000_000_000L, after.Gold);
        // Gold is kept as decimal text, unlike the levels, which go through the store's integer
        // calls.
        Assert.Equal("3000000000", game.Store.GetString("d_0gold"));
        Assert.Equal([1, 2, 3, 4, 5], [after.HpLevel, after.DamageLevel, after.AttackSpeedLevel, after.IncomeLevel, after.RangeLevel]);
        Assert.Equal(6, after.GetWeaponLevel(1));
        Assert.Equal(7, after.GetStrengthLevel(1));
    }

    [Theory]
    [InlineData("HpLevel", "d_0hpLevel")]
    [InlineData("DamageLevel", "d_0damageLevel")]
    [InlineData("AttackSpeedLevel", "d_0attackSpeedLevel")]
    [InlineData("IncomeLevel", "d_0incomeLevel")]
    [InlineData("RangeLevel", "d_0rangeLevel")]
    [InlineData("LevelId", "d_0levelId")]
    public void ALevelSetByPropertyNameIsStoredUnderItsKeyAtOnce(string property, string key)
    {
        // The upgrade panel names its property in the editor and reaches it by that name.
        var p = typeof(UserModel).GetProperty(property)!;
        p.SetValue(UserModel.Instance, 9);

        // The fallback of -1 tells a missing key from a stored value. No restart comes between, so
        // the setter itself must have written.
        Assert.Equal(9, game.Store.GetInt(key, -1));
        Assert.Equal(9, p.GetValue(UserModel.Instance));
    }

    [Fact]
    public void TheSettingsLevelOverridesTheSavedOneButAdvancingStillStores()
    {
        game.Store.SetInt("d_0levelId", 7);
        game.SettingsText = "loadLevel = 3";
        game.Restart();

        // The setting counts levels from 1 and LevelId from 0, so loadLevel = 3 gives 2 in place
        // of the saved 7.
        Assert.Equal(2, UserModel.Instance.LevelId);
        UserModel.Instance.LevelId++;
        // The increment starts from the overriding 2, so 3 replaces the saved 7.
        Assert.Equal(3, game.Store.GetInt("d_0levelId"));
    }

    [Fact]
    public void TheSelectedRoleIsReadFromTheStore()
    {
        game.Store.SetInt("d_0selectRoleId", 2);
        game.Restart();
        Assert.Equal(2, UserModel.Instance.SelectRoleId);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("99999999999999999999")]
    public void AStoredGoldTextThatIsNoWholeNumberReadsAsZero(string stored)
    {
        // The last case is a whole number but exceeds long.MaxValue (about 9.2e18), so overflow
        // must read as zero too.
        game.Store.SetString("d_0gold", stored);
        Assert.Equal(0, UserModel.Instance.Gold);
    }

    [Fact]
    public void RoleLevelsAreKeptApartAndNeverCached()
    {
        var m = UserModel.Instance;
        m.SetWeaponLevel(1, 3);
        m.SetWeaponLevel(2, 5);
        m.SetStrengthLevel(2, 8);

        Assert.Equal(3, game.Store.GetInt("d_0weaponLevel1"));
        Assert.Equal(5, game.Store.GetInt("d_0weaponLevel2"));
        Assert.Equal(8, game.Store.GetInt("d_0strengthLevel2"));
        // Only role 2 was given a strength level, so its 8 must not show up for role 1.
        Assert.Equal(0, m.GetStrengthLevel(1));

        // A write that goes around the model is seen by the next read.
        game.Store.SetInt("d_0weaponLevel1", 11);
        Assert.Equal(11, m.GetWeaponLevel(1));
    }

    [Fact]
    public void SettingGoldNotifiesEverySubscriberOnceWithTheNewBalance()
    {
        var a = new List<long>();
        var b = new List<long>();
        void A(long g) => a.Add(g);
        void B(long g) => b.Add(g);
        // The event is static and would keep these handlers after the test, hence the removal in
        // the finally block. Removing B a second time there does nothing.
        UserModel.OnGoldChange += A;
        UserModel.OnGoldChange += B;
        try
        {
            UserModel.Instance.Gold += 150;
            UserModel.OnGoldChange -= B;
            // Subscribers get the balance itself: 40, not the change of -110.
            UserModel.Instance.Gold = 40;
        }
        finally
        {
            UserModel.OnGoldChange -= A;
            UserModel.OnGoldChange -= B;
        }

        Assert.Equal([150L, 40L], a);
        Assert.Equal([150L], b);
        // The balance is stored before anyone hears of it.
        Assert.Equal("40", game.Store.GetString("d_0gold"));
    }
}
