namespace Squirm.Game.Data;

/// <summary>
/// A table file that is missing, empty, truncated or not of the expected shape. The message names
/// the file and the problem in one line, so the game can show it on screen and in the log.
/// </summary>
public sealed class TableLoadException : Exception
{
    public TableLoadException(string fileName, string reason, Exception? inner = null)
        : base($"Table file \"{fileName}\": {reason}", inner)
    {
        FileName = fileName;
        Reason = reason;
    }

    /// <summary>The file name inside the package, for example "LevelCfg.bytes".</summary>
    public string FileName { get; }

    /// <summary>What is wrong with it.</summary>
    public string Reason { get; }
}
