using System.Text;
using Squirm.App;
using Xunit;

namespace Squirm.Tests.Core;

/// <summary>The start-up profile the build ships, and a first launch taking it into its data folder.</summary>
[Collection(TestCollections.Storage)]
public sealed class StartupProfileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "squirm-tests", Guid.NewGuid().ToString("N"));

    public StartupProfileTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        Directory.CreateDirectory(Path.Combine(dir, "app"));
    }

    public void Dispose() => Directory.Delete(dir, true);

    private string Data => Path.Combine(dir, "data");

    private string Own => Path.Combine(Data, StartupProfile.FileName);

    private string Shipped => Path.Combine(dir, "app", StartupProfile.FileName);

    [Theory]
    // own profile in the data folder, shipped profile next to the game -> copied, the data folder's profile after
    [InlineData(null, "shipped", true, "shipped")]
    [InlineData("own", "shipped", false, "own")]
    [InlineData("own", null, false, "own")]
    [InlineData(null, null, false, null)]
    public void AFolderWithoutAProfileOfItsOwnStartsFromTheShippedOne(string? own, string? shipped, bool copied, string? after)
    {
        if (own is not null)
        {
            File.WriteAllText(Own, own);
        }
        if (shipped is not null)
        {
            File.WriteAllText(Shipped, shipped);
        }

        Assert.Equal(copied, StartupProfile.Seed(Data, Shipped));

        Assert.Equal(after, File.Exists(Own) ? File.ReadAllText(Own) : null);
        // Nothing half-copied is left beside it.
        Assert.Equal(after is null ? 0 : 1, Directory.GetFiles(Data).Length);
        if (shipped is not null)
        {
            Assert.Equal(shipped, File.ReadAllText(Shipped));
        }
    }

    [Fact]
    public void AFolderThatCannotTakeTheProfileIsLeftAsItWas()
    {
        File.WriteAllText(Shipped, "shipped");
        // The place of the profile is taken by a folder, so no file can be written there.
        var blocked = Path.Combine(Data, StartupProfile.FileName + ".part");
        Directory.CreateDirectory(blocked);

        Assert.False(StartupProfile.Seed(Data, Shipped));
        Assert.False(File.Exists(Own));
        Assert.True(Directory.Exists(blocked));
    }

    [Fact]
    public void TheBuildShipsAProfileRecordedFromTheGamesOwnStart()
    {
        var profile = Path.Combine(Path.GetDirectoryName(AppProcess.GameDll)!, StartupProfile.FileName);
        Assert.True(File.Exists(profile), "the build left no start-up profile at " + profile);
        // The profile names the modules whose methods it lists: the game's own among them.
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(profile));
        Assert.Contains("Squirm.Game, Version=", text);
        Assert.Contains("Squirm.Platform, Version=", text);
        Assert.Contains("squirm, Version=", text);
    }
}
