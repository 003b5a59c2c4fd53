using System.Runtime.CompilerServices;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Flow;

/// <summary>
/// Which level templates a session keeps: the game scene loaded again for the same level (a retry) copies the held
/// template, another level lets the old template go for good, and a level met again is read again and plays.
/// </summary>
public sealed class LevelTemplateCacheTests : IDisposable
{
    private readonly LevelFixture f = new();
    private readonly int[] builds = new int[4];
    private readonly List<WeakReference<GameObject>> made = new();

    public LevelTemplateCacheTests()
    {
        for (var id = 1; id <= 3; id++)
        {
            var n = id;
            f.Engine.Resources.Register("Levels/L" + n, () => Build(n));
        }
    }

    public void Dispose() => f.Dispose();

    // Each build is a new template, as reading a level document is.
    private GameObject Build(int id)
    {
        builds[id]++;
        var template = LevelFixture.Document("{\"name\": \"Course" + id + "\", \"pieces\": [{\"piece\": \"Ground\"}]}");
        made.Add(new WeakReference<GameObject>(template));
        return template;
    }

    private Level Play(int levelIndex)
    {
        UserModel.Instance.LevelId = levelIndex;
        var c = f.Start();
        f.Frames(2);
        var live = c.buildingsNode!.gameObject.GetComponentInChildren<Level>();
        Assert.NotNull(live);
        Assert.True(live.gameObject.ActiveInHierarchy);
        Assert.NotNull(live.transform.Find("Ground"));
        return live;
    }

    [Fact]
    public void ARetryCopiesTheHeldTemplateWithoutBuildingItAgain()
    {
        Assert.Equal("Course1", Play(0).gameObject.Name);
        Play(0);
        Play(0);

        Assert.Equal(1, builds[1]);
        Assert.Empty(LevelErrors());
    }

    [Fact]
    public void MovingToAnotherLevelLetsTheOldTemplateGo()
    {
        Play(0);
        Play(1);
        // The scene of level 1 is gone at the end of the frame that loaded level 2; nothing else may hold its template.
        f.Frames(1);

        Assert.Equal((1, 1), (builds[1], builds[2]));
        Assert.False(TemplateIsAlive(0), "level 1's template is still held after level 2 was built");
        Assert.True(TemplateIsAlive(1), "level 2's template, the one in play, was let go");
    }

    [Fact]
    public void ALevelMetAgainIsBuiltAgainAndPlays()
    {
        Play(0);
        Play(1);
        var again = Play(0);
        Play(0);

        Assert.Equal("Course1", again.gameObject.Name);
        Assert.Equal((2, 1), (builds[1], builds[2]));
        Assert.Empty(LevelErrors());
    }

    [Fact]
    public void ALevelWhoseTemplateIsMissingKeepsTheHeldOne()
    {
        Play(0);
        f.Engine.Resources.Register("Levels/L3", static () => null);
        UserModel.Instance.LevelId = 2;
        f.Start();
        Assert.Contains(f.Errors(), e => e.Contains("Levels/L3", StringComparison.Ordinal));

        Play(0);
        Assert.Equal(1, builds[1]);
    }

    // Without the interface the view manager says its asset is missing; only what is said of levels counts here.
    private List<string> LevelErrors() => f.Errors().FindAll(static e => e.Contains("level", StringComparison.OrdinalIgnoreCase));

    // Collected in its own frame so that no local of the caller keeps the template reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool TemplateIsAlive(int index)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return made[index].TryGetTarget(out _);
    }
}
