/*
 * Checks how assets are loaded by path, kept, and forgotten on Unload, from registered factories
 * and from files in a folder. Sources are set up on the test engine's Resources, while loading
 * goes through the static Resources.Load. Build counters and object identity tell a kept asset
 * from one made again.
 */
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Core;

/// <summary>Resources built by registered factories.</summary>
[Collection(TestCollections.Core)]
public sealed class ResourceTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void AFactoryRunsOnceAndItsAssetIsKept()
    {
        var builds = 0;
        t.Engine.Resources.Register("Prefabs/Thing", () =>
        {
            builds++;
            return GameObject.NewTemplate("Thing");
        });
        var first = Resources.Load<GameObject>("Prefabs/Thing");
        Assert.NotNull(first);
        Assert.Same(first, Resources.Load<GameObject>("Prefabs/Thing"));
        Assert.Equal(1, builds);
    }

    [Fact]
    public void AFailingFactoryIsLoggedWithItsStackAndTriedAgainOnTheNextLoad()
    {
        // Has to exist before the first load, so that the error line is caught.
        using var errors = new ErrorLines("Prefabs/Flaky");
        var builds = 0;
        t.Engine.Resources.Register("Prefabs/Flaky", () =>
        {
            builds++;
            return builds == 1 ? throw new InvalidOperationException("first build fails") : GameObject.NewTemplate("Flaky");
        });

        // The factory's exception does not reach the caller; the load gives null and the error
        // goes to the log.
        Assert.Null(Resources.Load<GameObject>("Prefabs/Flaky"));
        var line = Assert.Single(errors.Lines);
        Assert.Contains("InvalidOperationException: first build fails", line);
        // Text found in front of a stack frame, so the trace must be in the same entry as the
        // message.
        Assert.Contains(" at ", line);

        Assert.NotNull(Resources.Load<GameObject>("Prefabs/Flaky"));
        Assert.Equal(2, builds);
        Assert.Single(errors.Lines);
    }

    [Fact]
    public void UnloadingAPathForgetsItAsEveryTypeAndLeavesTheOthers()
    {
        var builds = 0;
        t.Engine.Resources.Register("Prefabs/Thing", () =>
        {
            builds++;
            return GameObject.NewTemplate("Thing");
        });
        t.Engine.Resources.Register("Prefabs/Other", static () => GameObject.NewTemplate("Other"));
        var first = Resources.Load<GameObject>("Prefabs/Thing");
        // Asking for the same path as another type runs the factory again and keeps a second
        // asset, so builds is 2 here and 4 after both are reloaded.
        var asBase = Resources.Load<EngineObject>("Prefabs/Thing");
        var other = Resources.Load<GameObject>("Prefabs/Other");

        Assert.True(t.Engine.Resources.Unload("Prefabs/Thing"));
        // False because the path was already forgotten; a path that was not registered or loaded
        // gives false as well.
        Assert.False(t.Engine.Resources.Unload("Prefabs/Thing"));
        Assert.False(t.Engine.Resources.Unload("Prefabs/Never"));

        var second = Resources.Load<GameObject>("Prefabs/Thing");
        Assert.NotSame(first, second);
        Assert.Same(second, Resources.Load<GameObject>("Prefabs/Thing"));
        Assert.NotSame(asBase, Resources.Load<EngineObject>("Prefabs/Thing"));
        // Each type asked for is built once before the unload and once after it.
        Assert.Equal(4, builds);
        Assert.Same(other, Resources.Load<GameObject>("Prefabs/Other"));
        // The old asset still works for whoever holds it.
        Assert.False(first!.IsDestroyed);
    }

    [Fact]
    public void AnUnloadedFileIsReadAgain()
    {
        var folder = Path.Combine(t.DataDirectory, "resources");
        Directory.CreateDirectory(Path.Combine(folder, "Notes"));
        var file = Path.Combine(folder, "Notes", "hello.txt");
        File.WriteAllText(file, "first");
        t.Engine.Resources.Files = new FolderResourceFiles(folder);
        Assert.Equal("first", Resources.Load<TextAsset>("Notes/hello")!.Text);

        // Changing the file is not enough: the kept asset still answers with "first" until the
        // path is unloaded.
        File.WriteAllText(file, "second");
        Assert.Equal("first", Resources.Load<TextAsset>("Notes/hello")!.Text);
        t.Engine.Resources.Unload("Notes/hello");
        Assert.Equal("second", Resources.Load<TextAsset>("Notes/hello")!.Text);
    }
}
