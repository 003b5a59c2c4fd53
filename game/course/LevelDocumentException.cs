namespace Squirm.Game.Course;

/// <summary>A level document that cannot be used: the message names the file, the line and the field.</summary>
public sealed class LevelDocumentException : FormatException
{
    public LevelDocumentException(string file, int line, string field, string problem)
        : base(file + ":" + line + ": " + (field.Length > 0 ? field + ": " : "") + problem)
    {
        File = file;
        Line = line;
        Field = field;
        Problem = problem;
    }

    /// <summary>The document's file name.</summary>
    public string File { get; }

    /// <summary>1-based line of the offending value.</summary>
    public int Line { get; }

    /// <summary>Where in the document the value sits, such as "pieces[2].scale" (empty for the document as a whole).</summary>
    public string Field { get; }

    /// <summary>What is wrong, without the position.</summary>
    public string Problem { get; }
}
