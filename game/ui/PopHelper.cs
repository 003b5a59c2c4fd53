using System.Globalization;
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// Helpers of the reward pop-ups: where flying rewards land, saving gold at once, reward pictures, time stamps and
/// the clocks they read (swappable for tests).
/// </summary>
public static class PopHelper
{
    /// <summary>The device's local wall-clock time.</summary>
    public static Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    /// <summary>The current time in UTC.</summary>
    public static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// The object that plays the part of the pop-ups' canvas: the HUD (which holds the gold counter "UserPanel"),
    /// else an object named "Canvas", else the view manager's root.
    /// </summary>
    public static Transform? Canvas
    {
        get
        {
            if (MainUI.ins.Alive())
            {
                return MainUI.ins!.transform;
            }
            var named = GameObject.Find("Canvas");
            if (named is not null)
            {
                return named.transform;
            }
            return UIManager.Instance?.uiRoot;
        }
    }

    /// <summary>The world position of the gold counter's coin ("UserPanel" / "GoldImage" below the canvas).</summary>
    public static Vector3 goldPos => Target("UserPanel", "GoldImage");

    /// <summary>Where goods fly: the picture of the sign-in button on the main screen.</summary>
    public static Vector3 weaponPos => Target("SignButton", null);

    private static Vector3 Target(string holder, string? part)
    {
        var canvas = Canvas;
        var node = canvas is null ? null : Common.seekChildByName(canvas, holder);
        if (node is not null && part is not null)
        {
            node = Common.seekChildByName(node, part);
        }
        if (node is null)
        {
            // No counter on screen: the flight ends at the top centre of the screen.
            return new Vector3(Touch.ScreenWidth / 2f, Touch.ScreenHeight, 0f);
        }
        return node.Position;
    }

    /// <summary>
    /// The picture "Textures/" + <paramref name="name"/> from the resources; a picture the resources lack is taken
    /// from the interface atlas by the same name, else the gem.
    /// </summary>
    public static Sprite? GetWeaponByPath(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return ViewBuilder.Sprite("ui_diamond");
        }
        return Resources.Load<Sprite>("Textures/" + name) ?? ViewBuilder.Sprite(name) ?? ViewBuilder.Sprite("ui_diamond");
    }

    /// <summary>Adds <paramref name="count"/> to the stored gold at once.</summary>
    public static void SaveGold(long count) => UserModel.Instance.Gold += count;

    /// <summary>Goods are shown flying; nothing is stored for them.</summary>
    public static void SaveWeapon(int id)
    {
    }

    /// <summary>Whole seconds (rounded) since 1970-01-01 00:00 UTC, in decimal.</summary>
    public static string GetTimeStamp() => UtcSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>Whole seconds (rounded) since 1970-01-01 00:00 UTC.</summary>
    public static long UtcSeconds() => (long)Math.Round((UtcNow() - Epoch).TotalSeconds);

    /// <summary>Whole seconds (rounded) from 1970-01-01 00:00 to the local wall-clock time.</summary>
    public static long LocalSeconds() => (long)Math.Round((LocalNow() - Epoch).TotalSeconds);

    /// <summary>The local date and time <paramref name="seconds"/> after 1970-01-01 00:00, or nothing when out of the calendar.</summary>
    public static DateTime? LocalFromSeconds(long seconds)
    {
        // DateTime covers years 1 to 9999.
        if (seconds < -62135596800L || seconds > 253402300799L)
        {
            return null;
        }
        return Epoch.AddSeconds(seconds);
    }
}
