/*
 * Follows a damaged store from the file to the player. Some tests damage a real SQLite file and
 * run the whole program on it, looking at its exit code, its error output, the files left behind
 * or a screenshot. The others call SalvageNotice and NoticeGate directly on values held in memory,
 * to pin down the wording and the handling of input.
 */
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Tests.Core;
using Xunit;

namespace Squirm.Tests.Progress;

/// <summary>A store with one damaged page: what the game keeps of it and how it tells the player.</summary>
[Collection(TestCollections.Programs)]
public sealed class SalvagedProgressTests : IDisposable
{
    /// <summary>
    /// A new name for each test case keeps runs apart. The directory is created only by
    /// WriteDamagedStore, which is why Dispose first asks whether it exists.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "squirm-tests", Guid.NewGuid().ToString("N"));

    private string StoreFile => Path.Combine(dir, StoreLocation.FileName);

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Progress keys (which sort first) and many long values after them, then a page among the long values smashed.</summary>
    private void WriteDamagedStore()
    {
        Directory.CreateDirectory(dir);
        // The block closes the store before its file is opened for overwriting below.
        using (var store = new SqliteKeyValueStore(StoreFile))
        {
            store.SetString("d_0gold", "4321");
            store.SetInt("d_0levelId", 7);
            store.SetInt("d_0hpLevel", 3);
            store.SetInt("d_0damageLevel", 2);
            // The values alone come to 300 * 200 = 60,000 bytes, enough for the file to reach well
            // past the place that gets overwritten.
            for (var i = 0; i < 300; i++)
            {
                store.SetString("k" + i.ToString("D3"), new string('x', 200));
            }
        }
        using var f = new FileStream(StoreFile, FileMode.Open, FileAccess.Write);
        // This is byte 32,768, so the junk covers 32,768 to 36,863, and the fixed seed makes it
        // the same on each run.
        f.Position = 8 * 4096L;
        var junk = new byte[4096];
        new Random(3).NextBytes(junk);
        f.Write(junk);
    }

    [Fact]
    public void The_notice_lists_the_progress_that_was_kept_and_where_the_damaged_file_is()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("d_0gold", "1234567");
        store.SetInt("d_0levelId", 11);
        store.SetInt("d_0incomeLevel", 4);
        store.SetString("debugTestId", "x");
        // The salvage names the keys that were kept, while their values come from the store. The
        // stored level id 11 is shown as level 12, and debugTestId, which has no wording of its
        // own, is only counted. Keys that are not listed, such as those for HP and damage, must
        // not be mentioned.
        var salvage = new StoreSalvage("/data/prefs.sqlite.unreadable-1", ["d_0gold", "d_0incomeLevel", "d_0levelId", "debugTestId"]);

        var lines = SalvageNotice.Lines(store, salvage);

