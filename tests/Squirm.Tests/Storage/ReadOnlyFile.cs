using System.Diagnostics;

namespace Squirm.Tests.Storage;

/// <summary>
/// Makes a file read-only for the running user until disposed: its write permission is taken away, and where that
/// does not stop the user (the superuser) the file is marked immutable as well.
/// </summary>
public sealed class ReadOnlyFile : IDisposable
{
    private readonly string path;
    private readonly FileAttributes attributes;
    private readonly UnixFileMode mode;
    private bool immutable;

    private ReadOnlyFile(string path)
    {
        this.path = path;
        attributes = File.GetAttributes(path);
        if (!OperatingSystem.IsWindows())
            mode = File.GetUnixFileMode(path);
    }

    /// <summary>True when the file really cannot be opened for writing.</summary>
    public bool IsReadOnly => !CanWrite(path);

    public static ReadOnlyFile Make(string path)
    {
        var file = new ReadOnlyFile(path);
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(path, file.attributes | FileAttributes.ReadOnly);
            return file;
        }
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        if (CanWrite(path))
            file.immutable = Chattr("+i", path);
        return file;
    }

    public void Dispose()
    {
        if (immutable)
            Chattr("-i", path);
        if (OperatingSystem.IsWindows())
            File.SetAttributes(path, attributes);
        else
            File.SetUnixFileMode(path, mode);
    }

    private static bool CanWrite(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
            return true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return false;
        }
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            var info = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(flag);
            info.ArgumentList.Add(path);
            using var p = Process.Start(info)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
