/*
 * Tests how a run level is put together and dressed. CreateLevel copies a template under a
 * numbered holder; the copy's creation applies the fog from its own fields, and the first frame
 * after it is shown applies the camera and, for rows marked auto, the environment row with its
 * sky, fog and material swaps. Show walks that path in the controller's order. The scene's
 * RenderSettings and camera are shared state, which the constructor sets to a known start.
 */
using Squirm.Game.Flow;
using Squirm.Platform;
using Table;
using Xunit;

namespace Squirm.Tests.Flow;

public sealed class LevelAssemblyTests : IDisposable
{
    private readonly LevelFixture f = new();
    private readonly Camera camera;

    /// <summary>
    /// These values are the "untouched" answers in the tests below: fog off, gray, from 1 to 2, and
    /// a camera that clears depth over black. Changing one here changes what those tests expect.
    /// </summary>
    public LevelAssemblyTests()
    {
        camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Depth;
        camera.backgroundColor = Color.Black;
        var settings = RenderSettings.Current;
        settings.fog = false;
        settings.fogColor = Color.Gray;
        settings.fogStartDistance = 1f;
        settings.fogEndDistance = 2f;
    }

    public void Dispose() => f.Dispose();

    private static RenderSettings Settings => RenderSettings.Current;

    /// <summary>Builds run level 1 from a document, records its row as the controller does, and shows it.</summary>
    private AlienRunLevel Show(string document, int isauto = 1, string? environment = null, bool activate = true)
    {
        if (environment is not null)
        {
            f.Environments(environment);
        }
        f.Levels(1, isauto);
        var template = LevelFixture.Document(document);
        f.Engine.Resources.Register("Levels/L1", () => template);
        var holder = AlienRunLevel.CreateLevel(1);
        var level = holder.GetComponentInChildren<AlienRunLevel>()!;
        // The holder comes back active, so the copy's creation work is already done. The row must
        // be in place before the first frame, when the level looks at it to apply the environment.
        level.levelCfg = AllAlienRunLevelCfg.Instance.GetAlienRunLevelCfgById(1);
        holder.SetActive(false);
        if (activate)
        {
            holder.SetActive(true);
            f.Frames(1);
        }
        return level;
    }

    [Fact]
    public void EachLevelClassNumbersItsOwnHoldersAndCopiesTheTemplate()
    {
        var template = LevelFixture.Document("{\"name\": \"Course\", \"pieces\": [{\"piece\": \"Ground\"}]}");
        f.Engine.Resources.Register("Levels/L2", () => template);
        // Each class has its own static counter. Two run levels and one plain level move them by 2
        // and 1, so both are read before anything is created.
        var (baseNumber, runNumber) = (Level.t, AlienRunLevel.t);

        var first = AlienRunLevel.CreateLevel(2);
        var second = AlienRunLevel.CreateLevel(2);
        var plain = Level.CreateLevel(2);

        Assert.Equal(("LoadingLevel" + runNumber, "LoadingLevel" + (runNumber + 1)), (first.Name, second.Name));
        Assert.Equal("LoadingLevel" + baseNumber, plain.Name);
        Assert.Equal((baseNumber + 1, runNumber + 2), (Level.t, AlienRunLevel.t));
        var copy = Assert.Single(first.transform.Children).gameObject;
        Assert.Equal("Course", copy.Name);
        Assert.NotSame(template, copy);
        Assert.True(copy.ActiveInHierarchy);
        Assert.NotNull(copy.transform.Find("Ground"));
        // The template is shared by later copies and must stay outside the scene, without a
        // parent.
        Assert.Null(template.Scene);
        Assert.Null(template.transform.parent);
    }

    [Fact]
    public void AMissingRowLeavesTheHolderEmptyAndSaysSo()
    {
        // An unknown id gives neither null nor an exception: the caller gets a named, empty holder
        // and an error in the log.
        var holder = AlienRunLevel.CreateLevel(99);
        Assert.StartsWith("LoadingLevel", holder.Name);
        Assert.Empty(holder.transform.Children);
        Assert.Contains(f.Errors(), e => e.Contains("AlienRunLevelCfg has no row with id 99", StringComparison.Ordinal));
    }

    /// <summary>
    /// A field that is not written leaves the scene's value, so an end of 40 alone keeps start 1.
    /// Of the numbers tried, only isEnableFog 1 turns the fog on. A black with alpha 0.000001
    /// counts as no colour, while alpha 0.001 is enough for it to be applied.
    /// </summary>
    public static TheoryData<string, bool, float, float, Color> Fogs => new()
    {
        // Level fields as a document writes them; then the fog expected right after the copy is made.
        { "", false, 1f, 2f, Color.Gray },
        { "\"isEnableFog\": 1, \"fogStartDistance\": 10, \"fogEndDistance\": 90, \"fogColor\": \"FF0000\"", true, 10f, 90f, Color.Red },
        { "\"isEnableFog\": 0, \"fogEndDistance\": 40", false, 1f, 40f, Color.Gray },
        { "\"isEnableFog\": 2, \"fogColor\": [0, 0, 0, 0.000001]", false, 1f, 2f, Color.Gray },
        { "\"fogColor\": [0, 0, 0, 0.001]", false, 1f, 2f, new Color(0, 0, 0, 0.001f) },
    };

