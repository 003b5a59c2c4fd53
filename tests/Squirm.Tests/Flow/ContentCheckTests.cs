/*
 * Checks that ContentCheck accepts the shipped tables and refuses damaged ones. The constructor
 * fills the test files with the shipped tables, a test damages them before calling TablesAreSound,
 * and the result shows in three places: the return value, the error log and the on-screen notice.
 */
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Tests.Data;
using Xunit;

namespace Squirm.Tests.Flow;

public sealed class ContentCheckTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly TableTestFiles files = new();

    public ContentCheckTests() => files.AddShippedTables();

    public void Dispose()
    {
        files.Dispose();
        t.Dispose();
    }

    [Fact]
    public void SoundTablesLetTheGameStartWithoutANotice()
    {
        Assert.True(ContentCheck.TablesAreSound(t.Engine));
        Assert.Null(ScreenNotice.Current(t.Engine));
    }

    [Fact]
    public void EveryDamagedTableIsLoggedAndNamedOnTheNotice()
    {
        // The first 40 bytes are kept, so this table is found but too short, while the next one is
        // absent; the two must be told apart in the notice.
        files.Files["LevelCfg.bytes"] = files.Files["LevelCfg.bytes"][..40];
        files.Files.Remove("SignCfg.bytes");
        var errors = new List<string>();
        using var sink = Log.AddSink((level, m) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(m);
            }
        });

        Assert.False(ContentCheck.TablesAreSound(t.Engine));

        var notice = ScreenNotice.Current(t.Engine)!;
        Assert.Equal(ContentCheck.NoticeTitle, notice.Title);
        Assert.Contains(notice.Lines, l => l.Contains("LevelCfg.bytes") && l.Contains("truncated"));
        Assert.Contains(notice.Lines, l => l.Contains("SignCfg.bytes") && l.Contains("missing"));
        Assert.Equal(2, errors.Count);
        // The problem scene has to bring its own camera, which is looked for once the load has had
        // frames to finish.
        t.Engine.Scenes.LoadScene(ContentCheck.ProblemSceneName);
        t.Frames(2);
        Assert.NotNull(GameObject.FindObjectOfType<Camera>());
    }
}
