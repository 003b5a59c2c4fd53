/*
 * Checks how the game answers its command line, either by starting it as a process through
 * AppProcess.Run or by calling HostOptions.Parse directly. A process is judged by its exit code,
 * its stderr and the files it leaves: 0 for a finished run, 2 for refused input, 1 for a window
 * that cannot open. Folders for data and screenshots get random names under the temp path, so runs
 * do not meet each other's files. Tests that need a real window call RequireDisplay first, which
 * skips or fails them without a display and otherwise holds one connection open for the whole
 * process.
 */
using Squirm.Platform;
using Squirm.Platform.Desktop;
using Xunit;

namespace Squirm.Tests.Core;

[Collection(TestCollections.Programs)]
public sealed class HostTests
{
    [Fact]
    public void HeadlessRunOfNFramesExitsCleanly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "squirm-tests", Guid.NewGuid().ToString("N"));
        var r = AppProcess.Run(new[] { "--headless", "--frames", "45", "--fixed-dt", "0.02", "--data-dir", dir });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("headless run ended after 45 frames", r.Stderr);
    }

    [Fact]
    public void TableCommandRefusesAFileThatIsNotATable()
    {
        var bogus = Path.Combine(Path.GetTempPath(), $"not-a-table-{Guid.NewGuid():N}.bytes");
        File.WriteAllText(bogus, "hello");
        try
        {
            var r = AppProcess.Run(new[] { "table", bogus });
            Assert.Equal(2, r.ExitCode);
            Assert.Equal("", r.Stdout);
            // Trimming removes the closing newline, so a one-line message splits into exactly one
            // part, while a stack trace would give several and fail.
            Assert.Single(r.Stderr.Trim().Split('\n'));
            Assert.Contains(Path.GetFileName(bogus), r.Stderr);
        }
        finally
        {
            File.Delete(bogus);
        }
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--window", "12x")]
    [InlineData("--fixed-dt", "-1")]
    [InlineData("--bogus", "")]
    [InlineData("--episode", "0")]
    [InlineData("--autoplay-seed", "0")]
    public void BadOptionsAreRefusedWithAMessage(string option, string value)
    {
        // A value of length zero means the option is passed alone, so "--bogus" arrives as one
        // argument and not as an option followed by an empty word.
        var args = value.Length > 0 ? new[] { option, value } : new[] { option };
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.Contains(option, e.Message);
    }

    [Fact]
    public void OptionsAreRead()
    {
        var o = HostOptions.Parse(new[] { "--frames", "12", "--fixed-dt", "0.05", "--window", "1280x720", "--screenshot", "a.png", "--screenshot-frame", "3", "--data-dir", "/tmp/x", "--scene", "playground" });
        Assert.False(o.Headless);
        Assert.Equal(12, o.Frames);
        Assert.Equal(0.05f, o.FixedDeltaTime);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(("a.png", 3), (o.ScreenshotPath, o.ScreenshotFrame!.Value));
        Assert.Equal("/tmp/x", o.DataDirectory);
        Assert.Equal("playground", o.Scene);
        Assert.Equal(3, HostOptions.Parse(new[] { "--scene", "story", "--episode", "3" }).Episode);
        Assert.Equal(7, HostOptions.Parse(new[] { "--autoplay", "--autoplay-seed", "7" }).AutoplaySeed);
        // The first parse was given no seed, so this zero is the default. The same zero typed by a
        // user is refused in the test above.
        Assert.Equal(0, o.AutoplaySeed);
    }
}

