using Squirm.Platform;

namespace Squirm.Game.UI;

/// <summary>
/// A row of the upgrade strip. Every successful upgrade is announced through <see cref="OnUpgrade"/> with the
/// upgraded progress property's name ("HpLevel", "DamageLevel", ...) or the role upgrade's kind ("Weapon",
/// "Strength"); the run-mode controller shows its upgrade tips on it. The row's buttons, prices and binding come
/// with the upgrade panel.
/// </summary>
public class UpgradeItem : Component
{
    /// <summary>Raised after every upgrade with the upgraded property's name.</summary>
    public static event Action<string>? OnUpgrade;

    /// <summary>Announces an upgrade of <paramref name="item"/> to the subscribers.</summary>
    public static void RaiseUpgrade(string item) => OnUpgrade?.Invoke(item);
}