    [Theory]
    [MemberData(nameof(Fogs))]
    public void TheCopysCreationSetsTheFogItsFieldsAsk(string fields, bool fog, float start, float end, Color color)
    {
        // No frame is stepped here, so the fog can only come from the copy's creation.
        Show("{\"fields\": {\"AlienRunLevel\": {" + fields + "}}}", isauto: 0, activate: false);
        Assert.Equal((fog, start, end, color), (Settings.fog, Settings.fogStartDistance, Settings.fogEndDistance, Settings.fogColor));
    }

    [Fact]
    public void TheCameraIsSetWhenTheLevelIsShownNotWhileItIsCached()
    {
        var level = Show("{\"fields\": {\"AlienRunLevel\": {\"cameraClearFlags\": \"SolidColor\", \"cameraBackground\": \"204060\"}}}",
            isauto: 0, activate: false);
        // The cached level is switched off for these frames and must not touch the camera, which
        // still serves the level in play.
        f.Frames(2);
        Assert.Equal(CameraClearFlags.Depth, camera.clearFlags);

        level.transform.parent!.gameObject.SetActive(true);
        f.Frames(1);
        Assert.Equal(CameraClearFlags.SolidColor, camera.clearFlags);
        Assert.Equal(Color.FromBytes(0x20, 0x40, 0x60), camera.backgroundColor);
    }

    [Fact]
    public void ALevelWithoutAutoKeepsTheAuthoredLookAndAppliesOnlyItsOwnFields()
    {
        // The environment row would set a white background, green fog from 10 to 20 and a material
        // swap. With isauto 0 none of it applies; just the level's own start distance of 5 does.
        Show("{\"fields\": {\"AlienRunLevel\": {\"fogStartDistance\": 5}}}", isauto: 0, environment: "1,,,,FFFFFF,00FF00,10,20,,0,0,,Ground,Materials/Snow");
        Assert.Equal((5f, 2f, Color.Gray), (Settings.fogStartDistance, Settings.fogEndDistance, Settings.fogColor));
        Assert.Equal((CameraClearFlags.Depth, Color.Black), (camera.clearFlags, camera.backgroundColor));
    }

    /// <summary>
    /// Counting columns from 0, 3 is the sky, 4 the background, 5 the fog colour, 6 and 7 the fog
    /// distances. Distances need a fog colour and a value above 0: the second row keeps start 1 but
    /// takes end 150, and the third ignores 40 and 180. The sky is applied after the background, so
    /// the last row ends with Skybox although its background colour is set too.
    /// </summary>
    [Theory]
    [InlineData("1,,,,102030,FF800080,40,180,,0,0,,,", CameraClearFlags.SolidColor, 40f, 180f)]
    [InlineData("1,,,,,FF800080,0,150,,0,0,,,", CameraClearFlags.Depth, 1f, 150f)]
    [InlineData("1,,,,102030,,40,180,,0,0,,,", CameraClearFlags.SolidColor, 1f, 2f)]
    [InlineData("1,,,Skies/Night,102030,FF800080,-1,0,,0,0,,,", CameraClearFlags.Skybox, 1f, 2f)]
    public void TheEnvironmentRowSetsFogAndSkyInOrder(string environment, CameraClearFlags clear, float start, float end)
    {
        f.Engine.Resources.Register("Skies/Night", () => new Material("Night") { color = Color.Blue });
        Show("{}", environment: environment);
        Assert.Equal((clear, start, end), (camera.clearFlags, Settings.fogStartDistance, Settings.fogEndDistance));
        var row = environment.Split(',');
        Assert.Equal(row[5].Length > 0 ? Common.HexToColor(row[5]) : Color.Gray, Settings.fogColor);
        if (row[4].Length > 0)
        {
            Assert.Equal(Common.HexToColor(row[4]), camera.backgroundColor);
        }
    }

    [Fact]
    public void ASkyEnvironmentSwapsTheScenesSkyForACopyUnlessTheNameIsTheSame()
    {
        var night = new Material("Night") { color = Color.Blue };
        f.Engine.Resources.Register("Skies/Night", () => night);
        Settings.skybox = new Material("Day");
        Show("{}", environment: "1,,,Skies/Night,,,0,0,,0,0,,,");
        // The scene gets a copy, so later changes to its sky do not reach the loaded asset.
        Assert.NotSame(night, Settings.skybox);
        Assert.Equal(("Night", Color.Blue), (Settings.skybox!.Name, Settings.skybox.color));

        // The scene sky's name is compared with the path in the row, not with the asset's own name
        // "Night"; on a match the material is left in place.
        var named = new Material("Skies/Night");
        Settings.skybox = named;
        Show("{}", environment: "1,,,Skies/Night,,,0,0,,0,0,,,");
        Assert.Same(named, Settings.skybox);

        // Without a sky in the scene there is nothing to swap, so it stays null, yet the camera is
        // still told to clear to the skybox.
        Settings.skybox = null;
        Show("{}", environment: "1,,,Skies/Night,,,0,0,,0,0,,,");
        Assert.Null(Settings.skybox);
        Assert.Equal(CameraClearFlags.Skybox, camera.clearFlags);
    }

