/*
 * Writes two faulty level documents into a temporary resources folder and loads them through the
 * engine's resources, collecting error lines from the log. The lenient path must keep the good
 * pieces and log each mistake, while LevelTemplates.Build, called directly, must throw. The
 * constructor prepares the folder and the log sink for every test, and Dispose removes the sink
 * again.
 */
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Run;

/// <summary>A level document with mistakes loads what it can and names each mistake once, with its file and line.</summary>
public sealed class LenientLevelLoadTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly List<string> errors = new();
    private readonly IDisposable sink;

    public LenientLevelLoadTests()
    {
        GameSetup.Install(t.Engine);
        // Only errors are kept, so warnings or information lines do not disturb the exact counts
        // below.
        sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(line);
            }
        });
        var folder = Path.Combine(t.DataDirectory, "resources");
        Directory.CreateDirectory(Path.Combine(folder, "Levels"));
        File.WriteAllText(Path.Combine(folder, "Levels", "Broken.level"), """
            {
              "pieces": [
                {"piece": "Ground", "name": "Floor", "scale": [10, 1, 100]},
                {"piece": "Trampoline", "name": "Odd", "children": [{"piece": "Ground", "name": "UnderOdd"}]},
                {"piece": "Ground", "name": "Strange", "fields": {"Saw": {"moveWidth": 3}}},
                {"piece": "ScoreGate", "name": "Gate", "position": [0, 0, 20], "fields": {"WorldLabel": {"text": "X2", "nonsense": 1}}},
                {"piece": "Wall", "name": "Painted", "material": "Materials/NoSuchMaterial"}
              ]
            }
            """);
        File.WriteAllText(Path.Combine(folder, "Levels", "Unreadable.level"), "{ \"pieces\": [ {\"piece\": \"Ground\",, } ] }");
        t.Engine.Resources.Files = new FolderResourceFiles(folder);
    }

    public void Dispose()
    {
        // The sink goes first, so nothing logged while the engine is torn down reaches this test's
        // list.
        sink.Dispose();
        t.Dispose();
    }

    [Fact]
    public void TheGoodPiecesLoadAndEachMistakeIsLoggedOnceWithItsLine()
    {
        var level = t.Engine.Resources.Load<GameObject>("Levels/Broken");
        Assert.NotNull(level);
        var names = level!.GetComponentsInChildren<Transform>(true).Select(x => x.gameObject.Name).ToList();
        Assert.Contains("Floor", names);
        // A child survives although its parent's kind is unknown.
        Assert.Contains("UnderOdd", names);
        Assert.Contains("Strange", names);
        Assert.Equal("X2", level.GetComponentInChildren<WorldLabel>()!.text);
        // The gate keeps its door and its label; only the unknown field is dropped.
        Assert.NotNull(level.GetComponentInChildren<PropDoor>());

        Assert.Equal(4, errors.Count);
        Assert.Contains(errors, e => e.Contains("Broken.level:4") && e.Contains("Trampoline"));
        Assert.Contains(errors, e => e.Contains("Broken.level:5") && e.Contains("Saw"));
        Assert.Contains(errors, e => e.Contains("Broken.level:6") && e.Contains("nonsense"));
        Assert.Contains(errors, e => e.Contains("Broken.level:7") && e.Contains("NoSuchMaterial"));

        // Loaded once: asking again logs nothing more.
        t.Engine.Resources.Load<GameObject>("Levels/Broken");
        Assert.Equal(4, errors.Count);
    }

    [Fact]
    public void ADocumentThatCannotBeReadLoadsAsNothingWithOneLine()
    {
        Assert.Null(t.Engine.Resources.Load<GameObject>("Levels/Unreadable"));
        var error = Assert.Single(errors);
        Assert.Contains("Unreadable.level:1", error);
    }

    [Fact]
    public void TheStrictBuildStillStopsAtTheFirstMistake()
    {
        var doc = LevelDocument.Parse("""{"pieces": [{"piece": "Trampoline"}]}""", "strict.level");
        // Build reports through an exception, not the log, so a caller that wants the good pieces
        // cannot rely on this path.
        var e = Assert.Throws<LevelDocumentException>(() => LevelTemplates.Build(doc, PieceRegistry.Current));
        Assert.Contains("Trampoline", e.Message);
    }
}
