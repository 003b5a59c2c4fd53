/*
 * Checks how table files become typed rows: through the shared table classes, through the registry
 * that finds tables by name, and through the check of the whole package. A test that loads a table
 * first opens a TableTestFiles and fills it with CSV-built or shipped bytes, and only then touches
 * the table, because Instance reads its file on first use. The shared tables and the LoadFailed
 * event are static. The read counts and the null checks on ins therefore hold only if the table in
 * question is still unloaded when the test starts.
 */
using Squirm.Game.Data;
using Table;
using Xunit;

namespace Squirm.Tests.Data;

public class SharedTableTests
{
    /// <summary>
    /// Id 2 appears twice so that a lookup has to choose between two rows. Row 1 alone fills
    /// _scenepos, whose cell 0|0|5 is read as three floats.
    /// </summary>
    private const string Levels =
        "id,isauto,environment,floor,level,decoration,_scenepos,rewardScene,type\n" +
        "1,1,2,,Levels/Level1,,0|0|5,,0\n" +
        "2,0,3,,Levels/Level2,,,,0\n" +
        "2,1,4,,Levels/Duplicate,,,,0\n";

    /// <summary>
    /// Here the id is a group key and not unique: rows A and C share id 1 with a row of id 2
    /// between them, so a group lookup must gather rows that are not adjacent.
    /// </summary>
    private const string Weapons =
        "id,damage,distance,model,cost\n" +
        "1,10,250,Weapons/A,100\n" +
        "2,12,260,Weapons/B,120\n" +
        "1,15,300,Weapons/C,200\n";

    [Fact]
    public void Files_are_read_through_the_package_address()
    {
        using var files = new TableTestFiles();
        files.AddCsv(LevelCfg.Schema, Levels);
        LevelCfg.LoadBytes();
        Assert.Equal("jar:file://" + TableTestFiles.DataPath + "!/assets/LevelCfg.bytes", Assert.Single(files.Addresses));
    }

    [Fact]
    public void The_shared_table_reads_its_file_once_and_LoadBytes_reads_on_every_call()
    {
        using var files = new TableTestFiles();
        files.AddCsv(LevelCfg.Schema, Levels);

        var first = AllLevelCfg.Instance;
        Assert.Same(first, AllLevelCfg.Instance);
        Assert.Same(first, AllLevelCfg.ins);
        Assert.Equal(3, first.LevelCfgs.Count);
        // Three uses of the shared table cost one read. The two LoadBytes calls below bypass the
        // shared instance and add one read each, which gives 3.
        Assert.Equal(1, files.ReadsOf("LevelCfg.bytes"));

        var a = LevelCfg.LoadBytes();
        var b = LevelCfg.LoadBytes();
        Assert.NotSame(a, b);
        Assert.Equal(3, files.ReadsOf("LevelCfg.bytes"));
    }

    [Fact]
    public void Lookups_cache_hits_and_let_the_first_duplicate_win()
    {
        using var files = new TableTestFiles();
        files.AddCsv(LevelCfg.Schema, Levels);
        var table = AllLevelCfg.Instance;

        var row = table.GetLevelCfgById(2);
        // Two rows match id 2, and the earlier one in the file is returned, not Levels/Duplicate.
        Assert.Equal("Levels/Level2", row!.level);
        Assert.Same(row, table.idDict[2]);
        Assert.Same(row, table.GetLevelCfgById(2));
        Assert.Equal([0f, 0f, 5f], table.GetLevelCfgById(1)!.scenepos!);
        // An empty array cell arrives as null, not as an empty list, so readers of scenepos must
        // allow for null.
        Assert.Null(row.scenepos);
    }

    [Fact]
    public void A_missing_id_returns_nothing_twice_and_caches_nothing()
    {
        using var files = new TableTestFiles();
        files.AddCsv(LevelCfg.Schema, Levels);
        var table = AllLevelCfg.Instance;

        Assert.Null(table.GetLevelCfgById(31));
        Assert.Null(table.GetLevelCfgById(31));
        // A miss leaves no null entry behind in idDict. Group lookups differ: they do keep an
        // empty result.
        Assert.Empty(table.idDict);
    }