    /// <summary>
    /// Each piece's material carries the piece's name, and the swap goes by that name, not by the
    /// object names "Floor" or "Block".
    /// </summary>
    private const string Course = """
        {"pieces": [
          {"piece": "Ground", "name": "Floor"},
          {"piece": "Wall", "name": "Block"},
          {"piece": "LimitWall", "name": "Side"},
          {"piece": "Wall", "name": "Hidden", "active": false},
          {"piece": "JumpPad", "name": "Pad"}
        ]}
        """;

    private Material? SlotOf(AlienRunLevel level, string piece, int slot = 0)
        => level.transform.Find(piece)!.GetComponent<MeshRenderer>()!.SharedMaterials[slot];

    [Fact]
    public void MaterialSwapsTakeTheFirstFragmentContainedInTheSlotsName()
    {
        var snow = new Material("Snow") { color = Color.White };
        var ice = new Material("Ice") { color = Color.Blue };
        f.Engine.Resources.Register("Materials/Snow", () => snow);
        f.Engine.Resources.Register("Materials/Ice", () => ice);
        // The two lists are split at '|' and paired by position: Ground goes to Snow, Wall to Ice.
        var level = Show(Course, environment: "1,,,,,,0,0,,0,0,,Ground|Wall,Materials/Snow|Materials/Ice");

        Assert.Equal("Snow", SlotOf(level, "Floor")!.Name);
        Assert.NotSame(snow, SlotOf(level, "Floor"));
        Assert.Equal("Ice", SlotOf(level, "Block")!.Name);
        // "LimitWall" holds the second fragment only; one copy serves every slot it selects.
        Assert.Same(SlotOf(level, "Block"), SlotOf(level, "Side"));
        // An inactive piece is passed over and keeps its material. The pad's name contains neither
        // fragment.
        Assert.Equal("Wall", SlotOf(level, "Hidden")!.Name);
        Assert.Equal("JumpPad", level.transform.Find("Pad/Pad")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
    }

    [Fact]
    public void ASlotNamingBothFragmentsTakesTheFirstAndEverySlotOfARendererIsLookedAt()
    {
        f.Engine.Resources.Register("Materials/A", () => new Material("A"));
        f.Engine.Resources.Register("Materials/B", () => new Material("B"));
        var template = LevelFixture.Document(Course);
        // The slots must be changed before the template is registered and copied, so this test
        // does the steps of Show itself. "WallGround" becomes A because Ground is first in the
        // list, even though Wall comes first in the name.
        template.transform.Find("Floor")!.GetComponent<MeshRenderer>()!.SharedMaterials =
            new[] { new Material("Trim"), new Material("WallGround"), new Material("Wall") };
        f.Levels(1, 1);
        f.Engine.Resources.Register("Levels/L1", () => template);
        f.Environments("1,,,,,,0,0,,0,0,,Ground|Wall,Materials/A|Materials/B");
        var holder = AlienRunLevel.CreateLevel(1);
        holder.GetComponentInChildren<AlienRunLevel>()!.levelCfg = AllAlienRunLevelCfg.Instance.GetAlienRunLevelCfgById(1);
        f.Frames(1);

        var slots = holder.transform.GetChild(0).Find("Floor")!.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(new[] { "Trim", "A", "B" }, slots.Select(m => m.Name));
    }

    /// <summary>
    /// One list is longer in each case, so no pairing is certain and the whole swap is skipped,
    /// even for the first pair, which would have matched.
    /// </summary>
    [Theory]
    [InlineData("Ground|Wall", "Materials/Snow")]
    [InlineData("Ground", "Materials/Snow|Materials/Snow")]
    public void FragmentAndDestinationListsOfDifferentLengthsChangeNothing(string fragments, string paths)
    {
        f.Engine.Resources.Register("Materials/Snow", () => new Material("Snow"));
        var level = Show(Course, environment: "1,,,,,,0,0,,0,0,," + fragments + "," + paths);
        Assert.Equal(("Ground", "Wall"), (SlotOf(level, "Floor")!.Name, SlotOf(level, "Block")!.Name));
    }

    [Fact]
    public void AMissingReplacementEmptiesTheSlotsItSelectsAndIsReported()
    {
        f.Engine.Resources.Register("Materials/Snow", () => new Material("Snow"));
        // The lists have equal lengths, so the swap goes ahead: the good pair is applied, and the
        // slot whose replacement cannot be loaded becomes null instead of keeping "Wall".
        var level = Show(Course, environment: "1,,,,,,0,0,,0,0,,Ground|Wall,Materials/Snow|Materials/Gone");
        Assert.Equal("Snow", SlotOf(level, "Floor")!.Name);
        Assert.Null(SlotOf(level, "Block"));
        Assert.Contains(f.Errors(), e => e.Contains("\"Materials/Gone\"", StringComparison.Ordinal));
    }
}
