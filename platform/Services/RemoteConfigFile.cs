namespace Squirm.Platform;

/// <summary>
/// The local remote configuration: an optional text file "remote-config.txt" in the data folder, one
/// "name = value" per line like the settings file; "#" at the start of a line makes a comment, blank lines are
/// skipped. A line that is not of that form is named in one log line and skipped; a file that cannot be read is
/// named in one log line and no value is taken from it.
/// </summary>
public static class RemoteConfigFile
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "remote-config.txt";

    /// <summary>The values of the file at <paramref name="path"/>; empty when there is no file.</summary>
    public static Dictionary<string, string> Read(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return values;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName}: cannot be read ({e.Message}); the remote configuration keeps its defaults");
            return values;
        }
        Parse(text, values);
        return values;
    }

    /// <summary>Reads "name = value" lines into <paramref name="values"/>; bad lines are logged and skipped.</summary>
    public static void Parse(string text, Dictionary<string, string> values)
    {
        if (text.IndexOf('\0') >= 0)
        {
            Log.Warning($"{FileName} line 1: the file is not text; the remote configuration keeps its defaults");
            return;
        }
        var lines = text.TrimStart('\uFEFF').Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var eq = line.IndexOf('=');
            var name = eq < 0 ? "" : line[..eq].Trim();
            if (name.Length == 0)
            {
                Log.Warning($"{FileName} line {i + 1}: expected \"name = value\", found \"{line}\"; the line is skipped");
                continue;
            }
            values[name] = line[(eq + 1)..].Trim();
        }
    }
}
