using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Tools.TableTool;

namespace Squirm.Benchmarks;

/// <summary>Where the benchmarks find the repository and its asset sources.</summary>
internal static class RepoAssets
{
    /// <summary>The repository: the first folder above the benchmark's binaries that holds Squirm.slnx.</summary>
    public static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Squirm.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository");
    }

    /// <summary>The resource sources: atlas, fonts, views, level documents.</summary>
    public static string Resources() => Path.Combine(Root(), "assets", "resources");

    /// <summary>The table sources (CSV) the table tool compiles.</summary>
    public static string Tables() => Path.Combine(Root(), "assets", "tables");
}

/// <summary>
/// An engine set up as the game's from the asset sources: the tables compiled from their CSV sources, the resources
/// read from their folder, the game's layers and scenes installed. Disposing it puts the tables back to the
/// package and lets the progress model go, for the next benchmark.
/// </summary>
internal sealed class SourceGame : IDisposable
{
    public SourceGame()
    {
        var tables = TableBuild.Compile(RepoAssets.Tables());
        TableFiles.ReadAddress = address => tables.GetValueOrDefault(address[(address.LastIndexOf('/') + 1)..]);
        Engine = new Engine();
        try
        {
            Engine.Resources.Files = new FolderResourceFiles(RepoAssets.Resources());
            GameSetup.Install(Engine);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public Engine Engine { get; }

    public void Dispose()
    {
        Engine.Dispose();
        TableFiles.ResetToPackage();
        UserModel.Instance.Dispose();
    }
}
