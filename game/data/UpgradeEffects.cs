using Squirm.Platform;
using Table;

namespace Squirm.Game.Data;

/// <summary>
/// What the bought upgrade levels give in play, read from their ladder tables at the stored levels: extra gold in
/// percent (income), the HP multiple, the damage row, the attack speed and the range. A stored level beyond a
/// table's last row reads the last row; a table without rows (or one that cannot be read) gives the neutral value.
/// </summary>
public static class UpgradeEffects
{
    /// <summary>The extra gold of the stored income level, in percent (0 at level 0).</summary>
    public static float IncomePercent => Row(Rows(static () => AllIncomeCfg.Instance.IncomeCfgs), UserModel.Instance.IncomeLevel)?.percent ?? 0f;

    /// <summary>The HP multiple of the stored HP level (1 when unknown).</summary>
    public static float HpMultiple => Row(Rows(static () => AllHPCfg.Instance.HPCfgs), UserModel.Instance.HpLevel)?.hpMultiple ?? 1f;

    /// <summary>The damage row of the stored damage level, or nothing.</summary>
    public static DamageCfg? Damage => Row(Rows(static () => AllDamageCfg.Instance.DamageCfgs), UserModel.Instance.DamageLevel);

    /// <summary>The attack speed of the stored level (1 when unknown).</summary>
    public static float AttackSpeed => Row(Rows(static () => AllAttackSpeedCfg.Instance.AttackSpeedCfgs), UserModel.Instance.AttackSpeedLevel)?.speed ?? 1f;

    /// <summary>The range of the stored level, or nothing when unknown.</summary>
    public static float? Range => Row(Rows(static () => AllRangeCfg.Instance.RangeCfgs), UserModel.Instance.RangeLevel)?.range;

    /// <summary>
    /// <paramref name="gold"/> earned in a level with the income upgrade's extra added, rounded to the nearest whole
    /// coin (halves up); negative amounts are left as they are.
    /// </summary>
    public static int WithIncome(int gold) => WithIncome(gold, IncomePercent);

    /// <summary><paramref name="gold"/> plus <paramref name="percent"/> of it, rounded (halves up).</summary>
    public static int WithIncome(int gold, float percent)
    {
        if (gold <= 0 || percent <= 0f)
        {
            return gold;
        }
        var total = Math.Round(gold * (1.0 + percent / 100.0), MidpointRounding.AwayFromZero);
        return total >= int.MaxValue ? int.MaxValue : (int)total;
    }

    /// <summary>
    /// The row of a ladder table at exactly <paramref name="level"/> (no clamping), or nothing when the table has no such
    /// row or cannot be read; either is logged as an error naming the table, followed by <paramref name="otherwise"/>,
    /// what the caller does instead.
    /// </summary>
    public static T? RowAt<T>(Func<List<T>> load, string table, int level, string otherwise) where T : class
    {
        var rows = Rows(load);
        if (rows is null)
        {
            return null;
        }
        if (level >= 0 && level < rows.Count)
        {
            return rows[level];
        }
        Log.Error(table + " has no row at level " + level + "; " + otherwise);
        return null;
    }

    private static T? Row<T>(List<T>? rows, int level) where T : class
    {
        if (rows is null || rows.Count == 0)
        {
            return null;
        }
        return rows[Math.Clamp(level, 0, rows.Count - 1)];
    }

    private static List<T>? Rows<T>(Func<List<T>> load)
    {
        try
        {
            return load();
        }
        catch (TableLoadException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
