using System.Diagnostics;

namespace Squirm.Tests;

/// <summary>Runs the built game executable as a child process.</summary>
public static class AppProcess
{
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Squirm.slnx")))
            {
                dir = dir.Parent;
            }
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The game's main assembly built in the same configuration as the tests.</summary>
    public static string GameDll
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
            return Path.Combine(RepoRoot, "app", "bin", config, "net10.0", "squirm.dll");
        }
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The files of the game that name its folder; the rest of a copy may link to the build.</summary>
    private static readonly string[] OwnFiles = ["squirm.dll", "squirm.deps.json", "squirm.runtimeconfig.json"];

    /// <summary>
    /// Makes a copy of the built game in <paramref name="dir"/> without its content package, so that a test can put
    /// its own package (or none) beside it: the game's own files are copied, since the game finds its package next
    /// to them, and everything else links to the build. Returns the copy's main assembly.
    /// </summary>
    public static string CopyGameWithoutPackage(string dir)
    {
        var build = Path.GetDirectoryName(GameDll)!;
        Directory.CreateDirectory(dir);
        foreach (var entry in Directory.EnumerateFileSystemEntries(build))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(dir, name);
            if (name is "content.zip" or "content")
            {
                continue;
            }
            if (Array.IndexOf(OwnFiles, name) >= 0)
            {
                File.Copy(entry, target);
            }
            else if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(target, entry);
            }
            else
            {
                File.CreateSymbolicLink(target, entry);
            }
        }
        return Path.Combine(dir, "squirm.dll");
    }

    /// <summary>The built game's content package.</summary>
    public static string BuiltPackage => Path.Combine(Path.GetDirectoryName(GameDll)!, "content.zip");

    /// <summary>Starts the game with arguments and waits for it (killed after the timeout).</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan? timeout = null, IDictionary<string, string>? environment = null)
        => RunGame(GameDll, args, timeout, environment);

    /// <summary>Starts the game at <paramref name="gameDll"/> (a copy, see <see cref="CopyGameWithoutPackage"/>) and waits for it.</summary>
    public static Result RunGame(string gameDll, IEnumerable<string> args, TimeSpan? timeout = null, IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(gameDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                psi.Environment[k] = v;
            }
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit in time");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
