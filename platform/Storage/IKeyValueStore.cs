namespace Squirm.Platform;

/// <summary>
/// The persistent key-value store: integers, floats and texts by key. Each set is durable when it
/// returns; there is no save point and no flush. A key holds one value of one kind: reading it as
/// another kind gives the default, and setting it as another kind replaces it.
/// </summary>
public interface IKeyValueStore
{
    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="def"/>.</summary>
    int GetInt(string key, int def = 0);

    /// <summary>Stores an integer under <paramref name="key"/>; durable when it returns.</summary>
    void SetInt(string key, int value);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="def"/>.</summary>
    float GetFloat(string key, float def = 0f);

    /// <summary>Stores a float under <paramref name="key"/>; durable when it returns.</summary>
    void SetFloat(string key, float value);

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="def"/>.</summary>
    string GetString(string key, string def = "");

    /// <summary>Stores a text under <paramref name="key"/>; durable when it returns.</summary>
    void SetString(string key, string value);

    /// <summary>Whether any value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Removes the value under <paramref name="key"/>; durable when it returns.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every value; durable when it returns.</summary>
    void DeleteAll();
}
