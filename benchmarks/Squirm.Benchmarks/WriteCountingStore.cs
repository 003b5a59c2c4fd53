using System.Diagnostics;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>
/// A key-value store that passes everything to another and notes each set or deletion that changes what is stored
/// (the ones that reach the disk) with the time it took, so that a benchmark can tell which frames wrote what. A set
/// that does not wait for the disk is noted with a "~" after its key, a sync as "(sync)" when it had one to wait for.
/// </summary>
public sealed class WriteCountingStore(IKeyValueStore inner) : IKeyValueStore
{
    private readonly List<string> frameKeys = new();

    /// <summary>Keys written since <see cref="TakeFrame"/> was last called, in order.</summary>
    public IReadOnlyList<string> FrameKeys => frameKeys;

    /// <summary>Milliseconds spent writing since <see cref="TakeFrame"/> was last called.</summary>
    public double FrameMs { get; private set; }

    /// <summary>Every write so far by key ("~" after the key: unsynced).</summary>
    public Dictionary<string, int> Writes { get; } = new(StringComparer.Ordinal);

    /// <summary>Forgets the keys and time of the frame just measured.</summary>
    public void TakeFrame()
    {
        frameKeys.Clear();
        FrameMs = 0;
    }

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public bool HasKey(string key) => inner.HasKey(key);

    // Numbers are noted without a closure or a new key text, so that the frames measured carry only the game's own bytes.
    public void SetInt(string key, int value)
    {
        var changes = !inner.HasKey(key) || inner.GetInt(key, ~value) != value;
        var start = Before(key, changes, unsynced: false);
        inner.SetInt(key, value);
        After(key, changes, unsynced: false, start);
    }

    public void SetFloat(string key, float value)
    {
        var changes = FloatChanges(key, value);
        var start = Before(key, changes, unsynced: false);
        inner.SetFloat(key, value);
        After(key, changes, unsynced: false, start);
    }

    public void SetString(string key, string value)
    {
        var changes = !inner.HasKey(key) || inner.GetString(key, value + "~") != value;
        Write(key, changes, () => inner.SetString(key, value));
    }

    public void SetIntUnsynced(string key, int value)
    {
        var changes = !inner.HasKey(key) || inner.GetInt(key, ~value) != value;
        var start = Before(key, changes, unsynced: true);
        inner.SetIntUnsynced(key, value);
        After(key, changes, unsynced: true, start);
    }

    public void SetFloatUnsynced(string key, float value)
    {
        var changes = FloatChanges(key, value);
        var start = Before(key, changes, unsynced: true);
        inner.SetFloatUnsynced(key, value);
        After(key, changes, unsynced: true, start);
    }

    private bool FloatChanges(string key, float value)
    {
        var bits = BitConverter.SingleToInt32Bits(value);
        return !inner.HasKey(key) || BitConverter.SingleToInt32Bits(inner.GetFloat(key, BitConverter.Int32BitsToSingle(~bits))) != bits;
    }

    // The start of a number's write: the text kept for the key is stale, and a change is timed.
    private long Before(string key, bool changes, bool unsynced)
    {
        lastTexts.Remove(key);
        if (!changes)
        {
            return 0;
        }
        outstanding = unsynced;
        return Stopwatch.GetTimestamp();
    }

    private void After(string key, bool changes, bool unsynced, long start)
    {
        if (!changes)
        {
            return;
        }
        FrameMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var noted = unsynced ? UnsyncedKey(key) : key;
        frameKeys.Add(noted);
        Writes[noted] = Writes.GetValueOrDefault(noted) + 1;
    }

    private string UnsyncedKey(string key)
    {
        if (!unsyncedKeys.TryGetValue(key, out var noted))
        {
            noted = key + "~";
            unsyncedKeys[key] = noted;
        }
        return noted;
    }

    public void SetStringUnsynced(string key, string value)
    {
        var changes = !inner.HasKey(key) || inner.GetString(key, value + "~") != value;
        Write(key + "~", changes, () => inner.SetStringUnsynced(key, value));
    }

    // Set from characters in play (the gold balance at each credit): compared with the text the store was last given
    // for the key, and noted without making anything, so that the frames measured carry only the game's own bytes.
    public void SetStringUnsynced(string key, ReadOnlySpan<char> value)
    {
        var kept = lastTexts.TryGetValue(key, out var last);
        var changes = !inner.HasKey(key) || !(kept
            ? last.Chars.AsSpan(0, last.Length).SequenceEqual(value)
            : inner.GetString(key).AsSpan().SequenceEqual(value));
        if (last.Chars is null || last.Chars.Length < value.Length)
        {
            last.Chars = new char[Math.Max(32, value.Length)];
        }
        value.CopyTo(last.Chars);
        last.Length = value.Length;
        lastTexts[key] = last;
        if (!changes)
        {
            inner.SetStringUnsynced(key, value);
            return;
        }
        var noted = UnsyncedKey(key);
        outstanding = true;
        var start = Stopwatch.GetTimestamp();
        inner.SetStringUnsynced(key, value);
        FrameMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        frameKeys.Add(noted);
        Writes[noted] = Writes.GetValueOrDefault(noted) + 1;
    }

    private struct LastText
    {
        public char[] Chars;
        public int Length;
    }

    private readonly Dictionary<string, LastText> lastTexts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> unsyncedKeys = new(StringComparer.Ordinal);

    public void Sync()
    {
        Write("(sync)", outstanding, inner.Sync);
    }

    public void DeleteKey(string key) => Write(key, inner.HasKey(key), () => inner.DeleteKey(key));

    public void DeleteAll() => Write("(all keys)", true, inner.DeleteAll);

    public void Dispose() => inner.Dispose();

    // Whether an unsynced set was made since the disk was last waited for.
    private bool outstanding;

    private void Write(string key, bool changes, Action write)
    {
        // The text kept for a key set from characters is stale once the key is written any other way.
        if (key == "(all keys)")
        {
            lastTexts.Clear();
        }
        else
        {
            lastTexts.Remove(key.EndsWith('~') ? key[..^1] : key);
        }
        if (!changes)
        {
            write();
            return;
        }
        outstanding = key.EndsWith('~');
        var start = Stopwatch.GetTimestamp();
        write();
        FrameMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        frameKeys.Add(key);
        Writes[key] = Writes.GetValueOrDefault(key) + 1;
    }
}
