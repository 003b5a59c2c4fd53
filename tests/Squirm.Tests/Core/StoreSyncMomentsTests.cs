/*
 * Runs a test engine through one named moment and compares how many times it called Sync on its
 * store with the number expected for that moment. The engine is handed a counting store, which
 * keeps the real values in an in-memory store so that saving works as usual. The counter is
 * cleared just before the moment, so earlier syncs do not count.
 */
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Core;

/// <summary>
/// The moments at which the engine waits for the disk on what play saved without waiting: a pause (the application
/// may be ended without another word), a quit and a scene change; never an ordinary frame or a resume.
/// </summary>
public sealed class StoreSyncMomentsTests
{
    /// <summary>
    /// A row is a moment and its exact number of syncs, so a second sync fails as surely as a
    /// missing one. A name without a case in the switch would do nothing and count 0.
    /// </summary>
    public static TheoryData<string, int> Moments => new()
    {
        { "frames", 0 },
        { "pause", 1 },
        { "resume", 0 },
        { "quit", 1 },
        { "scene change", 1 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void TheEngineSyncsTheStoreAtMomentsThePlayerDoesNotSee(string moment, int syncs)
    {
        var store = new SyncCount();
        using var test = new TestEngine(store);
        var engine = test.Engine;
        engine.Scenes.Register("next", _ => { });
        test.Frames(3);
        // Drops whatever start-up and the first three frames synced.
        store.Syncs = 0;

        switch (moment)
        {
            case "frames":
                test.Frames(30);
                break;
            case "pause":
                engine.Pause(true);
                break;
            case "resume":
                engine.Pause(true);
                // The pause before this syncs once by its own row; clearing again leaves only what
                // the resume does.
                store.Syncs = 0;
                engine.Pause(false);
                break;
            case "quit":
                engine.Quit();
                break;
            case "scene change":
                // The frame after the request is counted too, so the sync may come in the call or
                // in that frame.
                engine.Scenes.LoadScene("next");
                test.Frames(1);
                break;
        }
        Assert.Equal(syncs, store.Syncs);
    }

    private sealed class SyncCount : IKeyValueStore
    {
        private readonly MemoryKeyValueStore inner = new();

        public int Syncs { get; set; }

        /// <summary>
        /// Only counts and does not forward, so the inner store is never synced.
        /// </summary>
        public void Sync() => Syncs++;

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void SetIntUnsynced(string key, int value) => inner.SetIntUnsynced(key, value);
        public void SetFloatUnsynced(string key, float value) => inner.SetFloatUnsynced(key, value);
        public void SetStringUnsynced(string key, string value) => inner.SetStringUnsynced(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Dispose() => inner.Dispose();
    }
}
