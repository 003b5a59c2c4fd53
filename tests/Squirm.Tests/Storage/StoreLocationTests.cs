/*
 * Checks how the data folder is chosen: a given folder is used as it is, an absolute XDG_DATA_HOME
 * gets "Squirm" appended, and a relative, empty or missing one falls back to .local/share under
 * HOME.
 */
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Storage;

[Collection(TestCollections.Storage)]
public sealed class StoreLocationTests
{
    [Theory]
    [InlineData("/given/dir", "/xdg", "/home/u", "/given/dir")]
    [InlineData(null, "/xdg/data", "/home/u", "/xdg/data/Squirm")]
    [InlineData(null, "relative/data", "/home/u", "/home/u/.local/share/Squirm")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/Squirm")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/Squirm")]
    public void DataFolderFollowsTheOptionThenTheUsersDataHome(string? dataDir, string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows())
            return;
        // Stands in for the real environment, so results do not depend on the machine.
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "HOME" => home,
            _ => null,
        };
        Assert.Equal(expected, StoreLocation.DataDirectory(dataDir, Env, isWindows: false));
    }
}
