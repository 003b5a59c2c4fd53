namespace Squirm.Platform;

/// <summary>Durable store of integers, floats and texts by key; every set is on disk when it returns.</summary>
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

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => values[key] = value;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Dispose() { }
}

/// <summary>The running engine's key-value store, reached without an engine reference.</summary>
public static class Prefs
{
    private static IKeyValueStore Store => Engine.Require().Store;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
}
