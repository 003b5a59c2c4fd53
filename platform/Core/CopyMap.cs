namespace Squirm.Platform;

/// <summary>
/// The objects and components of a template tree paired with their copies, used while copying field values:
/// a reference into the tree becomes the copy's, a reference outside it is kept.
/// </summary>
public sealed class CopyMap
{
    private readonly Dictionary<EngineObject, EngineObject> pairs = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => pairs[original] = copy;

    internal EngineObject this[EngineObject original] => pairs[original];

    internal void Clear() => pairs.Clear();

    /// <summary>The copy of an object of the tree; the object itself when it is outside the tree; null for null.</summary>
    public T? Remap<T>(T? original) where T : EngineObject
        => original is not null && pairs.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>As <see cref="Remap{T}"/> for a field typed as an interface or object: non-engine values are kept.</summary>
    public object? RemapAny(object? original)
        => original is EngineObject o && pairs.TryGetValue(o, out var copy) ? copy : original;
}
