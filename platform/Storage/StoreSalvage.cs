namespace Squirm.Platform;

/// <summary>What a store kept of a damaged file: where the file was moved, and the keys whose values were copied.</summary>
public sealed class StoreSalvage(string asidePath, IReadOnlyList<string> keptKeys)
{
    /// <summary>The damaged file, moved aside as it was found.</summary>
    public string AsidePath { get; } = asidePath;

    /// <summary>The keys read from the damaged file into the fresh store, sorted; empty when nothing could be read.</summary>
    public IReadOnlyList<string> KeptKeys { get; } = keptKeys;

    /// <summary>True when the value of <paramref name="key"/> was kept.</summary>
    public bool Kept(string key)
    {
        foreach (var k in KeptKeys)
        {
            if (k == key)
                return true;
        }
        return false;
    }
}
