/*
 * Holds the shipped tables to the rules the game design relies on: ids without gaps, references
 * that resolve, ladders that rise, and a paced economy. xUnit creates a new instance for each
 * test, so the constructor supplies the shipped files before the test body reads any table, and
 * Dispose releases them afterwards. Most checks compare neighbouring rows in file order, which
 * makes the order of the CSV rows part of what is tested. The last test plays through the run
 * levels with a simulated player who spends gold before each level, and so ties prices to income.
 */
using System.Globalization;
using Squirm.Game.Data;
using Table;
using Xunit;

namespace Squirm.Tests.Data;

/// <summary>The shipped tables, compiled from assets/tables, hold the designed content and agree with each other.</summary>
public class ShippedTablesTests : IDisposable
{
    private readonly TableTestFiles files = new();

    public ShippedTablesTests()
    {
        files.AddShippedTables();
    }

    public void Dispose() => files.Dispose();

    [Fact]
    public void Every_table_ships_and_loads()
    {
        foreach (var table in TableRegistry.All)
        {
            // Checking the key first makes a missing file fail with its own name instead of a
            // dictionary exception on the next line.
            Assert.True(files.Files.ContainsKey(table.Schema.FileName), table.Schema.FileName);
            Assert.NotEmpty(table.Schema.MapRows(NrbfTableReader.Decode(files.Files[table.Schema.FileName], table.Schema.FileName, table.Schema.ListMemberName)));
        }
    }

    [Fact]
    public void Run_levels_rise_block_by_block_in_every_monster_figure()
    {
        var levels = AllAlienRunLevelCfg.Instance.AlienRunLevelCfgs;
        Assert.True(levels.Count >= 30);
        // Ids must run 1, 2, 3 and so on without gaps. The block messages below depend on it when
        // they turn index start into level start + 1.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Select(l => l.id));

        // Averages over blocks of five levels rise strictly; single levels may dip after a peak.
        // HP and damage of the later run levels are set against the monster levels of their second stages, so for
        // them the peak (boss) levels, which fight the row itself, carry the rise.
        Func<AlienRunLevelCfg, float>[] peakFigures = [l => l.HP, l => l.damage];
        foreach (var figure in peakFigures)
        {
            var peaks = levels.Where(l => l.type == 1).ToList();
            Assert.True(peaks.Count >= 6);
            for (int i = 1; i < peaks.Count; i++)
            {
                // Each peak level is compared with the peak before it, however many ordinary
                // levels lie between them, and equal figures fail too.
                Assert.True(figure(peaks[i]) > figure(peaks[i - 1]), $"peak level {peaks[i].id} after {peaks[i - 1].id}");
            }
        }
        Func<AlienRunLevelCfg, float>[] figures = [l => l.attackSpeed, l => l.range, l => l.goldDrop];
        foreach (var figure in figures)
        {
            // The lowest float lets the first block pass, since it has no earlier block to beat.
            float previous = float.MinValue;
            // Only full blocks of five count. With 32 levels the last block starts at index 25 and
            // covers levels 26 to 30; the last level still has to beat the first one in the check
            // after the loop.
            for (int start = 0; start + 5 <= levels.Count; start += 5)
            {
                float average = levels.Skip(start).Take(5).Average(figure);
                Assert.True(average > previous, $"block starting at level {start + 1}: {average} after {previous}");
                previous = average;
            }
            Assert.True(figure(levels[^1]) > figure(levels[0]));
        }
        Assert.True(levels[^1].HP >= 5 * levels[0].HP, "the last boss is five times the first monster");

        foreach (var l in levels)
        {
            Assert.True(l.sumRewardNum > l.designNum && l.designNum >= 1, $"level {l.id}: the reward track is longer than its design row");
            Assert.InRange(l.growthRate, 0.01f, 0.5f);
            Assert.InRange(l.attenuationRatio, 0.01f, 0.5f);
            Assert.Matches(@"^Levels/Level\d+$", l.level);
        }
    }

