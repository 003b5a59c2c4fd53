/*
 * Checks that SqliteKeyValueStore keeps ints, floats and texts over a close and reopen, and what
 * becomes of values whose write is unsynced or fails. A typical test writes in one store, disposes
 * it and reads through a second one on the same path, so that the answer comes from disk and not
 * from memory. Copy gives the same view of the disk while a store is still open. Failures come
 * from a BeforeWrite hook that throws, and the warnings list, shared by the stores a test opens,
 * shows how often they were reported.
 */
using Microsoft.Data.Sqlite;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Storage;

/// <summary>
/// xUnit makes a new instance for each test case, so folder and warnings start fresh, and tests of
/// one collection do not run in parallel with each other.
/// </summary>
[Collection(TestCollections.Storage)]
public sealed class SqliteKeyValueStoreTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly List<string> warnings = [];

    string StorePath => folder.File(StoreLocation.FileName);

    SqliteKeyValueStore Open() => new(StorePath, warnings.Add);

    public void Dispose() => folder.Dispose();

    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 1.5f, -123.456f, float.Epsilon, float.MaxValue, float.MinValue,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntSurvivesReopen(int value)
    {
        using (var store = Open())
            store.SetInt("k", value);
        using var again = Open();
        // 42 is not among the tested values, so a lost key cannot pass for a stored one.
        Assert.Equal(value, again.GetInt("k", 42));
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatSurvivesReopenBitForBit(float value)
    {
        using (var store = Open())
            store.SetFloat("k", value);
        using var again = Open();
        // Bits are compared because 0f and -0f are equal as numbers, so an ordinary comparison
        // would miss a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("k", 42f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("9223372036854775807")]
    [InlineData("Ad:AO;Sign:Open;")]
    [InlineData("没找到参数 — ünïcödé 🐙")]
    [InlineData("line\nbreak\0nul")]
    public void TextSurvivesReopen(string value)
    {
        using (var store = Open())
            store.SetString("k", value);
        using var again = Open();
        // HasKey and the telling default separate a stored text from a missing one.
        Assert.True(again.HasKey("k"));
        Assert.Equal(value, again.GetString("k", "default"));
    }

    [Fact]
    public void MissingKeysAndOtherKindsReadAsTheDefault()
    {
        using var store = Open();
        Assert.False(store.HasKey("n"));
        Assert.Equal(7, store.GetInt("n", 7));
        Assert.Equal(0, store.GetInt("n"));
        Assert.Equal("", store.GetString("n"));
        Assert.Equal(2.5f, store.GetFloat("n", 2.5f));

        store.SetInt("n", 3);
        // Kinds are not converted into each other: the int 3, read as a float or as text, gives
        // the caller's default.
        Assert.Equal(9f, store.GetFloat("n", 9f));
        Assert.Equal("x", store.GetString("n", "x"));

        // Setting another kind replaces the value.
        store.SetString("n", "three");
        Assert.Equal(-1, store.GetInt("n", -1));
        Assert.Equal("three", store.GetString("n"));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        using (var store = Open())
        {
            store.SetInt("Gold", 1);
            store.SetInt("gold", 2);
        }
        using var again = Open();
        // If case were ignored, the second set would have replaced the first and both keys would
        // read 2.
        Assert.Equal(1, again.GetInt("Gold"));
        Assert.Equal(2, again.GetInt("gold"));
    }

    [Fact]
    public void OverwriteAndDeleteSurviveReopen()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetInt("a", 2);
            store.SetString("b", "gone");
            store.SetFloat("c", 1f);
            store.DeleteKey("b");
            // Deleting a key that was not there is no failure, and the empty warnings at the end
            // show that it is not reported as one.
            store.DeleteKey("never-set");
        }
        using (var store = Open())
        {
            Assert.Equal(2, store.GetInt("a"));
            Assert.False(store.HasKey("b"));
            Assert.True(store.HasKey("c"));
            // A set follows DeleteAll in the same session, so the two must reach the disk in that
            // order: the reopened store has the later key and none of the earlier ones.
            store.DeleteAll();
            Assert.False(store.HasKey("a"));
            store.SetInt("after", 5);
        }
        using var last = Open();
        Assert.False(last.HasKey("a"));
        Assert.False(last.HasKey("c"));
        Assert.Equal(5, last.GetInt("after"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void UnsyncedValuesReadBackAtOnceAndSurviveReopen()
    {
        var store = Open();
        store.SetString("d_0gold", "10");
        store.SetIntUnsynced("level", 4);
        store.SetFloatUnsynced("record", 12.5f);
        store.SetStringUnsynced("d_0gold", "3000000000");
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal(12.5f, store.GetFloat("record"));
        Assert.Equal("3000000000", store.GetString("d_0gold"));
        store.Dispose();
        // Sync on a disposed store has to return quietly, unlike SetInt, which throws
        // ObjectDisposedException.
        store.Sync();

        using var again = Open();
        Assert.Equal(4, again.GetInt("level"));
        Assert.Equal(12.5f, again.GetFloat("record"));
        Assert.Equal("3000000000", again.GetString("d_0gold"));
        Assert.Empty(warnings);
    }

    // Each step (steps split by "|") sets the key from characters, or from a string when marked "="; the text read back
    // and the text after a reopen are the last one set, whatever the lengths before it.
    [Theory]
    [InlineData("7")]
    [InlineData("")]
    [InlineData("12345|9")]
    [InlineData("9|123456789012345678901234567890")]
    [InlineData("=old text|42")]
    [InlineData("42|=as a string")]
    [InlineData("42|43|42")]
    [InlineData("没找到 🐙|ünï")]
    public void TextSetFromCharactersReadsBackAndSurvivesReopen(string stepList)
    {
        var steps = stepList.Split('|');
        string last;
        using (var store = Open())
        {
            last = "";
            foreach (var step in steps)
            {
                if (step.StartsWith('='))
                {
                    last = step[1..];
                    store.SetString("d_0gold", last);
                }
                else
                {
                    last = step;
                    // A buffer longer than the text, as a caller formatting into a stack buffer passes it.
                    var buffer = (step + "#####").ToCharArray();
                    store.SetStringUnsynced("d_0gold", buffer.AsSpan(0, step.Length));
                    // Overwriting the buffer straight after the call shows whether the store took
                    // its own copy; had it kept the caller's characters, the read below would
                    // return x's.
                    Array.Fill(buffer, 'x');
                }
                // Read after each step, so that in 12345|9 a reused buffer that kept its old
                // length would show up as 92345.
                Assert.Equal(last, store.GetString("d_0gold", "default"));
            }
        }
        using var again = Open();
        Assert.Equal(last, again.GetString("d_0gold", "default"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void TextFromCharactersThatFailsToSaveLandsWithTheNextSync()
    {
        using var store = Open();
        store.SetInt("opened", 1);
        // Code 13 is SQLITE_FULL. Both sets below return normally all the same, the newer text
        // reads back, and the two failures share one warning.
        store.BeforeWrite = () => throw new SqliteException("database or disk is full", 13);
        store.SetStringUnsynced("d_0gold", "120".AsSpan());
        store.SetStringUnsynced("d_0gold", "95".AsSpan());
        Assert.Equal("95", store.GetString("d_0gold"));
        store.BeforeWrite = null;
        // The same text again still goes out: it is not on disk yet.
        store.SetStringUnsynced("d_0gold", "95".AsSpan());
        // Read from a copy, because the open store would answer 95 from memory whether or not it
        // had been saved.
        using var after = Copy(withLog: true);
        Assert.Equal("95", after.GetString("d_0gold"));
        Assert.Single(warnings);
    }

    [Fact]
    public void AnUnsyncedTextFromCharactersAllocatesNothingOnceWarm()
    {
        using var store = Open();
        // Twenty characters hold any long: up to 19 digits and a sign.
        Span<char> digits = stackalloc char[20];
        long gold = 1000;
        // The span is passed in because a local function cannot capture one.
        void Credit(Span<char> into)
        {
            gold += 37;
            gold.TryFormat(into, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
            store.SetStringUnsynced("d_0gold", into[..n]);
        }
        for (var i = 0; i < 200; i++)
            Credit(digits);

        // The fewest bytes of a few rounds, so that a one-off cost of the runtime in one round does not count.
        var fewest = long.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++)
                Credit(digits);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // 200 warm-up credits and 5 rounds of 50 make 450 × 37 = 16650, so gold ends at 17650: the
        // sets that allocated nothing did store their text.
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString("d_0gold"));
    }

    // The main file alone, as it is on disk without its log: what has been copied into it from the log. With its
    // log: everything committed.
    SqliteKeyValueStore Copy(bool withLog = false)
    {
        // A fresh name each time, since a test may take several copies and File.Copy does not
        // overwrite.
        var copy = folder.File("copy-" + Guid.NewGuid().ToString("N") + ".sqlite");
        File.Copy(StorePath, copy);
        // SQLite looks for the log under the database's own name plus -wal, so the copied log has
        // to be named after the copy or it would be ignored.
        if (withLog && File.Exists(StorePath + "-wal"))
            File.Copy(StorePath + "-wal", copy + "-wal");
        return new SqliteKeyValueStore(copy, warnings.Add);
    }

    [Fact]
    public void UnsyncedSetsStayInTheLogUntilASyncCopiesThemIntoTheFile()
    {
        using var store = Open();
        store.SetInt("opened", 1);
        // SQLite by default copies the log into the file at 1000 pages, and a commit adds at least
        // one page, so 1500 commits pass that mark.
        for (var i = 0; i < 1500; i++)
            store.SetIntUnsynced("gold", i);
        store.SetFloatUnsynced("record", 3f);

        // Copying the log into the file waits for the disk: 1500 unsynced sets (past the size at which the log is
        // copied on its own) leave the file as it was.
        using (var before = Copy())
            Assert.False(before.HasKey("gold"));

        store.Sync();
        using (var after = Copy())
        {
            Assert.Equal(1, after.GetInt("opened"));
            Assert.Equal(1499, after.GetInt("gold"));
            Assert.Equal(3f, after.GetFloat("record"));
        }
        Assert.Empty(warnings);
    }

    [Fact]
    public void AnUnsyncedSetThatFailsIsSavedByTheNextSync()
    {
        using var store = Open();
        store.SetInt("opened", 1);
        store.BeforeWrite = () => throw new SqliteException("database or disk is full", 13);
        store.SetIntUnsynced("gold", 5);
        // A Sync that fails too must neither throw nor add a second warning.
        store.Sync();
        Assert.Equal(5, store.GetInt("gold"));
        Assert.Single(warnings);
        // Taken with the log, so the missing key means that nothing was committed, not merely that
        // it had yet to reach the main file.
        using (var before = Copy(withLog: true))
            Assert.False(before.HasKey("gold"));

        store.BeforeWrite = null;
        // Sync writes out what the failed set left behind without the value being set again, and
        // its success adds no warning.
        store.Sync();
        using var after = Copy(withLog: true);
        Assert.Equal(5, after.GetInt("gold"));
        Assert.Single(warnings);
    }

    [Fact]
    public void SetAfterDisposeThrows()
    {
        var store = Open();
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
    }

    [Fact]
    public void FailedWritesStayReadableAndLandWithTheNextWriteThatSucceeds()
    {
        using (var store = Open())
        {
            store.SetInt("before", 1);
            store.BeforeWrite = () => throw new SqliteException("database or disk is full", 13);
            store.SetInt("gold", 100);
            store.SetString("name", "n");
            // A failed delete is remembered like a failed set: the key reads as missing at once,
            // and the delete still has to reach the disk later.
            store.DeleteKey("before");

            // The session keeps the values, with one warning for the whole run of failures.
            Assert.Equal(100, store.GetInt("gold"));
            Assert.False(store.HasKey("before"));
            Assert.Single(warnings);
            Assert.Contains(StorePath, warnings[0]);

            store.BeforeWrite = null;
            // This one write has to take the two failed sets and the failed delete along; the
            // reopened store is checked for all four changes.
            store.SetInt("level", 3);
        }
        using var again = Open();
        Assert.Equal(100, again.GetInt("gold"));
        Assert.Equal("n", again.GetString("name"));
        Assert.Equal(3, again.GetInt("level"));
        Assert.False(again.HasKey("before"));
        Assert.Single(warnings);
    }

    [Fact]
    public void AFileThatGoesBadWhileRunningIsReplacedWithEveryCurrentValue()
    {
        using (var store = Open())
        {
            store.SetInt("level", 4);
            store.SetString("gold", "123");
            // One failure exactly: the counter is 1 at the first write, which throws, and 0 or
            // less from then on, so writes into the replacement file go through.
            var failures = 1;
            store.BeforeWrite = () =>
            {
                if (failures-- > 0)
                    throw new SqliteException("database disk image is malformed", 11);
            };
            // Code 11 is SQLITE_CORRUPT, handled unlike a full disk: instead of waiting for a
            // later write, the store moves to a new file within this call and stays persistent.
            store.SetFloat("volume", 0.5f);
            Assert.Single(warnings);
            Assert.True(store.IsPersistent);
            store.SetInt("level", 5);
        }
        // The bad file is kept under another name, not deleted, and the warning tells where it is.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, StoreLocation.FileName + ".unreadable-*"));
        Assert.Contains(aside, warnings[0]);

        using var again = Open();
        Assert.Equal(5, again.GetInt("level"));
        // gold was last set before the failure, so it can be in the new file just because the
        // store wrote its known values there; level 5 shows that later sets go there too.
        Assert.Equal("123", again.GetString("gold"));
        Assert.Equal(0.5f, again.GetFloat("volume"));
        Assert.Single(warnings);
    }
}