/// <summary>Options that must be refused before anything runs: the game as a process, one "squirm: " line, exit 2.</summary>
[Collection(TestCollections.Programs)]
public sealed class OptionRefusalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each row of the theory works in a folder of
    /// its own and Dispose removes just that one.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "squirm-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    public static TheoryData<string, string[], string> RefusedOptions() => new()
    {
        { "not a number of seconds", ["--headless", "--fixed-dt", "NaN"], "--fixed-dt" },
        { "infinite seconds", ["--headless", "--fixed-dt", "Infinity"], "--fixed-dt" },
        { "a frame time no float step can use", ["--headless", "--fixed-dt", "1e-45"], "--fixed-dt" },
        { "an empty data folder", ["--headless", "--data-dir", ""], "--data-dir" },
        { "a blank data folder", ["--headless", "--data-dir", "  "], "--data-dir" },
        { "a word that is not an option", ["foo", "-x"], "\"foo\"" },
        { "a single-dash option", ["--headless", "-x"], "-x" },
        { "a command after an option", ["--headless", "table", "F"], "\"table\"" },
        { "a screenshot without a window", ["--headless", "--frames", "3", "--screenshot", "@DIR/a.png"], "--headless" },
        { "a screenshot that is not a PNG", ["--frames", "3", "--screenshot", "@DIR/a.jpg"], ".png" },
        { "a screenshot with no name", ["--frames", "3", "--screenshot", ""], ".png" },
        { "a screenshot frame past the last frame", ["--frames", "3", "--screenshot", "@DIR/a.png", "--screenshot-frame", "4"], "--screenshot-frame 4" },
        { "a screenshot frame without a screenshot", ["--frames", "3", "--screenshot-frame", "2"], "--screenshot-frame" },
        { "an episode outside the story scene", ["--headless", "--episode", "2"], "--scene story" },
        { "autoplay slips without the autoplay", ["--headless", "--autoplay-seed", "2"], "add --autoplay" },
        { "a level past the last one", ["--headless", "--level", "99"], "--level 99 is outside the levels 1-" },
        { "a story episode past the last one", ["--headless", "--scene", "story", "--episode", "9"], "--episode 9 is outside the story episodes 1-" },
        { "a screenshot path under a file", ["--frames", "3", "--screenshot", "@FILE/a.png"], "cannot be written" },
        { "a screenshot path that is a folder", ["--frames", "3", "--screenshot", "@DIR/shots.png"], "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(RefusedOptions))]
    public void A_bad_option_is_refused_up_front_with_one_message(string what, string[] args, string named)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "plain-file");
        File.WriteAllText(file, "not a folder");
        Directory.CreateDirectory(Path.Combine(dir, "shots.png"));
        var data = Path.Combine(dir, "data");
        var full = new List<string>();
        foreach (var a in args)
        {
            full.Add(a.Replace("@DIR", dir).Replace("@FILE", file));
        }
        // Rows about the data folder bring their own value and must keep it. The others get a path
        // that does not exist yet, so finding it absent afterwards shows that the run stopped
        // before making it.
        if (!full.Contains("--data-dir"))
        {
            full.AddRange(["--data-dir", data]);
        }
        // Without a display a window run would fail later for another reason; the refusal must come first anyway.
        var r = AppProcess.Run(full, environment: new Dictionary<string, string> { ["DISPLAY"] = "" });

        Assert.True(r.ExitCode == 2, $"{what}: exit {r.ExitCode}, {r.Stderr}");
        var line = Assert.Single(r.Stderr.Trim().Split('\n'));
        Assert.StartsWith("squirm: ", line);
        Assert.Contains(named, line);
        Assert.False(Directory.Exists(data), what + ": the store was opened before the options were checked");
        // These are the two screenshot names the rows place directly in the test folder.
        Assert.False(File.Exists(Path.Combine(dir, "a.png")) || File.Exists(Path.Combine(dir, "a.jpg")), what + ": a file was written");
    }

    [Fact]
    public void A_screenshot_path_that_can_be_written_is_left_as_it_was()
    {
        var shot = Path.Combine(dir, "new", "frame.png");
        var o = HostOptions.Parse(["--frames", "5", "--screenshot", shot]);
        // Neither the test folder nor "new" exists at the start. After the check the parent folder
        // must be there, but no file may remain at the screenshot path itself.
        o.CheckScreenshotPath();
        Assert.False(File.Exists(shot));
        Assert.True(Directory.Exists(Path.GetDirectoryName(shot)));
    }
}

