namespace Squirm.Platform;

/// <summary>Where the key-value store file lives.</summary>
public static class StoreLocation
{
    /// <summary>The store's file name inside the data folder.</summary>
    public const string FileName = "prefs.sqlite";

    /// <summary>The folder under the user's data home that holds the game's data.</summary>
    public const string AppFolder = "Squirm";

    /// <summary>
    /// The data folder: <paramref name="dataDir"/> when given (the executable's --data-dir option),
    /// else the user's data home ($XDG_DATA_HOME, or ~/.local/share) with the "Squirm" subfolder.
    /// </summary>
    public static string DataDirectory(string? dataDir = null)
    {
        return DataDirectory(dataDir, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());
    }

    /// <summary>The store file inside <see cref="DataDirectory(string?)"/>.</summary>
    public static string StoreFile(string? dataDir = null)
    {
        return Path.Combine(DataDirectory(dataDir), FileName);
    }

    internal static string DataDirectory(string? dataDir, Func<string, string?> env, bool isWindows)
    {
        if (!string.IsNullOrWhiteSpace(dataDir))
            return Path.GetFullPath(dataDir);

        // The XDG base directory rules ignore a relative XDG_DATA_HOME.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolder);

        if (isWindows)
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);

        var home = env("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