    [Fact]
    public void Group_lookups_keep_file_order_and_cache_empty_groups()
    {
        using var files = new TableTestFiles();
        files.AddCsv(WeaponCfg.Schema, Weapons);
        var table = AllWeaponCfg.Instance;

        Assert.Equal(["Weapons/A", "Weapons/C"], table.GetWeaponCfgsById(1).Select(w => w.model));
        var none = table.GetWeaponCfgsById(9);
        Assert.Empty(none);
        // The second call returns the very same empty list, which shows that a group without rows
        // is cached like a filled one.
        Assert.Same(none, table.GetWeaponCfgsById(9));
        Assert.Same(table.GetWeaponCfgsById(1), table.GetWeaponCfgsById(1));
    }

    [Fact]
    public void GrabMoney_levels_are_cached_by_level_id()
    {
        using var files = new TableTestFiles();
        files.AddCsv(GrabMoneyLevelCfg.Schema, "LevelID,GoalCash,StepNum,CylinderNumber\n4,500,6,3\n7,900,8,4\n");
        var table = AllGrabMoneyLevelCfg.Instance;
        Assert.Equal(900f, table.GetGrabMoneyLevelCfgByLevelID(7)!.GoalCash);
        Assert.Same(table.levelidDict[7], table.GetGrabMoneyLevelCfgByLevelID(7));
        Assert.Null(table.GetGrabMoneyLevelCfgByLevelID(1));
    }

    [Fact]
    public void A_missing_file_throws_a_clear_error_reports_it_and_keeps_no_empty_table()
    {
        using var files = new TableTestFiles();
        var reported = new List<TableLoadException>();
        // A named local function lets the finally block remove exactly the handler that was added.
        // The event is static, so a handler left behind would go on collecting failures of later
        // tests.
        void Report(TableLoadException e) => reported.Add(e);
        TableFiles.LoadFailed += Report;
        try
        {
            var e = Assert.Throws<TableLoadException>(() => AllRoleCfg.Instance);
            Assert.Equal("RoleCfg.bytes", e.FileName);
            Assert.Equal("Table file \"RoleCfg.bytes\": missing from the application package", e.Message);
            // The caller and the event receive the same exception object, and the event fires once
            // for the failed load.
            Assert.Same(e, Assert.Single(reported));
            // A failed load must leave ins null, or the retry below would find an empty table
            // instead of reading the file.
            Assert.Null(AllRoleCfg.ins);

            // Once the file is there the next use loads it.
            files.AddCsv(RoleCfg.Schema, "id,roleName,model,groundTexture,sky,environment,weaponGroupID,strengthGroupID\n1,Gloop,Roles/Gloop,,,,1,1\n");
            Assert.Equal("Roles/Gloop", AllRoleCfg.Instance.GetRoleCfgById(1)!.model);
        }
        finally
        {
            TableFiles.LoadFailed -= Report;
        }
    }

    [Fact]
    public void A_file_of_another_table_is_refused_by_name()
    {
        using var files = new TableTestFiles();
        files.AddCsv(LevelCfg.Schema, Levels);
        // These bytes are a valid table of the wrong kind, so the refusal must come from the
        // missing list member and not from damaged data.
        files.Files["EnvironmentCfg.bytes"] = files.Files["LevelCfg.bytes"];
        var e = Assert.Throws<TableLoadException>(() => AllEnvironmentCfg.Instance);
        Assert.Contains("has no member \"EnvironmentCfgs\"", e.Message);
    }

    [Fact]
    public void Ladders_are_reached_by_position()
    {
        using var files = new TableTestFiles();
        files.AddCsv(DamageCfg.Schema, "id,damageBase,damageMultiple,price\n1,10,0.2,120\n2,12,0.21,140\n");
        var ladder = AllDamageCfg.Instance.DamageCfgs;
        // Positions count from 0 and ids from 1, so ladder[1] is the row with id 2. Its value is
        // 12 + 0.21 × 100 = 33.
        Assert.Equal(12f + 0.21f * 100, ladder[1].damageBase + ladder[1].damageMultiple * 100);
        Assert.Equal(140L, ladder[1].price);
    }
}

