namespace Table;

// Array columns are stored as one of these wrapper objects; the file holds the backing store of
// the list property "item" as the wrapper's only member.

/// <summary>A wrapped list of 32-bit floats.</summary>
public sealed class floatArray
{
    public List<float>? item { get; set; }
}

/// <summary>A wrapped list of 32-bit integers.</summary>
public sealed class intArray
{
    public List<int>? item { get; set; }
}

/// <summary>A wrapped list of booleans.</summary>
public sealed class boolArray
{
    public List<bool>? item { get; set; }
}

/// <summary>A wrapped list of strings.</summary>
public sealed class stringArray
{
    public List<string?>? item { get; set; }
}
