using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Table;

namespace Squirm.App;

/// <summary>
/// The upgrade levels bought (0 = none bought): the fighter's four ladders on the upgrade strip of a run level, and
/// the default role's weapon and strength, which the strip sells before a boss level.
/// </summary>
public readonly record struct UpgradeLevels(int Hp, int Damage, int AttackSpeed, int Income, int Weapon = 0, int Strength = 0)
{
    /// <summary>The role the balance plays with: the one a new player starts with.</summary>
    public const int RoleId = 1;

    /// <summary>Each upgrade at the last row of its ladder.</summary>
    public static UpgradeLevels Max() => new(
        AllHPCfg.Instance.HPCfgs.Count - 1,
        AllDamageCfg.Instance.DamageCfgs.Count - 1,
        AllAttackSpeedCfg.Instance.AttackSpeedCfgs.Count - 1,
        AllIncomeCfg.Instance.IncomeCfgs.Count - 1,
        Math.Max(0, WeaponRows().Count - 1),
        Math.Max(0, StrengthRows().Count - 1));

    /// <summary>Levels bought in all, over the six ladders.</summary>
    public int Total => Hp + Damage + AttackSpeed + Income + Weapon + Strength;

    /// <summary>
    /// Buys as a careful player does, out of <paramref name="gold"/>, from the strip the next level shows: before a
    /// run level the cheapest next level of HP, damage, attack speed and income, before a boss level
    /// (<paramref name="bossLevel"/>) that of the role's weapon, its strength and income, again and again while the
    /// gold covers it; returns the levels and the gold left.
    /// </summary>
    public (UpgradeLevels Levels, long Gold) BuyCheapestFirst(long gold, bool bossLevel = false)
    {
        var levels = this;
        while (true)
        {
            // The strip's order, which also settles ties: HP, damage, attack speed (or weapon, strength), income.
            long first, second, third;
            if (bossLevel)
            {
                first = Price(WeaponRows(), levels.Weapon, static r => r.cost);
                second = Price(StrengthRows(), levels.Strength, static r => r.cost);
                third = long.MaxValue;
            }
            else
            {
                first = Price(AllHPCfg.Instance.HPCfgs, levels.Hp, static r => r.price);
                second = Price(AllDamageCfg.Instance.DamageCfgs, levels.Damage, static r => r.price);
                third = Price(AllAttackSpeedCfg.Instance.AttackSpeedCfgs, levels.AttackSpeed, static r => r.price);
            }
            var income = Price(AllIncomeCfg.Instance.IncomeCfgs, levels.Income, static r => r.price);
            var cheapest = Math.Min(Math.Min(first, second), Math.Min(third, income));
            if (cheapest == long.MaxValue || cheapest > gold)
            {
                return (levels, gold);
            }
            gold -= cheapest;
            if (cheapest == first)
            {
                levels = bossLevel ? levels with { Weapon = levels.Weapon + 1 } : levels with { Hp = levels.Hp + 1 };
            }
            else if (cheapest == second)
            {
                levels = bossLevel ? levels with { Strength = levels.Strength + 1 } : levels with { Damage = levels.Damage + 1 };
            }
            else if (cheapest == third)
            {
                levels = levels with { AttackSpeed = levels.AttackSpeed + 1 };
            }
            else
            {
                levels = levels with { Income = levels.Income + 1 };
            }
        }
    }

    /// <summary>Stores the levels as the upgrade strip would have.</summary>
    public void Store(UserModel user)
    {
        user.HpLevel = Hp;
        user.DamageLevel = Damage;
        user.AttackSpeedLevel = AttackSpeed;
        user.IncomeLevel = Income;
        if (AllRoleCfg.Instance.GetRoleCfgById(RoleId) is { } role)
        {
            user.SetWeaponLevel(role.weaponGroupID, Weapon);
            user.SetStrengthLevel(role.strengthGroupID, Strength);
        }
    }

    private static List<WeaponCfg> WeaponRows() =>
        AllRoleCfg.Instance.GetRoleCfgById(RoleId) is { } role ? AllWeaponCfg.Instance.GetWeaponCfgsById(role.weaponGroupID) : [];

    private static List<StrengthCfg> StrengthRows() =>
        AllRoleCfg.Instance.GetRoleCfgById(RoleId) is { } role ? AllStrengthCfg.Instance.GetStrengthCfgsById(role.strengthGroupID) : [];

    /// <summary>The price of the level after <paramref name="level"/>, or long.MaxValue when the ladder is at its top.</summary>
    private static long Price<T>(List<T> rows, int level, Func<T, long> price) =>
        level >= rows.Count - 1 ? long.MaxValue : price(rows[level]);
}

