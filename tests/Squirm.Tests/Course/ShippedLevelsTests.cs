/*
 * Loads the real level and material documents through the same loaders the engine uses and checks
 * them against the shipped tables. The tables give the level paths, each path becomes one test
 * case, and its template is inspected as it is or instantiated and probed with rays. The
 * constructor prepares tables, resource folder, loaders and an error sink in that order, so a
 * document that fails to load leaves its reason in the error list.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Tests.Data;
using Table;
using Xunit;

namespace Squirm.Tests.Course;

/// <summary>The level documents in assets/resources/Levels: every table row finds one, and each is a playable course.</summary>
public sealed class ShippedLevelsTests : IDisposable
{
    private readonly TableTestFiles tables = new();
    private readonly TestEngine t = new();
    private readonly List<string> errors = new();
    private readonly IDisposable sink;

    public ShippedLevelsTests()
    {
        // The tables must be loaded before a test reads a configuration through its Instance.
        tables.AddShippedTables();
        t.Engine.Resources.Files = new FolderResourceFiles(Path.Combine(RepoPaths.Root, "assets", "resources"));
        LevelTemplates.Install(t.Engine);
        MaterialDocuments.Install(t.Engine);
        // Kept in a field and not in a using, since it has to listen for the whole test.
        sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(line);
            }
        });
    }

    public void Dispose()
    {
        // The sink goes first, so nothing logged while the engine shuts down is recorded.
        sink.Dispose();
        t.Dispose();
        tables.Dispose();
    }

    public static TheoryData<string> LevelPaths()
    {
        // xUnit calls this while collecting the cases, when no instance of the class exists, so it
        // loads tables of its own and releases them on return.
        using var files = new TableTestFiles();
        files.AddShippedTables();
        // Several rows may name the same level; the set makes one case of them, and ordinal
        // sorting keeps their order the same on every machine.
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var row in AllAlienRunLevelCfg.Instance.AlienRunLevelCfgs)
        {
            paths.Add(row.level!);
        }
        foreach (var row in AllLevelCfg.Instance.LevelCfgs)
        {
            paths.Add(row.level!);
        }
        var data = new TheoryData<string>();
        foreach (var path in paths)
        {
            data.Add(path);
        }
        return data;
    }

    [Fact]
    public void EveryShippedDocumentIsNamedByTheTables()
    {
        // Looks from the files toward the tables, the opposite way to the test below: a document
        // no row refers to could not be reached through them.
        var named = new HashSet<string>();
        foreach (var row in LevelPaths())
        {
            named.Add(row);
        }
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Root, "assets", "resources", "Levels"), "*" + LevelTemplates.Extension))
        {
            // Builds the path as the tables write it: Level1 with its extension becomes
            // "Levels/Level1".
            Assert.Contains("Levels/" + Path.GetFileNameWithoutExtension(file), named);
        }
    }

    [Theory]
    [MemberData(nameof(LevelPaths))]
    public void EveryLevelTheTablesNameIsARunCourseWithAStageOneFinishAndAGoal(string path)
    {
        var template = Resources.Load<GameObject>(path);
        // A failed load is null with the cause only in the log, so the collected errors are put
        // into the message.
        Assert.True(template is not null, path + ": " + string.Join("; ", errors));
        Assert.Empty(errors);
        Assert.NotNull(template.GetComponent<AlienRunLevel>());

        var finishes = new List<GameObject>();
        var grounds = 0;
        // True includes inactive objects. It is needed here, because a template is inactive as a
        // whole and later stages may be switched off.
        foreach (var collider in template.GetComponentsInChildren<BoxCollider>(true))
        {
            var go = collider.gameObject;
            if (go.Tag == "Finish")
            {
                // Finishes, turn points and jump triggers must let the creature pass through, so
                // their colliders have to be triggers; ground counts only if it is solid.
                Assert.True(collider.isTrigger);
                finishes.Add(go);
            }
            if (go.Layer == GameLayers.Ground && !collider.isTrigger)
            {
                grounds++;
            }
            if (go.Tag == "Point" || go.Tag == "JumpTrigger")
            {
                Assert.True(collider.isTrigger, go.Name);
            }
        }
        Assert.True(grounds >= 10, path + " has " + grounds + " ground pieces");
        // Relies on the search returning objects in the order they are written, so the stage-1
        // finish has to come before the goal in the document.
        Assert.Equal("Stage1FinishLine", finishes[0].Name);
        if (template.GetComponentInChildren<Boss>(true) is not null)
        {
            // A boss level ends in the battle past the stage-1 finish: it has no goal.
            Assert.Single(finishes);
            return;
        }
        Assert.Equal(2, finishes.Count);
        Assert.NotEqual("Stage1FinishLine", finishes[1].Name);
    }

    [Fact]
    public void EveryEnvironmentSwapsTheCourseMaterialsForItsOwn()
    {
        var looks = new HashSet<Color>();
        foreach (var env in AllEnvironmentCfg.Instance.EnvironmentCfgs)
        {
            if (string.IsNullOrEmpty(env.replacesrcmats))
            {
                // An environment with nothing to replace must not list replacements either; it
                // shows the plain floor, whose colour then counts as its look.
                Assert.True(string.IsNullOrEmpty(env.replacedestmats), env.name);
                looks.Add(Resources.Load<Material>("Materials/Floor")!.color);
                continue;
            }
            // Both columns are lists split at '|' and paired by position: the first fragment is
            // replaced by the first path, and so on. A difference in length would leave one
            // without a partner.
            var fragments = env.replacesrcmats.Split('|');
            var paths = env.replacedestmats!.Split('|');
            Assert.Equal(fragments.Length, paths.Length);
            for (var i = 0; i < paths.Length; i++)
            {
                var material = Resources.Load<Material>(paths[i]);
                Assert.True(material is not null, paths[i]);
                // A fragment names its own material, so the first fragment a name contains is the right one.
                Assert.Equal(fragments[i], material.Name);
                if (fragments[i] == "Floor")
                {
                    looks.Add(material.color);
                }
            }
        }
        Assert.Empty(errors);
        // The set drops repeated colours, so equal counts mean each environment has a floor colour
        // of its own. Two environments with the same floor would make the set one short.
        Assert.Equal(AllEnvironmentCfg.Instance.EnvironmentCfgs.Count, looks.Count);
    }

    [Fact]
    public void TheFirstCourseStandsInThePhysicsWorld()
    {
        var level = EngineObject.Instantiate(Resources.Load<GameObject>("Levels/Level1")!);
        // A frame passes so that the new level has gone through an engine step before it is
        // queried.
        t.Frames(1);

        // Each ray is limited to one layer, so other pieces in its way cannot answer for the one
        // meant. This one falls from y 5 and must meet the floor at y 0, to three decimals.
        Assert.True(Squirm.Platform.Physics.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, out var floor, 20f, LayerMask.GetMask("Ground")));
        Assert.Equal(0f, floor.point.Y, 3);
        Assert.True(Squirm.Platform.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var wall, 200f, LayerMask.GetMask("Obstacle")));
        Assert.Equal("Wall1", wall.collider.Name);
        // Starts at x 3 and looks sideways; the border's face must stand at x 5.
        Assert.True(Squirm.Platform.Physics.Raycast(new Vector3(3, 0.5f, 2), Vector3.UnitX, out var side, 10f, LayerMask.GetMask("LimitBlock")));
        Assert.Equal(5f, side.point.X, 3);
        Assert.True(Squirm.Platform.Physics.Raycast(new Vector3(0, 2, 0), Vector3.UnitZ, out var finish, 400f, LayerMask.GetMask("Default")));
        Assert.Equal("Stage1FinishLine", finish.collider.Name);
        Assert.True(level.Alive());
    }

    [Theory]
    [MemberData(nameof(LevelPaths))]
    public void EveryTurnSwingsTheCreatureAroundItsMarkerOverGroundOntoTheNextStretch(string path)
    {
        // The markers are searched in the scene and the rays need colliders in the world, so the
        // template has to be instantiated first.
        EngineObject.Instantiate(Resources.Load<GameObject>(path)!);
        t.Frames(1);
        var ground = LayerMask.GetMask("Ground");
        foreach (var marker in GameObject.FindGameObjectsWithTag("Point"))
        {
            var box = marker.GetComponent<BoxCollider>()!;
            // The corner point the creature circles. A trigger centred at negative X gives a turn
            // of 1 and angles from 0 to 90; otherwise they run from 0 to -90.
            var pivot = marker.transform.Position;
            // The trigger lies before the corner, offset from the pivot toward the side the course turns away from.
            var turn = box.center.X < 0 ? 1f : -1f;
            // A fraction of the trigger's Z size, measured from its centre: 0.45 to either side
            // covers nine tenths of the width, close to the edges where ground is likeliest to be
            // missing.
            for (var across = -0.45f; across <= 0.45f; across += 0.15f)
            {
                var entry = marker.transform.TransformPoint(box.center + new Vector3(0, 0, across * box.size.Z));
                // Thirteen steps of 7.5 degrees follow the arc, so a gap in the middle of the
                // corner is found and not just one at its ends.
                for (var angle = 0f; angle <= 90f; angle += 7.5f)
                {
                    // The creature swings about the vertical through the marker; a positive angle turns right.
                    var at = pivot + Vector3.Transform(entry - pivot, VectorMath.Euler(0, angle * turn, 0));
                    // The ray starts 5 above the path and is 10 long, so it finds ground up to 5
                    // below it. The message names marker, angle and entry to locate a hole.
                    Assert.True(Squirm.Platform.Physics.Raycast(at + Vector3.UnitY * 5, -Vector3.UnitY, 10f, ground),
                        $"{path} {marker.Name}: no ground at {angle} degrees for an entry {across:0.00} across");
                }
                var exit = pivot + Vector3.Transform(entry - pivot, VectorMath.Euler(0, 90f * turn, 0));
                // Goes 12 units on from the end of the arc along the marker's forward, which must
                // therefore point down the next stretch; ground at the corner alone is not enough.
                var ahead = exit + marker.transform.Forward * 12f;
                Assert.True(Squirm.Platform.Physics.Raycast(ahead + Vector3.UnitY * 5, -Vector3.UnitY, 10f, ground),
                    $"{path} {marker.Name}: no ground ahead after the turn");
            }
        }
    }
}
