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
        using var errors = new ErrorLines("Prefabs/Flaky");
        var builds = 0;
        t.Engine.Resources.Register("Prefabs/Flaky", () =>
        {
            builds++;
            return builds == 1 ? throw new InvalidOperationException("first build fails") : GameObject.NewTemplate("Flaky");
        });

        Assert.Null(Resources.Load<GameObject>("Prefabs/Flaky"));
        var line = Assert.Single(errors.Lines);
        Assert.Contains("InvalidOperationException: first build fails", line);
        Assert.Contains(" at ", line);

        Assert.NotNull(Resources.Load<GameObject>("Prefabs/Flaky"));
        Assert.Equal(2, builds);
        Assert.Single(errors.Lines);
    }
}
