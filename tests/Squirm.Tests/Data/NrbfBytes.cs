/*
 * Builds binary streams in the MS-NRBF format through a fluent writer over a memory stream. Each
 * call appends its bytes at once and returns the same builder, so the order of calls is the order
 * of records. Nothing is checked: a caller must follow a class record with one value per member,
 * in the declared order, and an array header with its elements. That freedom lets tests write
 * broken streams as easily as sound ones.
 */
using System.Text;

namespace Squirm.Tests.Data;

/// <summary>
/// Hand-written MS-NRBF records for fixtures, one method per record kind, so a test spells out the
/// exact stream it feeds the reader.
/// </summary>
internal sealed class NrbfBytes
{
    private readonly MemoryStream stream = new();
    private readonly BinaryWriter w;

    public NrbfBytes()
    {
        // BinaryWriter writes integers little-endian and puts a variable-length byte count before
        // each string, which is how the format stores both.
        w = new BinaryWriter(stream, new UTF8Encoding(false));
    }

    /// <summary>
    /// Adds no end record, so a stream without End() comes out unterminated.
    /// </summary>
    public byte[] ToArray()
    {
        w.Flush();
        return stream.ToArray();
    }

    public NrbfBytes Header(int rootId)
    {
        // Record type, root id, header id, then major version 1 and minor version 0: one byte and
        // four integers, 17 bytes in all.
        w.Write((byte)0); w.Write(rootId); w.Write(-1); w.Write(1); w.Write(0);
        return this;
    }

    public NrbfBytes Library(int id, string name)
    {
        w.Write((byte)12); w.Write(id); w.Write(name);
        return this;
    }

    /// <summary>ClassWithMembersAndTypes: members as (name, binary type, extra info writer).</summary>
    public NrbfBytes Class(int id, string name, int libraryId, params (string Name, byte Type, Action<BinaryWriter>? Info)[] members)
    {
        w.Write((byte)5);
        ClassInfo(id, name, members);
        // The library id comes after the class info; a system class record has none, which is the
        // only difference in layout between the two.
        w.Write(libraryId);
        return this;
    }

    /// <summary>SystemClassWithMembersAndTypes.</summary>
    public NrbfBytes SystemClass(int id, string name, params (string Name, byte Type, Action<BinaryWriter>? Info)[] members)
    {
        w.Write((byte)4);
        ClassInfo(id, name, members);
        return this;
    }

    /// <summary>
    /// Reuses the member names and types of the class record metadataId, so only the values follow:
    /// after ClassWithId(6, 5) come the values of record 5's members in their order.
    /// </summary>
    public NrbfBytes ClassWithId(int id, int metadataId)
    {
        w.Write((byte)1); w.Write(id); w.Write(metadataId);
        return this;
    }

    /// <summary>
    /// Raw values without a record type byte, valid only where the class declared a primitive
    /// member of that type.
    /// </summary>
    public NrbfBytes Int(int v) { w.Write(v); return this; }
    public NrbfBytes Long(long v) { w.Write(v); return this; }
    public NrbfBytes Float(float v) { w.Write(v); return this; }

    /// <summary>
    /// The id lets a later Ref point at this string instead of writing it again.
    /// </summary>
    public NrbfBytes String(int id, string value)
    {
        w.Write((byte)6); w.Write(id); w.Write(value);
        return this;
    }

    /// <summary>
    /// May name a record that comes later in the stream, which is how the fixtures refer to lists
    /// and rows before writing them.
    /// </summary>
    public NrbfBytes Ref(int id)
    {
        w.Write((byte)9); w.Write(id);
        return this;
    }

    public NrbfBytes Null() { w.Write((byte)10); return this; }

    /// <summary>
    /// One record that fills count array slots with nulls; the count is a single byte, so longer
    /// runs need Nulls with its four-byte count.
    /// </summary>
    public NrbfBytes Nulls256(byte count) { w.Write((byte)13); w.Write(count); return this; }

    public NrbfBytes Nulls(int count) { w.Write((byte)14); w.Write(count); return this; }

    public NrbfBytes FloatArray(int id, params float[] values)
    {
        // The last byte is the element type, PSingle; the values then follow as raw floats without
        // records of their own.
        w.Write((byte)15); w.Write(id); w.Write(values.Length); w.Write((byte)11);
        foreach (float v in values) w.Write(v);
        return this;
    }

    public NrbfBytes IntArray(int id, params int[] values)
    {
        w.Write((byte)15); w.Write(id); w.Write(values.Length); w.Write((byte)8);
        foreach (int v in values) w.Write(v);
        return this;
    }

    /// <summary>ArraySingleString header; the elements follow as string, reference or null records.</summary>
    public NrbfBytes StringArray(int id, int length)
    {
        w.Write((byte)17); w.Write(id); w.Write(length);
        return this;
    }

    /// <summary>ArraySingleObject header; the elements follow as records.</summary>
    public NrbfBytes ObjectArray(int id, int length)
    {
        w.Write((byte)16); w.Write(id); w.Write(length);
        return this;
    }

    /// <summary>BinaryArray, single-dimensional, of a class.</summary>
    public NrbfBytes ClassArray(int id, int length, string className, int libraryId)
    {
        // Array kind 0 with rank 1 and one length, then the element type: 4 for a class, followed
        // by its name and library.
        w.Write((byte)7); w.Write(id); w.Write((byte)0); w.Write(1); w.Write(length);
        w.Write((byte)4); w.Write(className); w.Write(libraryId);
        return this;
    }

    public NrbfBytes End() { w.Write((byte)11); return this; }

    // Member type helpers: binary type codes of MS-NRBF.
    public static (string, byte, Action<BinaryWriter>?) Prim(string name, byte primitive) => (name, 0, b => b.Write(primitive));
    /// <summary>
    /// A null writer means that the type code says everything; the other helpers add a primitive
    /// code, a class name, or a class name with its library id.
    /// </summary>
    public static (string, byte, Action<BinaryWriter>?) Str(string name) => (name, 1, null);
    public static (string, byte, Action<BinaryWriter>?) Obj(string name) => (name, 2, null);
    public static (string, byte, Action<BinaryWriter>?) Sys(string name, string className) => (name, 3, b => b.Write(className));
    public static (string, byte, Action<BinaryWriter>?) Cls(string name, string className, int lib) => (name, 4, b => { b.Write(className); b.Write(lib); });
    public static (string, byte, Action<BinaryWriter>?) ObjArray(string name) => (name, 5, null);
    public static (string, byte, Action<BinaryWriter>?) StrArray(string name) => (name, 6, null);
    public static (string, byte, Action<BinaryWriter>?) PrimArray(string name, byte primitive) => (name, 7, b => b.Write(primitive));

    public const byte PInt32 = 8;
    public const byte PInt64 = 9;
    public const byte PSingle = 11;

    private void ClassInfo(int id, string name, (string Name, byte Type, Action<BinaryWriter>? Info)[] members)
    {
        // The format groups the parts instead of keeping each member together, hence three passes:
        // for Prim(\"id\", PInt32) and Str(\"talker\") it writes both names, then the type bytes 0
        // and 1, then the lone extra byte 8.
        w.Write(id); w.Write(name); w.Write(members.Length);
        foreach (var m in members) w.Write(m.Name);
        foreach (var m in members) w.Write(m.Type);
        foreach (var m in members) m.Info?.Invoke(w);
    }
}
