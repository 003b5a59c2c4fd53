using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>Reads the JSON of level and material documents, a problem becoming the one <see cref="LevelDocumentException"/> that names the file.</summary>
internal static class LevelJson
{
    /// <summary>Parses the document's bytes; any problem throws <see cref="LevelDocumentException"/> naming the file, the line and the field.</summary>
    public static DocValue Parse(byte[] utf8, string file)
    {
        try
        {
            return DocumentJson.Parse(utf8);
        }
        catch (DocException e)
        {
            throw new LevelDocumentException(file, e.Line, e.Path, e.Message);
        }
    }
}