/// <summary>Tests that open a real window; in CI (SQUIRM_REQUIRE_WINDOW=1) a missing display fails instead of skipping.</summary>
[Collection(TestCollections.Programs)]
public sealed class WindowTests
{
    /// <summary>
    /// Guards heldDisplay, so that callers on different threads open one connection between them.
    /// </summary>
    private static readonly object DisplayLock = new();
    private static DisplayConnection? heldDisplay;

    /// <summary>
    /// Skips (or in CI fails) without a reachable display. The first call opens a connection to the display that the
    /// test process keeps: the windows the tests open and close one after another are then never the display's last
    /// client, so a virtual display does not reset between them and refuse the next window.
    /// </summary>
    internal static void RequireDisplay()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!hasDisplay && Environment.GetEnvironmentVariable("SQUIRM_REQUIRE_WINDOW") == "1")
        {
            Assert.Fail("no display, and window tests are required (run under xvfb-run)");
        }
        Skip.IfNot(hasDisplay, "no display (run under xvfb-run)");
        lock (DisplayLock)
        {
            // Only an empty field leads to an open. If that gives null, the reason becomes the
            // exception and the field stays empty, so the next caller tries again.
            heldDisplay ??= DisplayConnection.Open(out var reason) ?? throw new InvalidOperationException(reason);
        }
    }

    /// <summary>Opens a small hidden window in this process (close it with Raylib.CloseWindow); fails when none opens.</summary>
    internal static void OpenHiddenWindow(int width, int height, string title)
    {
        RequireDisplay();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // raylib reads the config flags while it creates the window, so this must come before
        // InitWindow or the window would show.
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "no window could be opened");
    }

    [Theory]
    [InlineData("", "no display is set")]
    [InlineData(":64999", "the display :64999 could not be opened")]
    public void AGameWithoutAReachableDisplaySaysSoAndEndsInsteadOfCrashing(string display, string said)
    {
        var dir = Path.Combine(Path.GetTempPath(), "squirm-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The changed variables reach only the child process. WAYLAND_DISPLAY is blanked as
            // well, so that the child cannot find a Wayland display in place of the X one. The
            // test needs no RequireDisplay, because the child is denied a display in any case.
            var r = AppProcess.Run(["--frames", "3", "--data-dir", dir], environment: new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" });

            Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Contains("the window could not be opened: " + said, r.Stderr);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [SkippableFact]
    public void WindowDrawsTheSceneIntoAScreenshot()
    {
        RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "squirm-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "frame.png");
        var r = AppProcess.Run(new[] { "--frames", "10", "--screenshot", shot, "--window", "540x960", "--data-dir", dir, "--scene", "FirstScene" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(shot), "no screenshot was written: " + r.Stderr);

        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // The ground fills the bottom of the view; sample a block there and expect its lit green.
        var green = 0;
        var distinct = new HashSet<int>();
        // Ten rows (850 to 940) of 34 columns (100 to 430) give the 340 samples; more than 300
        // must be green, which leaves room for up to 39 covered by something else.
        for (var y = 850; y < 950; y += 10)
        {
            for (var x = 100; x < 440; x += 10)
            {
                // Pixels are three bytes each, row after row. At width 540 the first sample, x 100
                // and y 850, starts at (850 * 540 + 100) * 3 = 1377300.
                var i = (y * image.Width + x) * 3;
                int r8 = image.Data[i], g8 = image.Data[i + 1], b8 = image.Data[i + 2];
                distinct.Add((r8 << 16) | (g8 << 8) | b8);
                // Green has to lead both other channels by more than 30, so bright grey or white
                // does not count: (120, 140, 90) fails, since 140 is not above 150.
                if (g8 > 100 && g8 > r8 + 30 && g8 > b8 + 30)
                {
                    green++;
                }
            }
        }
        Assert.True(green > 300, $"only {green} of 340 samples are ground green");
        // The sky at the top is the blue gradient, not the black of an undrawn frame.
        var top = (20 * image.Width + 270) * 3;
        // The sample is the middle column of row 20, and offset 2 is its blue byte. Blue must also
        // exceed red, so a plain white or grey background fails as well as a black one.
        Assert.True(image.Data[top + 2] > 150 && image.Data[top + 2] > image.Data[top], "the sky is not drawn");
    }
}