/// <summary>
/// The upgrades behind one play: the levels held while playing it, and under the earned policy the levels bought at
/// the strip just before it and the gold in hand there before buying (both 0 under the other policies).
/// </summary>
public readonly record struct Purse(int Held, int Bought = 0, long Gold = 0);

/// <summary>
/// What one autoplayed attempt at a level gave: the reward-track rows broken once the fighter's stage was played, or on
/// a boss level the units the boss was thrown.
/// </summary>
public readonly record struct LevelPlay(
    int Level,
    bool Won,
    int Stage,
    int Stage1Score,
    float? FighterHp,
    int? RewardRows,
    int? BossFlight,
    long Gold,
    float Seconds,
    bool TimedOut);

/// <summary>
/// Plays one level headless with the autoplay driver, on its own engine and its own fresh data folder (never the
/// player's progress), with the given upgrade levels and gold in the store and the game's random numbers seeded.
/// </summary>
public static class BalancePlay
{
    /// <summary>Reads the tables from <paramref name="package"/>, as the game does, so that prices and ladders can be read between plays.</summary>
    public static void UseTables(AssetPackage package)
    {
        TableFiles.DataPath = package.DataPath;
        TableFiles.ReadAddress = address => package.TryReadAddress(address, out byte[] bytes) ? bytes : null;
    }

    /// <summary>
    /// True when level <paramref name="level"/> (1-based) ends in a boss battle: its document places a "Boss" piece.
    /// A level without a row or a readable document is a run level.
    /// </summary>
    public static bool IsBossLevel(AssetPackage package, int level)
    {
        var rows = AllAlienRunLevelCfg.Instance.AlienRunLevelCfgs;
        if (level < 1 || level > rows.Count || rows[level - 1].level is not { } path
            || !new PackageResourceFiles(package).TryRead(path, out var bytes, out var extension) || extension != ".level")
        {
            return false;
        }
        try
        {
            return HasBoss(LevelDocument.Parse(bytes, path).Root);
        }
        catch (LevelDocumentException)
        {
            return false;
        }
    }

    private static bool HasBoss(PieceEntry piece)
    {
        if (piece.Piece == "Boss")
        {
            return true;
        }
        foreach (var child in piece.Children)
        {
            if (HasBoss(child))
            {
                return true;
            }
        }
        return false;
    }

    public static LevelPlay Play(AssetPackage package, int level, UpgradeLevels upgrades, int seed, float frameTime = 1f / 60f)
    {
        var data = Directory.CreateTempSubdirectory("squirm-balance-");
        try
        {
            GameProcess.Forget(seed);
            var options = HostOptions.Parse(["--headless", "--autoplay", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data.FullName]);
            using var engine = GameStart.CreateEngine(options, package);
            upgrades.Store(UserModel.Instance);
            // Each seed is a player of its own: it slips differently on every level.
            PlayerImprecision.Typical(seed * 1009 + level).Install(engine);
            if (!GameStart.CheckContent(engine, package))
            {
                throw new InvalidOperationException("the content package is damaged (see the message above)");
            }
            GameStart.OpenFirstScene(engine, options, GameSetup.FirstSceneName, true);
            var watch = new Watch();
            var result = AutoplayRun.Play(engine, frameTime, AutoplayRun.DefaultFrameLimit, watch.Look);
            var won = result.Outcome == Actor.State.Win && !result.TimedOut;
            var gold = (long)DataManager.levelGainGold + (won ? DataManager.LevelCompleteGold : 0L);
            var play = new LevelPlay(
                level,
                won,
                result.Stage,
                watch.Stage1Score ?? result.Score,
                result.Stage == 2 ? (won ? watch.FighterHp ?? 0f : 0f) : null,
                result.Stage == 2 && !result.Boss ? result.Distance : null,
                result.Boss ? result.Distance : null,
                gold,
                result.Seconds,
                result.TimedOut);
            GameProcess.Forget(seed);
            return play;
        }
        finally
        {
            try
            {
                data.Delete(true);
            }
            catch (IOException)
            {
                // A store file still held open is left for the system's temporary-file cleaning.
            }
        }
    }

    /// <summary>Follows the run each frame: the score while the creature runs, the fighter's health once it has taken over.</summary>
    private sealed class Watch
    {
        public int? Stage1Score;
        public float? FighterHp;

        public void Look()
        {
            var runner = AlienRunPlayer.ins;
            if (runner.Alive() && runner.gameObject.ActiveSelf)
            {
                Stage1Score = runner.score;
            }
            if (GameController.ins is AlienRunController run && run.personPlayer is Person fighter && fighter.Alive() && fighter.gameObject.ActiveSelf)
            {
                FighterHp = fighter.GetHp();
            }
        }
    }
}
