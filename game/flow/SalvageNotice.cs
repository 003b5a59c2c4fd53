using System.Globalization;
using Squirm.Game.Data;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// Tells the player, once at start-up, that the saved progress was damaged and what of it was kept (the store copies
/// what it can still read into a fresh file; a later start finds a sound store and says nothing).
/// </summary>
public static class SalvageNotice
{
    public const string Title = "Saved progress repaired";

    private static readonly (string Label, Func<string> Key)[] Upgrades =
    [
        ("HP", static () => UserModel.HpLevelKey),
        ("damage", static () => UserModel.DamageLevelKey),
        ("attack speed", static () => UserModel.AttackSpeedLevelKey),
        ("income", static () => UserModel.IncomeLevelKey),
        ("range", static () => UserModel.RangeLevelKey),
    ];

    /// <summary>Shows the notice when the engine's store salvaged a damaged file; returns whether it did.</summary>
    public static bool ShowIfSalvaged(Engine engine)
    {
        if (engine.Store is not SqliteKeyValueStore { Salvage: { } salvage })
        {
            return false;
        }
        ScreenNotice.Show(engine, new ScreenNotice(Title, Lines(engine.Store, salvage)) { Dismissable = true });
        return true;
    }

    /// <summary>The notice's text: what of the progress was kept, and where the damaged file is.</summary>
    public static List<string> Lines(IKeyValueStore store, StoreSalvage salvage)
    {
        var lines = new List<string>();
        var aside = "The damaged file is kept as " + salvage.AsidePath + ".";
        if (salvage.KeptKeys.Count == 0)
        {
            lines.Add("Your saved progress was damaged and none of it could be read, so the game starts from the beginning.");
            lines.Add(aside);
            return lines;
        }
        lines.Add("Part of your saved progress was damaged. What could still be read has been kept:");
        var progress = 0;
        if (salvage.Kept(UserModel.LevelIdKey))
        {
            lines.Add("- level " + (store.GetInt(UserModel.LevelIdKey) + 1).ToString(CultureInfo.InvariantCulture));
            progress++;
        }
        if (salvage.Kept(UserModel.GoldKey))
        {
            var text = store.GetString(UserModel.GoldKey, "0");
            var gold = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var g) ? g : 0;
            lines.Add("- " + gold.ToString("N0", CultureInfo.InvariantCulture) + " gold");
            progress++;
        }
        var upgrades = new List<string>();
        foreach (var (label, key) in Upgrades)
        {
            if (salvage.Kept(key()))
            {
                upgrades.Add(label + " " + store.GetInt(key()).ToString(CultureInfo.InvariantCulture));
                progress++;
            }
        }
        if (upgrades.Count > 0)
        {
            lines.Add("- upgrades: " + string.Join(", ", upgrades));
        }
        var others = salvage.KeptKeys.Count - progress;
        if (others > 0)
        {
            lines.Add("- " + others.ToString(CultureInfo.InvariantCulture) + (others == 1 ? " other saved setting" : " other saved settings"));
        }
        lines.Add("Anything not listed starts again from the beginning.");
        lines.Add("");
        lines.Add(aside);
        return lines;
    }
}
