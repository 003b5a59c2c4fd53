namespace Squirm.Game.Data;

/// <summary>
/// A decoded table file before it is mapped to row classes: the root class, the name of the member
/// that holds the row list, and the rows as generic records. Member values are boxed primitives,
/// strings, null, <see cref="TableRecord"/> (a nested object, such as an array wrapper) or
/// <see cref="TableList"/> (a generic list, already cut to its count).
/// </summary>
public sealed class TableDocument(string fileName, string rootClassName, string listMemberName, List<TableRecord> rows)
{
    public string FileName { get; } = fileName;
    public string RootClassName { get; } = rootClassName;
    public string ListMemberName { get; } = listMemberName;
    public List<TableRecord> Rows { get; } = rows;
}

/// <summary>An object of the stream with its members in file order.</summary>
public sealed class TableRecord(string className, List<KeyValuePair<string, object?>> members)
{
    public string ClassName { get; } = className;
    public List<KeyValuePair<string, object?>> Members { get; } = members;

    public bool TryGetMember(string name, out object? value)
    {
        for (int i = 0; i < Members.Count; i++)
        {
            if (Members[i].Key == name)
            {
                value = Members[i].Value;
                return true;
            }
        }
        value = null;
        return false;
    }

    /// <summary>
    /// Array columns are stored as a wrapper object whose only member is the backing store of its
    /// list property. Returns that list, or false when this record is not such a wrapper.
    /// </summary>
    public bool TryUnwrapList(out TableList? list)
    {
        list = null;
        if (Members.Count != 1)
        {
            return false;
        }
        var value = Members[0].Value;
        if (value is TableList l)
        {
            list = l;
            return true;
        }
        return value is null;
    }
}

/// <summary>A generic list of the stream: the first <c>count</c> elements of its array.</summary>
public sealed class TableList(string className, List<object?> items)
{
    public string ClassName { get; } = className;
    public List<object?> Items { get; } = items;
}