public class TableRegistryTests
{
    // Each ladder's first price as its typed rows read it: the binding by name must reach the very same field.
    private static readonly Dictionary<string, Func<long>> FirstPrices = new()
    {
        ["HPCfg"] = static () => AllHPCfg.Instance.HPCfgs[0].price,
        ["DamageCfg"] = static () => AllDamageCfg.Instance.DamageCfgs[0].price,
        ["AttackSpeedCfg"] = static () => AllAttackSpeedCfg.Instance.AttackSpeedCfgs[0].price,
        ["IncomeCfg"] = static () => AllIncomeCfg.Instance.IncomeCfgs[0].price,
        ["RangeCfg"] = static () => AllRangeCfg.Instance.RangeCfgs[0].price,
    };

    [Theory]
    [InlineData("HPCfg", "price")]
    [InlineData("DamageCfg", "price")]
    [InlineData("AttackSpeedCfg", "price")]
    [InlineData("IncomeCfg", "price")]
    [InlineData("RangeCfg", "price")]
    public void Upgrade_bindings_reach_table_list_and_price_by_name(string cfgFileName, string priceFieldName)
    {
        using var files = new TableTestFiles();
        files.AddShippedTables();
        // The typed read comes first and supplies the expected value. A price of 0 is ruled out so
        // that a binding that yields a default value cannot pass.
        var firstPrice = FirstPrices[cfgFileName]();
        Assert.True(firstPrice > 0);

        var table = TableRegistry.FindTableClass("Table.All" + cfgFileName);
        Assert.NotNull(table);
        Assert.True(table!.HasInstance);
        // The list member is the table name plus "s": HPCfg gives the class Table.AllHPCfg and the
        // list HPCfgs.
        var cfgs = table.GetSharedList(cfgFileName + "s");
        Assert.NotNull(cfgs);
        Assert.True(cfgs!.Count >= 30);
        Assert.True(TableRegistry.TryGetInt64(cfgs[0]!, priceFieldName, out long price));
        Assert.Equal(firstPrice, price);
    }

    [Fact]
    public void Weapon_and_strength_costs_are_reached_by_their_member_name()
    {
        var row = new Table.WeaponCfg { id = 1, cost = 350 };
        Assert.True(TableRegistry.TryGetInt64(row, "cost", out long cost));
        Assert.Equal(350, cost);
        Assert.False(TableRegistry.TryGetInt64(row, "price", out _));
        // The member model exists but holds text, and it is answered with false just like the
        // absent price, without an exception.
        Assert.False(TableRegistry.TryGetInt64(row, "model", out _));
    }

    [Fact]
    public void Names_that_do_not_exist_or_have_no_instance_are_told_apart()
    {
        // The real class is Table.AllHPCfg, so this name differs only in case and shows that
        // lookups are case-sensitive.
        Assert.Null(TableRegistry.FindTableClass("Table.AllHpCfg"));
        Assert.Null(TableRegistry.FindRow("Nothing"));
        var names = TableRegistry.FindTableClass("Table.AllName");
        Assert.False(names!.HasInstance);
        Assert.Null(names.GetSharedList("Names"));
        Assert.Null(TableRegistry.FindRow("HPCfg")!.GetSharedList("HPCfg"));
        // Adding or removing a table changes this count, so the number has to be kept in step with
        // the registry.
        Assert.Equal(20, TableRegistry.All.Count);
    }
}

public class TableCheckTests
{
    [Fact]
    public void Checking_the_package_lists_every_bad_table_and_keeps_nothing_loaded()
    {
        using var files = new TableTestFiles();
        files.AddShippedTables();
        Assert.Empty(TableFiles.CheckAll());
        // The check decodes the tables without filling the shared instances.
        Assert.Null(Table.AllLevelCfg.ins);

        files.Files.Remove("SignCfg.bytes");
        // Keeping only the first 40 bytes leaves a file that starts correctly and breaks off.
        files.Files["TextCfg.bytes"] = files.Files["TextCfg.bytes"][..40];
        var problems = TableFiles.CheckAll();
        // Sorting makes the comparison independent of the order in which the tables are checked.
        // Both faults are listed, so the check goes on after the first one.
        Assert.Equal(["SignCfg.bytes", "TextCfg.bytes"], problems.Select(p => p.FileName).Order());
        Assert.Contains(problems, p => p.Reason.Contains("missing"));
        Assert.Contains(problems, p => p.Reason.Contains("truncated"));
    }
}
