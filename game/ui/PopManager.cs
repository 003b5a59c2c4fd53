using System.Globalization;
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The pop-up scheduler: whether a sign-in is due, the sign-in and offline panels, paying sign-in rewards, and the
/// last-online time stamp from which offline minutes are counted. Sign-in progress is "SIGNDAY" (0 to 7) and
/// "SIGNDATE" (local seconds of the last sign-in); the last start is "LASTONLINETIME" (UTC seconds).
/// </summary>
public sealed class PopManager : Singleton<PopManager>
{
    public const string SignDayKey = "SIGNDAY";
    public const string SignDateKey = "SIGNDATE";
    public const string LastOnlineTimeKey = "LASTONLINETIME";

    public const string SignPanelPath = "UI/SignPanel";
    public const string OfflinePanelPath = "UI/OfflinePanel";

    /// <summary>Offline time that earns gold, at most: eight hours.</summary>
    public const int OfflineMinutesMax = 8 * 60;

    /// <summary>Offline time below which no offline panel is offered.</summary>
    public const int OfflineMinutesMin = 10;

    /// <summary>A sign-in has been made, or found already made, today during this run.</summary>
    public bool isSign;

    /// <summary>Whether the offline panel has been offered in this run.</summary>
    public bool isOfflineShow;

    /// <summary>The reward overlay, made by <see cref="Init"/> (again in each scene).</summary>
    public RewardUI? rewardUI;

    /// <summary>The previous "LASTONLINETIME" in seconds.</summary>
    public long lastTime;

    /// <summary>The current UTC time in seconds, taken by <see cref="Init"/>.</summary>
    public long curTime;

    /// <summary>Whole minutes between <see cref="lastTime"/> and <see cref="curTime"/>.</summary>
    public int offlineMin;

    private bool initialised;
    private bool futureSignDateTold;

    PopManager()
    {
    }

    /// <summary>The offline minutes found by <see cref="CheckOfflineTime"/>.</summary>
    public int totalMin => offlineMin;

    public Vector3 goldPos => PopHelper.goldPos;

    public Vector3 weaponPos => PopHelper.weaponPos;

