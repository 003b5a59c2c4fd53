using Squirm.Game.Course;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Game;

/// <summary>
/// Saved progress around a level of the real game (level 1, autoplayed to its reward track): what play saves is there
/// if the game is killed in the middle of the level, no frame of play waits for the disk, and the disk is waited for
/// before the result shows.
/// </summary>
public sealed class PlaySavingTests : IDisposable
{
    private readonly RealGame game = new("--autoplay");

    public void Dispose() => game.Dispose();

    private static RewardEnd? Track() => GameObject.FindObjectOfType<RewardEnd>();

    private void PlayToARecordOnTheTrack()
    {
        game.RunUntil(() => Track() is { IsHighestScore: true } && UserModel.Instance.Gold > 0, "gold picked up and a track record set", seconds: 120f);
    }

    [Fact]
    public void AGameKilledOnTheRewardTrackKeepsTheGoldAndTheRecordSavedSoFar()
    {
        PlayToARecordOnTheTrack();
        game.Frames(20);
        var gold = UserModel.Instance.Gold;
        var record = Track()!.HighestScore;
        Assert.Equal(GameController.GameState.Gaming, game.State);

        // The game's store is left open, as a killed process leaves it: another opening of the file sees what
        // the game had committed to it.
        using var afterKill = new SqliteKeyValueStore(StoreLocation.StoreFile(game.Options.DataDirectory));
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), afterKill.GetString(UserModel.GoldKey));
        Assert.Equal(record, afterKill.GetFloat(RewardEnd.HighestScoreKey));
    }

    [Fact]
    public void NoFrameOfPlayWaitsForTheDiskAndTheResultPanelDoes()
    {
        var store = new WaitWatch(game.Engine.Store, () => game.State == GameController.GameState.Gaming);
        game.Engine.Store = store;
        game.Engine.GetService<LocalAdService>()!.NoFillRate = 0f;
        game.RunUntil(() => GameObject.FindObjectOfType<Settle>() is not null, "the level won and its panel open", seconds: 120f);

        Assert.Empty(store.WaitsInPlay);
        Assert.Contains(UserModel.GoldKey, store.SavedInPlay);
        Assert.Contains(RewardEnd.HighestScoreKey, store.SavedInPlay);
        Assert.DoesNotContain(RewardEnd.HighestScoreKey, store.NotWaitedFor);
        Assert.True(store.WaitsAfterPlay > 0, "the disk waited for between the run's end and its panel");
    }

    /// <summary>Passes everything on, noting the sets and syncs that wait for the disk and those that do not.</summary>
    private sealed class WaitWatch(IKeyValueStore inner, Func<bool> inPlay) : IKeyValueStore
    {
        private bool played;

        /// <summary>Keys set (or "sync") in play with a wait for the disk.</summary>
        public List<string> WaitsInPlay { get; } = new();

        /// <summary>Keys set in play without a wait.</summary>
        public HashSet<string> SavedInPlay { get; } = new();

        /// <summary>Keys set without a wait since the disk was last waited for.</summary>
        public HashSet<string> NotWaitedFor { get; } = new();

        /// <summary>Waits for the disk once play has ended.</summary>
        public int WaitsAfterPlay { get; private set; }

        private void Waited(string key)
        {
            if (inPlay())
            {
                played = true;
                WaitsInPlay.Add(key);
            }
            else if (played)
            {
                WaitsAfterPlay++;
            }
            NotWaitedFor.Clear();
        }

        private void NotWaited(string key)
        {
            if (inPlay())
            {
                played = true;
                SavedInPlay.Add(key);
            }
            NotWaitedFor.Add(key);
        }

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);

        public void SetInt(string key, int value)
        {
            if (!inner.HasKey(key) || inner.GetInt(key, ~value) != value)
            {
                Waited(key);
            }
            inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            if (!inner.HasKey(key) || BitConverter.SingleToInt32Bits(inner.GetFloat(key, float.NaN)) != BitConverter.SingleToInt32Bits(value))
            {
                Waited(key);
            }
            inner.SetFloat(key, value);
        }

        public void SetString(string key, string value)
        {
            if (!inner.HasKey(key) || inner.GetString(key, value + "~") != value)
            {
                Waited(key);
            }
            inner.SetString(key, value);
        }

        public void SetIntUnsynced(string key, int value)
        {
            NotWaited(key);
            inner.SetIntUnsynced(key, value);
        }

        public void SetFloatUnsynced(string key, float value)
        {
            NotWaited(key);
            inner.SetFloatUnsynced(key, value);
        }

        public void SetStringUnsynced(string key, string value)
        {
            NotWaited(key);
            inner.SetStringUnsynced(key, value);
        }

        public void Sync()
        {
            if (NotWaitedFor.Count > 0)
            {
                Waited("sync");
            }
            inner.Sync();
        }

        public void DeleteKey(string key)
        {
            Waited(key);
            inner.DeleteKey(key);
        }

        public void DeleteAll()
        {
            Waited("(all keys)");
            inner.DeleteAll();
        }

        public void Dispose() => inner.Dispose();
    }
}
