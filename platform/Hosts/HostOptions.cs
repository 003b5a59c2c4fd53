using System.Globalization;

namespace Squirm.Platform;

/// <summary>Command-line options of the executable.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }

    /// <summary>Exit after this many frames (0: run until quit).</summary>
    public int Frames { get; set; }

    /// <summary>Fixed frame time in seconds instead of the real one.</summary>
    public float? FixedDeltaTime { get; set; }

    public string? ScreenshotPath { get; set; }

    /// <summary>Frame whose picture is saved (default: the last frame, or frame 60 without --frames).</summary>
    public int? ScreenshotFrame { get; set; }

    public string? DataDirectory { get; set; }

    public int WindowWidth { get; set; } = 540;

    public int WindowHeight { get; set; } = 960;

    /// <summary>The scene to open instead of the game's first scene.</summary>
    public string? Scene { get; set; }

    /// <summary>Let the game's autoplay driver play (the game decides what that means).</summary>
    public bool Autoplay { get; set; }

    /// <summary>The level to play, 1-based as the player sees it; 0 for the saved one.</summary>
    public int Level { get; set; }

    /// <summary>Words that are not options (commands and their arguments).</summary>
    public List<string> Rest { get; } = new();

    /// <summary>Parses the options; throws <see cref="ArgumentException"/> with a message for the user on bad input.</summary>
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
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || dt <= 0f || dt > 1f)
                        {
                            throw new ArgumentException($"--fixed-dt wants seconds between 0 and 1, not \"{v}\"");
                        }
                        o.FixedDeltaTime = dt;
                        break;
                    }
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    break;
                case "--screenshot-frame":
                    o.ScreenshotFrame = ParseInt(a, Next(), 1);
                    break;
                case "--data-dir":
                    o.DataDirectory = Next();
                    break;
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
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal))
                    {
                        throw new ArgumentException($"unknown option {a}");
                    }
                    o.Rest.Add(a);
                    break;
            }
        }
        return o;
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