    /// <summary>Makes the reward overlay and rolls the online time stamp (the stamp once per process).</summary>
    public void Init()
    {
        InitRewardPanel();
        if (initialised)
        {
            return;
        }
        initialised = true;
        var stored = Prefs.GetString(LastOnlineTimeKey, "0");
        curTime = PopHelper.UtcSeconds();
        if (!long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out lastTime) || lastTime < 0)
        {
            Log.Warning($"pop-ups: stored \"{LastOnlineTimeKey}\" = \"{stored}\" is not a time; it is taken as now");
            lastTime = curTime;
        }
        else if (lastTime > curTime)
        {
            Log.Warning($"pop-ups: stored \"{LastOnlineTimeKey}\" = {lastTime} lies after now ({curTime}); it is taken as now");
            lastTime = curTime;
        }
        if (lastTime == 0)
        {
            lastTime = curTime;
        }
        // Saved as the level loads without waiting for the disk; the result panel, a pause or a quit waits.
        Prefs.SetStringUnsynced(LastOnlineTimeKey, PopHelper.GetTimeStamp());
    }

    /// <summary>Whether offline time has passed since the last start; sets <see cref="offlineMin"/> when it has.</summary>
    public bool CheckOfflineTime()
    {
        var minutes = (curTime - lastTime) / 60;
        if (minutes <= 0)
        {
            return false;
        }
        offlineMin = minutes > int.MaxValue ? int.MaxValue : (int)minutes;
        return true;
    }

    /// <summary>The gold the offline panel pays for <paramref name="minutes"/> away: one coin a minute plus one per five levels played, at most eight hours.</summary>
    public static long OfflineGold(int minutes, int levelId)
    {
        var counted = Math.Clamp(minutes, 0, OfflineMinutesMax);
        var perMinute = 1 + Math.Max(0, levelId) / 5;
        return (long)counted * perMinute;
    }

    /// <summary>
    /// What the game offers when the HUD first appears in a process: the offline panel after at least ten minutes
    /// away (its closing then offers the sign-in as <see cref="ClosePopView"/> does).
    /// </summary>
    public void OnMainScreen()
    {
        var first = !initialised;
        Init();
        if (!first || isOfflineShow)
        {
            return;
        }
        if (CheckOfflineTime() && offlineMin >= OfflineMinutesMin)
        {
            isOfflineShow = true;
            ShowOffinePanel();
        }
    }

    /// <summary>The stored number of sign-ins; a value outside 0 to 7 is clamped (and stored) with one warning.</summary>
    public static int SignDay
    {
        get
        {
            var day = Prefs.GetInt(SignDayKey, 0);
            if (day is >= 0 and <= 7)
            {
                return day;
            }
            var fixedDay = Math.Clamp(day, 0, 7);
            Log.Warning($"pop-ups: stored \"{SignDayKey}\" = {day} is outside 0 to 7; it is set to {fixedDay}");
            Prefs.SetInt(SignDayKey, fixedDay);
            return fixedDay;
        }
    }

    /// <summary>Whether a sign-in may be collected now: fewer than seven so far and none on today's calendar date.</summary>
    public bool CheckSign()
    {
        if (SignDay > 6)
        {
            return false;
        }
        var stored = Prefs.GetString(SignDateKey, string.Empty);
        if (stored.Length == 0)
        {
            return true;
        }
        if (!long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds)
            || PopHelper.LocalFromSeconds(seconds) is not { } last)
        {
            Log.Warning($"pop-ups: stored \"{SignDateKey}\" = \"{stored}\" is not a time; today's sign-in is offered");
            return true;
        }
        var now = PopHelper.LocalNow();
        if (last > now && !futureSignDateTold)
        {
            // The clock was set back: the sign-in rule compares calendar days only, so today's is offered, and the
            // next sign-in replaces the stamp.
            futureSignDateTold = true;
            Log.Warning($"pop-ups: stored \"{SignDateKey}\" ({last:yyyy-MM-dd HH:mm}) lies after now ({now:yyyy-MM-dd HH:mm}); the clock was set back");
        }
        if (now.Year != last.Year || now.Month != last.Month || now.Day != last.Day)
        {
            // Any other calendar day counts, also an earlier one (a clock set back).
            return true;
        }
        isSign = true;
        return false;
    }

    /// <summary>Opens the sign-in panel when today's sign-in is still due.</summary>
    public void CheckPopView()
    {
        if (!isSign && CheckSign())
        {
            ShowSignPanel();
        }
    }

    /// <summary>After a pop-up closes: the same check.</summary>
    public void ClosePopView() => CheckPopView();

    /// <summary>Places the sign-in panel on the canvas.</summary>
    public SignUI? ShowSignPanel() => Place(SignPanelPath)?.GetComponent<SignUI>();

    /// <summary>Places the offline panel on the canvas.</summary>
    public OfflineUI? ShowOffinePanel() => Place(OfflinePanelPath)?.GetComponent<OfflineUI>();

    /// <summary>Makes the reward overlay when the canvas in use has none.</summary>
    public void InitRewardPanel()
    {
        // The overlay lives on the canvas (the HUD). A new HUD starts while the one before it is still being
        // destroyed, so an overlay still alive may sit on the old one and go with it: it is kept only on the canvas in use.
        if (rewardUI.Alive() && rewardUI.transform.parent == PopHelper.Canvas)
        {
            return;
        }
        rewardUI = Place(RewardUI.AssetPath)?.GetComponent<RewardUI>();
    }

    /// <summary>Stores <paramref name="count"/> gold at once and flies coins from <paramref name="startPos"/>; <paramref name="action"/> when they have landed.</summary>
    public void GetGoldReward(int count, Vector3 startPos, Action? action = null)
    {
        PopHelper.SaveGold(count);
        InitRewardPanel();
        if (rewardUI is null)
        {
            action?.Invoke();
            return;
        }
        rewardUI.playGoldFlyEffect(startPos, true, action);
    }

    /// <summary>Flies the goods' picture (loaded for type 2) from <paramref name="startPos"/>; nothing is stored.</summary>
    public void GetGoodsReward(int id, Vector3 startPos, string? icon, int type = 1, int count = 1, Action? action = null)
    {
        PopHelper.SaveWeapon(id);
        var sprite = type == 2 ? PopHelper.GetWeaponByPath(icon) : null;
        InitRewardPanel();
        if (rewardUI is null)
        {
            action?.Invoke();
            return;
        }
        rewardUI.playGoodsFlyEffect(startPos, sprite, action);
    }

    /// <summary>Saving the online time runs at start only.</summary>
    public void StartSaveTime()
    {
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> on the reward overlay (nothing without one).</summary>
    public void Delay(float seconds, Action action)
    {
        InitRewardPanel();
        rewardUI?.Delay(seconds, action);
    }

    private static GameObject? Place(string path)
    {
        var canvas = PopHelper.Canvas;
        if (canvas is null)
        {
            Common.Log("PopManager: no canvas for \"" + path + "\"");
            return null;
        }
        var template = Resources.Load<GameObject>(path);
        if (template is null)
        {
            Common.Log("PopManager: no view \"" + path + "\" among the resources");
            return null;
        }
        var go = EngineObject.Instantiate(template, canvas);
        go.Name = template.Name;
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            go.transform.LocalScale = Vector3.One;
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = new Vector2(2f, 2f);
        }
        go.transform.SetAsLastSibling();
        return go;
    }

    /// <summary>Forgets the run's state (a new process, for tests).</summary>
    public override void Dispose()
    {
        rewardUI = null;
        base.Dispose();
    }
}