        Assert.Contains("- level 12", lines);
        Assert.Contains("- 1,234,567 gold", lines);
        Assert.Contains("- upgrades: income 4", lines);
        Assert.Contains("- 1 other saved setting", lines);
        Assert.Contains(lines, l => l.Contains("/data/prefs.sqlite.unreadable-1"));
        Assert.DoesNotContain(lines, l => l.Contains("HP") || l.Contains("damage "));
    }

    [Fact]
    public void With_nothing_kept_the_notice_says_the_game_starts_over()
    {
        var lines = SalvageNotice.Lines(new MemoryKeyValueStore(), new StoreSalvage("/data/aside", []));
        Assert.Contains(lines, l => l.Contains("none of it could be read"));
        // Kept items are the lines that begin with a dash, so with an empty list there must be
        // none.
        Assert.DoesNotContain(lines, l => l.StartsWith("- ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_keeps_the_readable_progress_says_so_once_and_the_next_start_is_quiet()
    {
        WriteDamagedStore();

        var first = AppProcess.Run(["--headless", "--frames", "10", "--data-dir", dir]);

        Assert.True(first.ExitCode == 0, first.Stderr);
        // Single also fails on a second warning, so the salvage has to be reported exactly once.
        var warning = Assert.Single(first.Stderr.Split('\n'), l => l.StartsWith("[Warning]", StringComparison.Ordinal));
        Assert.Contains("copied the", warning);
        Assert.Single(Directory.GetFiles(dir, StoreLocation.FileName + ".unreadable-*"));
        // Opened at the usual path, the store now holds the kept progress and has no salvage to
        // report. It is closed again before the second run uses the same file.
        using (var store = new SqliteKeyValueStore(StoreFile))
        {
            Assert.Equal("4321", store.GetString("d_0gold"));
            Assert.Equal(7, store.GetInt("d_0levelId"));
            Assert.Equal(3, store.GetInt("d_0hpLevel"));
            Assert.Null(store.Salvage);
        }

        var second = AppProcess.Run(["--headless", "--frames", "10", "--data-dir", dir]);
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.DoesNotContain("[Warning]", second.Stderr);
    }

    [SkippableFact]
    public void In_a_window_the_player_sees_what_was_kept()
    {
        // Comes first so that, without a display, the test is skipped before any file is written.
        WindowTests.RequireDisplay();
        WriteDamagedStore();
        var shot = Path.Combine(dir, "shot.png");

        var r = AppProcess.Run(["--frames", "10", "--fixed-dt", "0.0166667", "--screenshot", shot, "--data-dir", dir]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        // The notice's title is drawn in amber across the top of a dark panel.
        int amber = 0;
        // Only the top tenth of the picture is searched, so amber elsewhere on the screen cannot
        // pass for the title.
        for (int y = 0; y < image.Height / 10; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                // Pixels lie row by row with three bytes each, for red, green and blue.
                int i = (y * image.Width + x) * 3;
                // High red, medium green and low blue: white text fails on blue, and the dark
                // panel fails on red.
                if (image.Data[i] > 200 && image.Data[i + 1] > 150 && image.Data[i + 1] < 230 && image.Data[i + 2] < 140)
                {
                    amber++;
                }
            }
        }
        Assert.True(amber > 300, $"no notice title at the top ({amber} amber pixels)");
    }

    [Fact]
    public void While_a_notice_the_player_closes_shows_the_game_gets_no_input_and_the_closing_tap_stays_out()
    {
        using var t = new TestEngine();
        // One gate serves the whole test because it remembers presses from call to call. Pass
        // tells whether the game may have the input of this frame.
        var gate = new NoticeGate();
        ScreenNotice.Show(t.Engine, new ScreenNotice("news", ["kept"]) { Dismissable = true });

        // A pointer already held when the notice came up does not close it; a fresh press does.
        Assert.False(gate.Pass(t.Engine, pointerDown: true, anyKeyPressed: false));
        Assert.NotNull(ScreenNotice.Current(t.Engine));
        // The release closes nothing and is still kept from the game, but it makes the next press
        // count as a fresh one.
        Assert.False(gate.Pass(t.Engine, pointerDown: false, anyKeyPressed: false));
        Assert.False(gate.Pass(t.Engine, pointerDown: true, anyKeyPressed: false));
        Assert.Null(ScreenNotice.Current(t.Engine));
        // The closing press is held back until it is released.
        Assert.False(gate.Pass(t.Engine, pointerDown: true, anyKeyPressed: false));
        Assert.True(gate.Pass(t.Engine, pointerDown: false, anyKeyPressed: false));
        Assert.True(gate.Pass(t.Engine, pointerDown: true, anyKeyPressed: false));

        // A key closes it too; a notice that stops the game is never closed and leaves input alone.
        ScreenNotice.Show(t.Engine, new ScreenNotice("news", ["kept"]) { Dismissable = true });
        Assert.False(gate.Pass(t.Engine, pointerDown: false, anyKeyPressed: true));
        Assert.Null(ScreenNotice.Current(t.Engine));
        ScreenNotice.Show(t.Engine, new ScreenNotice("cannot start", ["broken"]));
        // This notice is not Dismissable, so the same press and key that would close the other
        // kind pass through.
        Assert.True(gate.Pass(t.Engine, pointerDown: true, anyKeyPressed: true));
        Assert.NotNull(ScreenNotice.Current(t.Engine));
    }
}
