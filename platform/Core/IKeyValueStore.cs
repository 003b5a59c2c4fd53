namespace Squirm.Platform;

/// <summary>
/// Durable store of integers, floats and texts by key; every set is on disk when it returns. The unsynced sets are
/// for values that change during play, where waiting for the disk would hold a frame: they are saved at once and
/// kept if the process is killed, and are safe from a power cut once <see cref="Sync"/> (or any later set) returns.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    /// <summary>Integer under the key, or the default when absent.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores an integer.</summary>
    void SetInt(string key, int value);

    /// <summary>Float under the key, or the default when absent.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>Stores a float.</summary>
    void SetFloat(string key, float value);

    /// <summary>Text under the key, or the default when absent.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores a text.</summary>
    void SetString(string key, string value);

    /// <summary>Stores an integer without waiting for the disk; kept if the process dies, safe from a power cut after the next <see cref="Sync"/>.</summary>
    void SetIntUnsynced(string key, int value);

    /// <summary>Stores a float without waiting for the disk; kept if the process dies, safe from a power cut after the next <see cref="Sync"/>.</summary>
    void SetFloatUnsynced(string key, float value);

    /// <summary>Stores a text without waiting for the disk; kept if the process dies, safe from a power cut after the next <see cref="Sync"/>.</summary>
    void SetStringUnsynced(string key, string value);

    /// <summary>
    /// Stores a text given as characters without waiting for the disk (see <see cref="SetStringUnsynced(string, string)"/>):
    /// a store may keep it without making a string until the text is read, so that a value that changes in play costs
    /// no garbage.
    /// </summary>
    void SetStringUnsynced(string key, ReadOnlySpan<char> value) => SetStringUnsynced(key, value.ToString());

    /// <summary>Waits until every earlier set is on disk; costs nothing when no unsynced set is outstanding.</summary>
    void Sync();

    /// <summary>Whether any value is stored under the key.</summary>
    bool HasKey(string key);

    /// <summary>Removes the key.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();
}

/// <summary>Process-memory store, for runs that must not touch the disk.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> values = new();

    /// <summary>The integer under a key, or the default when it is missing or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    /// <summary>Keeps an integer under a key.</summary>
    public void SetInt(string key, int value) => values[key] = value;
    /// <summary>The float under a key, or the default when it is missing or not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    /// <summary>Keeps a float under a key.</summary>
    public void SetFloat(string key, float value) => values[key] = value;
    /// <summary>The text under a key, or the default when it is missing or not text.</summary>
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    /// <summary>Keeps a text under a key.</summary>
    public void SetString(string key, string value) => values[key] = value;
    /// <summary>Keeps an integer under a key.</summary>
    public void SetIntUnsynced(string key, int value) => values[key] = value;
    /// <summary>Keeps a float under a key.</summary>
    public void SetFloatUnsynced(string key, float value) => values[key] = value;
    /// <summary>Keeps a text under a key.</summary>
    public void SetStringUnsynced(string key, string value) => values[key] = value;
    /// <summary>Nothing to wait for: the values live in memory only.</summary>
    public void Sync() { }
    /// <summary>Whether a value is kept under the key.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);
    /// <summary>Forgets the value under a key.</summary>
    public void DeleteKey(string key) => values.Remove(key);
    /// <summary>Forgets every value.</summary>
    public void DeleteAll() => values.Clear();
    /// <summary>Nothing to release: the values live in memory only.</summary>
    public void Dispose() { }
}

/// <summary>The running engine's key-value store, reached without an engine reference.</summary>
public static class Prefs
{
    private static IKeyValueStore Store => Engine.Require().Store;

    /// <summary>The saved integer under a key, or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    /// <summary>Saves an integer under a key.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>The saved float under a key, or the default.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    /// <summary>Saves a float under a key.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    /// <summary>The saved text under a key, or the default.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>Saves a text under a key.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>Saves an integer under a key without waiting for the disk (see <see cref="IKeyValueStore.SetIntUnsynced"/>).</summary>
    public static void SetIntUnsynced(string key, int value) => Store.SetIntUnsynced(key, value);
    /// <summary>Saves a float under a key without waiting for the disk (see <see cref="IKeyValueStore.SetFloatUnsynced"/>).</summary>
    public static void SetFloatUnsynced(string key, float value) => Store.SetFloatUnsynced(key, value);
    /// <summary>Saves a text under a key without waiting for the disk (see <see cref="IKeyValueStore.SetStringUnsynced(string, string)"/>).</summary>
    public static void SetStringUnsynced(string key, string value) => Store.SetStringUnsynced(key, value);
    /// <summary>Saves a text given as characters without waiting for the disk (see <see cref="IKeyValueStore.SetStringUnsynced(string, ReadOnlySpan{char})"/>).</summary>
    public static void SetStringUnsynced(string key, ReadOnlySpan<char> value) => Store.SetStringUnsynced(key, value);
    /// <summary>Waits until every saved value is on disk (see <see cref="IKeyValueStore.Sync"/>).</summary>
    public static void Sync() => Store.Sync();
    /// <summary>Whether a value is saved under the key.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>Forgets the saved value under a key.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Forgets every saved value.</summary>
    public static void DeleteAll() => Store.DeleteAll();
}
