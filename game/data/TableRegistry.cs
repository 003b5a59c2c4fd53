using System.Collections;
using System.Globalization;

namespace Squirm.Game.Data;

/// <summary>
/// The tables by name, for code configured with names rather than types (the upgrade panel is set
/// up with a row-class name such as "DamageCfg" and a member name such as "price"). Every table
/// class "Table.All" + row name is listed; those with a shared instance expose their row list under
/// the member name row name + "s".
/// </summary>
public static class TableRegistry
{
    private static readonly TableInfo[] Tables =
    [
        new(Table.AlienRunLevelCfg.Schema, static () => Table.AllAlienRunLevelCfg.Instance.AlienRunLevelCfgs),
        new(Table.AttackSpeedCfg.Schema, static () => Table.AllAttackSpeedCfg.Instance.AttackSpeedCfgs),
        new(Table.DamageCfg.Schema, static () => Table.AllDamageCfg.Instance.DamageCfgs),
        new(Table.EnvironmentCfg.Schema, static () => Table.AllEnvironmentCfg.Instance.EnvironmentCfgs),
        new(Table.GrabMoneyLevelCfg.Schema, static () => Table.AllGrabMoneyLevelCfg.Instance.GrabMoneyLevelCfgs),
        new(Table.HPCfg.Schema, static () => Table.AllHPCfg.Instance.HPCfgs),
        new(Table.IncomeCfg.Schema, static () => Table.AllIncomeCfg.Instance.IncomeCfgs),
        new(Table.LevelCfg.Schema, static () => Table.AllLevelCfg.Instance.LevelCfgs),
        new(Table.LevelMonsterCfg.Schema, static () => Table.AllLevelMonsterCfg.Instance.LevelMonsterCfgs),
        new(Table.Name.Schema, null),
        new(Table.PropCfg.Schema, static () => Table.AllPropCfg.Instance.PropCfgs),
        new(Table.RangeCfg.Schema, static () => Table.AllRangeCfg.Instance.RangeCfgs),
        new(Table.RoleCfg.Schema, static () => Table.AllRoleCfg.Instance.RoleCfgs),
        new(Table.SignCfg.Schema, static () => Table.AllSignCfg.Instance.SignCfgs),
        new(Table.StoreCfg.Schema, static () => Table.AllStoreCfg.Instance.StoreCfgs),
        new(Table.StoryCfg.Schema, null),
        new(Table.StoryChatCfg.Schema, null),
        new(Table.StrengthCfg.Schema, static () => Table.AllStrengthCfg.Instance.StrengthCfgs),
        new(Table.TextCfg.Schema, static () => Table.AllTextCfg.Instance.TextCfgs),
        new(Table.WeaponCfg.Schema, static () => Table.AllWeaponCfg.Instance.WeaponCfgs),
    ];

    /// <summary>Every table, sorted by row name.</summary>
    public static IReadOnlyList<TableInfo> All => Tables;

    /// <summary>The table whose class is <paramref name="tableClassName"/>, for example "Table.AllHPCfg".</summary>
    public static TableInfo? FindTableClass(string tableClassName)
    {
        foreach (var table in Tables)
        {
            if (table.Schema.RootClassName == tableClassName)
            {
                return table;
            }
        }
        return null;
    }

    /// <summary>The table of row class <paramref name="rowName"/>, for example "HPCfg".</summary>
    public static TableInfo? FindRow(string rowName) => FindTableClass("Table.All" + rowName);

    /// <summary>
    /// The value of member <paramref name="memberName"/> of <paramref name="row"/> (a row of any table),
    /// false when the row class has no such member.
    /// </summary>
    public static bool TryGetMember(object row, string memberName, out object? value)
    {
        value = null;
        var table = FindRow(row.GetType().Name);
        var column = table?.Schema.FindColumn(memberName);
        if (column == null || table!.Schema.RowClassName != row.GetType().FullName)
        {
            return false;
        }
        value = column.GetValue(row);
        return true;
    }

    /// <summary>
    /// The numeric member <paramref name="memberName"/> of <paramref name="row"/> as a 64-bit integer,
    /// read the way a price is read: the value's invariant text parsed as an integer. False when the
    /// member is missing or its text is not a whole number.
    /// </summary>
    public static bool TryGetInt64(object row, string memberName, out long value)
    {
        value = 0;
        if (!TryGetMember(row, memberName, out object? raw) || raw is null or IList)
        {
            return false;
        }
        string text = Convert.ToString(raw, CultureInfo.InvariantCulture) ?? string.Empty;
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>One table known by name.</summary>
public sealed class TableInfo(RowSchema schema, Func<IList>? sharedRows)
{
    public RowSchema Schema { get; } = schema;

    /// <summary>The table class name, for example "Table.AllHPCfg".</summary>
    public string TableClassName => Schema.RootClassName;

    /// <summary>True when the table has a shared instance ("Instance"); Name, StoryCfg and StoryChatCfg have none.</summary>
    public bool HasInstance => sharedRows != null;

    /// <summary>
    /// The rows held by the shared instance under member <paramref name="listMemberName"/> (row name
    /// + "s"), loading the table on first use; null when the table has no shared instance or no such
    /// member. A table that fails to load throws <see cref="TableLoadException"/>.
    /// </summary>
    public IList? GetSharedList(string listMemberName)
    {
        if (sharedRows == null || listMemberName != Schema.ListMemberName)
        {
            return null;
        }
        return sharedRows();
    }
}
