using System.Globalization;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Data;

/// <summary>
/// The player's saved progress. Loaded from the key-value store when first asked for; every setter
/// writes its key at once (no save point). Every key is <see cref="gameKey"/> followed by a name.
/// The upgrade panel reads and writes the five level properties by their names.
/// </summary>
public sealed class UserModel : Singleton<UserModel>
{
    /// <summary>The prefix of every key of the progress.</summary>
    public static readonly string gameKey = "d_0";

    internal static readonly string LevelIdKey = gameKey + "levelId";
    internal static readonly string GoldKey = gameKey + "gold";
    internal static readonly string HpLevelKey = gameKey + "hpLevel";
    internal static readonly string DamageLevelKey = gameKey + "damageLevel";
    internal static readonly string AttackSpeedLevelKey = gameKey + "attackSpeedLevel";
    internal static readonly string IncomeLevelKey = gameKey + "incomeLevel";
    internal static readonly string RangeLevelKey = gameKey + "rangeLevel";
    static readonly string SelectRoleIdKey = gameKey + "selectRoleId";
    static readonly string WeaponLevelKey = gameKey + "weaponLevel";
    static readonly string StrengthLevelKey = gameKey + "strengthLevel";

    int levelId;
    long gold;
    int hpLevel;
    int damageLevel;
    int attackSpeedLevel;
    int incomeLevel;
    int rangeLevel;
    readonly int selectRoleId;

    UserModel()
    {
        // A fixed level in the settings wins over the saved one (for playing one level on purpose).
        var loadLevel = GMSettings.Instance.loadLevel;
        levelId = loadLevel == -1 ? Prefs.GetInt(LevelIdKey, 0) : loadLevel - 1;
        gold = ParseGold(Prefs.GetString(GoldKey, "0"));
        hpLevel = ReadLevel(HpLevelKey);
        damageLevel = ReadLevel(DamageLevelKey);
        attackSpeedLevel = ReadLevel(AttackSpeedLevelKey);
        incomeLevel = ReadLevel(IncomeLevelKey);
        rangeLevel = ReadLevel(RangeLevelKey);
        selectRoleId = Prefs.GetInt(SelectRoleIdKey, 1);
    }

    /// <summary>Raised with the new balance after every change of <see cref="Gold"/>.</summary>
    public static event Action<long>? OnGoldChange;

    /// <summary>
    /// Adds gold earned in play (a coin pick-up, a monster's drop): saved at once without waiting for the disk, so
    /// that a frame with a pay-out does not wait for it; a killed game keeps it, and the result panel, a pause or a
    /// scene change put it safely on the disk.
    /// </summary>
    public void GainGold(long amount)
    {
        gold += amount;
        // Written from characters, so that a credit makes no text.
        Span<char> digits = stackalloc char[20];
        gold.TryFormat(digits, out var length, default, CultureInfo.InvariantCulture);
        Prefs.SetStringUnsynced(GoldKey, digits[..length]);
        OnGoldChange?.Invoke(gold);
    }

    /// <summary>Index of the level to play next, from 0.</summary>
    public int LevelId
    {
        get => levelId;
        set
        {
            levelId = value;
            Prefs.SetInt(LevelIdKey, value);
        }
    }

    /// <summary>The gold balance, stored as decimal text so it may pass 2147483647.</summary>
    public long Gold
    {
        get => gold;
        set
        {
            gold = value;
            Prefs.SetString(GoldKey, value.ToString(CultureInfo.InvariantCulture));
            OnGoldChange?.Invoke(value);
        }
    }

    public int HpLevel
    {
        get => hpLevel;
        set
        {
            hpLevel = value;
            Prefs.SetInt(HpLevelKey, value);
        }
    }

    public int DamageLevel
    {
        get => damageLevel;
        set
        {
            damageLevel = value;
            Prefs.SetInt(DamageLevelKey, value);
        }
    }

    public int AttackSpeedLevel
    {
        get => attackSpeedLevel;
        set
        {
            attackSpeedLevel = value;
            Prefs.SetInt(AttackSpeedLevelKey, value);
        }
    }

    public int IncomeLevel
    {
        get => incomeLevel;
        set
        {
            incomeLevel = value;
            Prefs.SetInt(IncomeLevelKey, value);
        }
    }

    public int RangeLevel
    {
        get => rangeLevel;
        set
        {
            rangeLevel = value;
            Prefs.SetInt(RangeLevelKey, value);
        }
    }

    /// <summary>Id of the selected role.</summary>
    public int SelectRoleId => selectRoleId;

    // The per-role levels are read from and written to the store each time, with no copy here.

    public int GetWeaponLevel(int id) => ReadLevel(RoleKey(WeaponLevelKey, id));

    public void SetWeaponLevel(int id, int level) => Prefs.SetInt(RoleKey(WeaponLevelKey, id), level);

    public int GetStrengthLevel(int id) => ReadLevel(RoleKey(StrengthLevelKey, id));

    public void SetStrengthLevel(int id, int level) => Prefs.SetInt(RoleKey(StrengthLevelKey, id), level);

    /// <summary>
    /// The upgrade level stored under <paramref name="key"/>. A negative level (a damaged or hand-edited store) is
    /// put back to 0 with one warning; no other key is touched.
    /// </summary>
    static int ReadLevel(string key)
    {
        var level = Prefs.GetInt(key, 0);
        if (level >= 0)
        {
            return level;
        }
        Log.Warning($"progress: stored \"{key}\" = {level} is below 0; it is reset to 0");
        Prefs.SetInt(key, 0);
        return 0;
    }

    static string RoleKey(string prefix, int id) => prefix + id.ToString(CultureInfo.InvariantCulture);

    // A balance that is not a whole number (a damaged or hand-edited store) reads as 0.
    static long ParseGold(string text)
    {
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }
}