    [Fact]
    public void Levels_point_at_rows_that_exist()
    {
        var run = AllAlienRunLevelCfg.Instance;
        var env = AllEnvironmentCfg.Instance;
        var monsters = AllLevelMonsterCfg.Instance;
        foreach (var l in run.AlienRunLevelCfgs)
        {
            Assert.NotNull(env.GetEnvironmentCfgById(l.environment));
            // The two rate ids of a level both refer to the same monster table, so each one needs
            // its own existing row there.
            Assert.NotNull(monsters.GetLevelMonsterCfgById(l.MRateID));
            Assert.NotNull(monsters.GetLevelMonsterCfgById(l.RRateID));
            Assert.Equal(1, l.isauto);
        }
        var baseLevels = AllLevelCfg.Instance.LevelCfgs;
        Assert.True(baseLevels.Count >= 30);
        foreach (var l in baseLevels)
        {
            Assert.NotNull(env.GetEnvironmentCfgById(l.environment));
            // A base level and the run level of the same id must name the same level. A missing
            // run row becomes null through the ?. operator and then fails the comparison with the
            // base row's path.
            Assert.Equal(l.level, run.GetAlienRunLevelCfgById(l.id)?.level);
        }
    }

    [Fact]
    public void Environments_look_different()
    {
        var envs = AllEnvironmentCfg.Instance.EnvironmentCfgs;
        Assert.True(envs.Count >= 5);
        // As many distinct values as rows means that no two environments share a sky colour; fog
        // colour and icon are held to the same rule.
        Assert.Equal(envs.Count, envs.Select(e => e.skycolor).Distinct().Count());
        Assert.Equal(envs.Count, envs.Select(e => e.fogcolor).Distinct().Count());
        Assert.Equal(envs.Count, envs.Select(e => e.levelicon).Distinct().Count());
        foreach (var e in envs)
        {
            // Colours are exactly six hex digits in upper case, without a leading # or an alpha
            // part.
            Assert.Matches("^[0-9A-F]{6}$", e.skycolor);
            Assert.Matches("^[0-9A-F]{6}$", e.fogcolor);
            Assert.True(e.fogdistancemin > 0 && e.fogdistancemax > e.fogdistancemin);
        }
    }

    [Fact]
    public void Upgrade_ladders_are_long_and_get_dearer_and_stronger()
    {
        AssertLadder(AllHPCfg.Instance.HPCfgs, r => r.price, r => r.hpMultiple);
        // Damage has two parts, so a row is judged by its result for a factor of 100. One part may
        // fall if the other makes up for it.
        AssertLadder(AllDamageCfg.Instance.DamageCfgs, r => r.price, r => r.damageBase + 100 * r.damageMultiple);
        AssertLadder(AllAttackSpeedCfg.Instance.AttackSpeedCfgs, r => r.price, r => r.speed);
        AssertLadder(AllIncomeCfg.Instance.IncomeCfgs, r => r.price, r => r.percent);
        AssertLadder(AllRangeCfg.Instance.RangeCfgs, r => r.price, r => r.range);
        // The first income row gives no bonus, so a player who has bought nothing earns the plain
        // amount.
        Assert.Equal(0f, AllIncomeCfg.Instance.IncomeCfgs[0].percent);
    }

    /// <summary>
    /// Walks the rows in file order and requires price and strength to rise strictly from each row
    /// to the next, so a repeated value fails as well. The row number in a message is the list
    /// index, counted from 0.
    /// </summary>
    private static void AssertLadder<T>(List<T> rows, Func<T, long> price, Func<T, float> strength)
    {
        Assert.True(rows.Count >= 30);
        for (int i = 1; i < rows.Count; i++)
        {
            Assert.True(price(rows[i]) > price(rows[i - 1]), $"{typeof(T).Name} row {i} price");
            Assert.True(strength(rows[i]) > strength(rows[i - 1]), $"{typeof(T).Name} row {i} strength");
        }
    }

    [Fact]
    public void Every_role_has_weapon_and_strength_ladders()
    {
        var roles = AllRoleCfg.Instance.RoleCfgs;
        Assert.True(roles.Count >= 2);
        Assert.NotNull(AllRoleCfg.Instance.GetRoleCfgById(1));
        foreach (var role in roles)
        {
            var weapons = AllWeaponCfg.Instance.GetWeaponCfgsById(role.weaponGroupID);
            var strengths = AllStrengthCfg.Instance.GetStrengthCfgsById(role.strengthGroupID);
            Assert.True(weapons.Count >= 10 && strengths.Count >= 10, role.roleName);
            // One index walks both ladders, so a role's strength group needs at least as many rows
            // as its weapon group.
            for (int i = 1; i < weapons.Count; i++)
            {
                Assert.True(weapons[i].cost > weapons[i - 1].cost && weapons[i].damage > weapons[i - 1].damage);
                Assert.True(strengths[i].cost > strengths[i - 1].cost && strengths[i].HP > strengths[i - 1].HP);
                // Size may stay the same from one row to the next, unlike cost, damage and HP,
                // which must rise at every step.
                Assert.True(strengths[i].sizeChange >= strengths[i - 1].sizeChange);
            }
            Assert.False(string.IsNullOrEmpty(role.model));
        }
    }

