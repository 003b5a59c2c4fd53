using System.Text;

namespace Squirm.Platform;

/// <summary>
/// Appends lines to a text file, each line flushed to disk as it is written. A file that cannot be written (a
/// read-only folder, a full disk) gives one warning naming it; the lines after that are dropped and play goes on.
/// </summary>
public sealed class JsonLinesFile : IDisposable
{
    private FileStream? stream;
    private bool failed;

    /// <summary>A writer for <paramref name="path"/>; the file and its folder are made on the first line.</summary>
    public JsonLinesFile(string path)
    {
        Path = path;
    }

    /// <summary>The file written to.</summary>
    public string Path { get; }

    /// <summary>True once a write has failed; nothing more is written.</summary>
    public bool Failed => failed;

    /// <summary>Appends one line (a line feed is added).</summary>
    public void Append(string line)
    {
        if (failed)
        {
            return;
        }
        try
        {
            if (stream is null)
            {
                var folder = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
                stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            failed = true;
            Log.Warning($"{Path}: analytics events cannot be written ({e.Message}); play goes on without them");
            try
            {
                stream?.Dispose();
            }
            catch (IOException)
            {
            }
            stream = null;
        }
    }

    /// <summary>Closes the file; a later line opens it again.</summary>
    public void Dispose()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
        }
        stream = null;
    }
}
