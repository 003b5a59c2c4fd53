/*
 * Feeds damaged copies of every registered table to the decoder and the row mapping. TableNames
 * supplies one test case per table, and SchemaOf turns the file name back into the schema that
 * knows the list member and the row layout. Truncated copies must fail with a TableLoadException,
 * while flipped copies may also load, since a changed bit can still leave a readable file.
 */
using Squirm.Game.Data;
using Xunit;

namespace Squirm.Tests.Data;

/// <summary>
/// Damaged copies of the real table files (cut short, or with bits flipped) end in one clear table error or in rows,
/// never in another exception, a crash or a hang.
/// </summary>
public class DamagedTableTests : IDisposable
{
    private readonly TableTestFiles files = new();

    public DamagedTableTests() => files.AddShippedTables();

    public void Dispose() => files.Dispose();

    public static TheoryData<string> TableNames()
    {
        var data = new TheoryData<string>();
        foreach (var table in TableRegistry.All)
        {
            data.Add(table.Schema.FileName);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void CutShortCopiesGiveATableErrorNamingTheFile(string fileName)
    {
        var schema = SchemaOf(fileName);
        var original = files.Files[fileName];
        // The set drops duplicates. The stream header is 17 bytes long, so 16 cuts inside it and
        // 17 right after it; the full length is left out because that copy would load.
        var lengths = new SortedSet<int> { 0, 1, 16, 17, original.Length / 3, original.Length / 2, original.Length - 1 };
        // Adds about 40 evenly spread cuts: a file of 4000 bytes is cut at 1, 101, 201 and so on.
        // Math.Max keeps the step at 1 or more, or a file under 40 bytes would loop forever.
        for (var step = 1; step < original.Length; step += Math.Max(1, original.Length / 40))
        {
            lengths.Add(step);
        }
        foreach (var length in lengths)
        {
            var cut = original.AsSpan(0, length).ToArray();
            var e = Assert.Throws<TableLoadException>(() => schema.MapRows(NrbfTableReader.Decode(cut, fileName, schema.ListMemberName)));
            Assert.Contains(fileName, e.Message);
        }
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void BitFlippedCopiesNeverEscapeAsAnotherFault(string fileName)
    {
        var schema = SchemaOf(fileName);
        var original = files.Files[fileName];
        // The seed depends only on the name and size of the file, so a failing round comes back on
        // the next run.
        var random = new Random(fileName.Length * 7919 + original.Length);
        for (var round = 0; round < 150; round++)
        {
            var copy = (byte[])original.Clone();
            // One to three flips; two may hit the same bit and cancel out, which leaves a sound
            // copy that simply loads.
            var flips = 1 + random.Next(3);
            for (var f = 0; f < flips; f++)
            {
                copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
            }
            // Loading without an error passes too. An exception of another type is not caught here
            // and fails the test.
            try
            {
                schema.MapRows(NrbfTableReader.Decode(copy, fileName, schema.ListMemberName));
            }
            catch (TableLoadException e)
            {
                Assert.Contains(fileName, e.Message);
            }
        }
    }

    private static RowSchema SchemaOf(string fileName)
    {
        foreach (var table in TableRegistry.All)
        {
            if (table.Schema.FileName == fileName)
            {
                return table.Schema;
            }
        }
        throw new ArgumentException(fileName);
    }
}