    [Fact]
    public void Monster_rates_rise_with_the_monster_level()
    {
        foreach (var m in AllLevelMonsterCfg.Instance.LevelMonsterCfgs)
        {
            List<float>?[] lists = [m.hpRate, m.damageRate, m.attackSpeedRate, m.rangeRate, m.goldDropRate];
            foreach (var list in lists)
            {
                Assert.NotNull(list);
                Assert.NotEmpty(list!);
                Assert.All(list!, v => Assert.True(v > 0));
                for (int i = 1; i < list!.Count; i++)
                {
                    // Equal neighbours are allowed, so a rate may level off for a while.
                    Assert.True(list[i] >= list[i - 1], $"{m.name}: rates never fall with the monster level");
                }
            }
            // The HP rate must also gain something overall. A list with a single entry fails here,
            // because its first and last values are the same.
            Assert.True(m.hpRate![^1] > m.hpRate[0]);
        }
    }

    [Fact]
    public void The_rank_list_has_enough_distinct_names()
    {
        var names = Name.LoadBytes();
        Assert.True(names.Count >= 200);
        Assert.Equal(names.Count, names.Select(n => n.name).Distinct().Count());
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n.name)));
    }

    [Fact]
    public void Seven_sign_in_rewards_with_a_big_last_day()
    {
        var days = SignCfg.LoadBytes();
        Assert.Equal(7, days.Count);
        Assert.Equal(Enumerable.Range(1, 7), days.Select(d => d.day));
        Assert.All(days, d => Assert.True(d.amount > 0));
        Assert.All(days.Where(d => d.thing != 1), d => Assert.False(string.IsNullOrEmpty(d.icon)));
        Assert.Equal(1, days[6].thing);
        // The last day is compared only with earlier days of the same thing, since amounts of
        // different things cannot be weighed against each other. At least one of the first six
        // days must therefore have thing 1.
        Assert.True(days[6].amount > days.Take(6).Where(d => d.thing == 1).Max(d => d.amount));
    }

    [Fact]
    public void Story_episodes_chat_through_existing_lines_and_end_on_an_answer()
    {
        var stories = StoryCfg.LoadBytes();
        var chats = StoryChatCfg.LoadBytes();
        Assert.True(stories.Count >= 5);
        // Chat ids without gaps let the lines below reach a chat by position: id n is chats[n -
        // 1].
        Assert.Equal(Enumerable.Range(1, chats.Count), chats.Select(c => c.id));
        Assert.Equal(Enumerable.Range(1, stories.Count), stories.Select(s => s.id));
        var levelIds = stories.Select(s => s.whenToShow).ToList();
        // Sorting and removing duplicates must change nothing, so the values of whenToShow rise
        // strictly and no two stories share one.
        Assert.Equal(levelIds.OrderBy(x => x).Distinct(), levelIds);
        foreach (var story in stories)
        {
            var group = story.group;
            Assert.NotNull(group);
            Assert.True(group!.Count >= 4);
            Assert.All(group, id => Assert.InRange(id, 1, chats.Count));
            var last = chats[group[^1] - 1];
            Assert.Equal("player", last.talker);
            Assert.Equal(["Continue"], last.text!);
            // At least one line must come from somebody other than the player, so an episode is
            // never a monologue.
            Assert.Contains(group, id => chats[id - 1].talker != "player");
            if (!string.IsNullOrEmpty(story.specialScene))
            {
                Assert.False(string.IsNullOrEmpty(story.actionBtn), "a special scene needs its action button");
                // Split returns one part when there is no semicolon, so this allows one scene or
                // two scenes separated by a semicolon.
                Assert.InRange(story.specialScene!.Split(';').Length, 1, 2);
            }
        }
        Assert.All(chats, c => Assert.NotEmpty(c.text!));
        // Player lines other than the plain Continue hold the answers to choose from, one or two
        // of them.
        Assert.All(chats.Where(c => c.talker == "player" && c.text![0] != "Continue"), c => Assert.InRange(c.text!.Count, 1, 2));
    }

    [Fact]
    public void Texts_have_both_languages_for_every_id_the_panels_use()
    {
        var texts = AllTextCfg.Instance.TextCfgs;
        Assert.Equal(Enumerable.Range(1, texts.Count), texts.Select(t => t.Id));
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t.CN) || string.IsNullOrWhiteSpace(t.US), $"text {t.Id}"));
        // One character from U+4E00 to U+9FFF is enough, so digits and Latin letters may stand
        // beside the Chinese text.
        Assert.All(texts, t => Assert.Contains(t.CN!, c => c >= '\u4e00' && c <= '\u9fff'));
        // The upgrade panel's titles and info texts.
        Assert.Equal("HP", texts[3 - 1].US);
        Assert.Equal("Damage", texts[1 - 1].US);
        Assert.Equal("Range", texts[9 - 1].US);
        foreach (int info in new[] { 2, 4, 10 })
        {
            // Each info text follows its title directly: info 2 sits at index 1 and its title,
            // text 1, at index 0.
            Assert.True(texts[info - 1].US!.Length > texts[info - 2].US!.Length, $"info text {info} explains its title");
        }
    }

    [Fact]
    public void Gold_scale_and_prices_pace_the_upgrades_at_one_every_one_or_two_levels()
    {
        // A level pays about goldDrop × (1 + n / 8), income included (its coins, monsters, reward rows and guard; the
        // longer later courses hold more of them), as the balance command measures it. A careful player spends it
        // before each level on the cheapest next level the strip sells (the role's weapon and strength before a
        // peak level, whose boss fight uses them).
        var levels = AllAlienRunLevelCfg.Instance.AlienRunLevelCfgs;
        Assert.Equal("100", levels[0].goldDrop.ToString(CultureInfo.InvariantCulture));
        var held = new Squirm.App.UpgradeLevels();
        long gold = 0;
        var bought = new List<int>();
        var heldBefore = new List<Squirm.App.UpgradeLevels>();
        for (var i = 0; i < levels.Count; i++)
        {
            // Buying comes before the level's pay is added, so bought[i] holds what the earlier
            // levels paid for and bought[0] is settled with no gold at all.
            var before = held.Total;
            (held, gold) = held.BuyCheapestFirst(gold, bossLevel: levels[i].type == 1);
            bought.Add(held.Total - before);
            heldBefore.Add(held);
            // Dividing by 8.0 keeps the fraction; an integer division would add nothing before
            // level 8. Level 1 pays 100 × 1.125 = 112.5, which the cast cuts to 112.
            gold += (long)(levels[i].goldDrop * (1 + (i + 1) / 8.0));
        }
        var trace = string.Join(",", bought);

        // The first level pays for the first upgrade, and each ladder of the strip has its first level bought within
        // the first ten levels.
        Assert.True(bought[1] >= 1, $"nothing is bought after the first level ({trace})");
        // Index 10 is the state just before level 11, after ten levels have paid. Min keeps the
        // index valid for a shorter table.
        var tenth = heldBefore[Math.Min(10, levels.Count - 1)];
        Assert.True(tenth.Hp > 0 && tenth.Damage > 0 && tenth.AttackSpeed > 0 && tenth.Income > 0, $"by level 11 the player holds {tenth}");

        // From level 6 on, every block of five levels buys one upgrade every one or two levels: at least three, at
        // most five.
        for (var start = 5; start + 5 <= levels.Count; start += 5)
        {
            // Index 5 is the purchase before level 6, so the first block adds up the purchases
            // before levels 6 to 10.
            var block = bought.Skip(start).Take(5).Sum();
            Assert.True(block is >= 3 and <= 5, $"levels {start + 1}-{start + 5} buy {block} upgrades ({trace})");
        }

        // The ladders outlast the level table.
        var max = Squirm.App.UpgradeLevels.Max();
        // Each compared ladder must still have a level to sell after the last purchase, so
        // reaching the maximum exactly fails.
        Assert.True(held.Hp < max.Hp && held.Damage < max.Damage && held.AttackSpeed < max.AttackSpeed && held.Income < max.Income
            && held.Weapon < max.Weapon && held.Strength < max.Strength, $"after the last level the player holds {held}");
    }
}
