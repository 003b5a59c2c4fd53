using System.Globalization;

namespace Squirm.Platform;

/// <summary>Command-line options of the executable.</summary>
public sealed class HostOptions
{
    /// <summary>Runs the frame loop with no window (fixed frame time, no drawing, no sound).</summary>
    public bool Headless { get; set; }

    /// <summary>Exit after this many frames (0: run until quit).</summary>
    public int Frames { get; set; }

    /// <summary>Fixed frame time in seconds instead of the real one.</summary>
    public float? FixedDeltaTime { get; set; }

    /// <summary>The PNG file to save one drawn frame to, if any.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frame whose picture is saved (default: the last frame, or frame 60 without --frames).</summary>
    public int? ScreenshotFrame { get; set; }

    /// <summary>The folder of saved progress instead of the user's data folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The window's width in pixels.</summary>
    public int WindowWidth { get; set; } = 540;

    /// <summary>The window's height in pixels.</summary>
    public int WindowHeight { get; set; } = 960;

    /// <summary>The scene to open instead of the game's first scene.</summary>
    public string? Scene { get; set; }

    /// <summary>Let the game's autoplay driver play (the game decides what that means).</summary>
    public bool Autoplay { get; set; }

    /// <summary>The level to play, 1-based as the player sees it; 0 for the saved one.</summary>
    public int Level { get; set; }

    /// <summary>Let the autoplay make a real player's slips, seeded with this number (0: none, it plays its best).</summary>
    public int AutoplaySeed { get; set; }

    /// <summary>The story episode the "story" scene plays, 1-based; 0 when none was asked for.</summary>
    public int Episode { get; set; }

    /// <summary>The shortest fixed frame time taken: below it a frame moves nothing a float can tell apart.</summary>
    public const float MinFixedDeltaTime = 0.0001f;

    /// <summary>
    /// Parses the options; throws <see cref="ArgumentException"/> with a message for the user on bad input:
    /// unknown options and words, values out of range, and options that cannot work together.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{a} needs a value");
                }
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    o.Frames = ParseInt(a, Next(), 1);
                    break;
                case "--fixed-dt":
                    {
                        var v = Next();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt)
                            || !float.IsFinite(dt) || dt < MinFixedDeltaTime || dt > 1f)
                        {
                            throw new ArgumentException($"--fixed-dt wants seconds from {MinFixedDeltaTime.ToString(CultureInfo.InvariantCulture)} to 1, not \"{v}\"");
                        }
                        o.FixedDeltaTime = dt;
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Next();
                        if (string.IsNullOrWhiteSpace(v) || !string.Equals(Path.GetExtension(v), ".png", StringComparison.OrdinalIgnoreCase))
                        {
                            throw new ArgumentException($"--screenshot wants a file name ending in .png, not \"{v}\"");
                        }
                        o.ScreenshotPath = v;
                        break;
                    }
                case "--screenshot-frame":
                    o.ScreenshotFrame = ParseInt(a, Next(), 1);
                    break;
                case "--data-dir":
                    {
                        var v = Next();
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            throw new ArgumentException("--data-dir wants a folder, not an empty name");
                        }
                        o.DataDirectory = v;
                        break;
                    }
                case "--window":
                    {
                        var v = Next();
                        var parts = v.ToLowerInvariant().Split('x');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 100 || h < 100 || w > 8192 || h > 8192)
                        {
                            throw new ArgumentException($"--window wants WIDTHxHEIGHT such as 540x960, not \"{v}\"");
                        }
                        o.WindowWidth = w;
                        o.WindowHeight = h;
                        break;
                    }
                case "--scene":
                    o.Scene = Next();
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--level":
                    o.Level = ParseInt(a, Next(), 1);
                    break;
                case "--episode":
                    o.Episode = ParseInt(a, Next(), 1);
                    break;
                case "--autoplay-seed":
                    o.AutoplaySeed = ParseInt(a, Next(), 1);
                    break;
                default:
                    if (a.StartsWith('-'))
                    {
                        throw new ArgumentException($"unknown option {a}");
                    }
                    throw new ArgumentException($"\"{a}\" is not an option (a command such as \"table\" comes first and alone)");
            }
        }
        o.CheckTogether();
        return o;
    }

    /// <summary>
    /// Checks that the screenshot file can be written before the run starts: its folder is made if needed and the
    /// file is opened for writing (a file that was not there is removed again). Throws <see cref="ArgumentException"/>.
    /// </summary>
    public void CheckScreenshotPath()
    {
        if (ScreenshotPath is not null && WriteProblem(ScreenshotPath) is { } problem)
        {
            throw new ArgumentException($"--screenshot \"{ScreenshotPath}\" cannot be written: {problem}");
        }
    }

    private static string? WriteProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                return "it is a folder";
            }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
            {
                File.Delete(full);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }

    private void CheckTogether()
    {
        if (AutoplaySeed > 0 && !Autoplay)
        {
            throw new ArgumentException("--autoplay-seed N seeds the autoplay's slips: add --autoplay");
        }
        if (Episode > 0 && Scene != "story")
        {
            throw new ArgumentException("--episode N plays an episode in the story scene: add --scene story");
        }
        if (ScreenshotPath is not null && Headless)
        {
            throw new ArgumentException("--screenshot needs a window; it cannot be used with --headless");
        }
        if (ScreenshotFrame is not null && ScreenshotPath is null)
        {
            throw new ArgumentException("--screenshot-frame needs --screenshot FILE");
        }
        if (ScreenshotFrame is { } frame && Frames > 0 && frame > Frames)
        {
            throw new ArgumentException($"--screenshot-frame {frame} is past the last frame (--frames {Frames})");
        }
    }

    private static int ParseInt(string option, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
        {
            throw new ArgumentException($"{option} wants a whole number of at least {min}, not \"{value}\"");
        }
        return n;
    }
}
