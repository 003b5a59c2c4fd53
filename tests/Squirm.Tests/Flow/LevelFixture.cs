using Squirm.Game.Course;
using Squirm.Game.Data;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Tests.Data;
using Squirm.Tests.Settings;
using Table;

namespace Squirm.Tests.Flow;

/// <summary>A course character whose state a test sets by hand.</summary>
public sealed class TestActor : Squirm.Game.Course.Actor
{
    // A plain holder of the state the test sets: it enters no state of its own when it starts.
    protected override void Start()
    {
    }
}

/// <summary>The game controller with its protected steps opened for tests.</summary>
public sealed class ProbeController : GameController
{
    public void Exit() => OnExitButtonClick();

    public void Build(int cfgId) => LoadLevelByCfgId(cfgId);

    public int LevelIndexToBuild(int index) => ConvertToLevelCfgId(index);
}

/// <summary>The run-mode controller with its protected steps opened for tests.</summary>
public sealed class ProbeRunController : AlienRunController
{
    public void Exit() => OnExitButtonClick();
}

/// <summary>
/// A fresh run of the game for level tests: settings from text, the store, the tables from CSV text, level
/// templates registered as resources, and a game scene with a <see cref="ProbeController"/> (or the controller
/// <see cref="AddController"/> makes). With the interface, the shipped interface resources, the view manager and
/// the HUD are there too.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public const string EnvironmentHeader = "id,type,name,skybox,skycolor,fogcolor,fogdistancemin,fogdistancemax,scene,wall,fence,levelicon,replacesrcmats,replacedestmats";

    private readonly GameStatics game;
    private readonly TableTestFiles tables = new();

    public LevelFixture(string settings = "", bool withInterface = false)
    {
        game = new GameStatics(settings);
        // The services are up, as after the loading scene: events go out as they are raised.
        Squirm.Game.Services.SdkHelper.isAnalyticsReady = true;
        if (withInterface)
        {
            Engine.Resources.Files = new FolderResourceFiles(Path.Combine(AppProcess.RepoRoot, "assets", "resources"));
            ViewAssets.Register(Engine);
            Engine.Resources.Register(MainUI.ViewPath, MainUIView.Build);
        }
        Levels(3);
        Environments("1,grass,Meadow,,8FD3FF,C4E8FF,60,230,,0,0,,,");
        Engine.Scenes.Register(GameController.GameSceneName, BuildScene);
        GameController.OnChangeGameState += Record;
    }

    public Engine Engine => Engine.Require();

    /// <summary>Replaces the settings text before anything has read the settings.</summary>
    public string Settings
    {
        set
        {
            game.SettingsText = value;
            GMSettings.Unload();
        }
    }

    /// <summary>Every state change the controllers announced, in order.</summary>
    public List<GameController.GameState> Changes { get; } = new();

    public List<string> Errors() => game.Errors();

    /// <summary>Called when the scene is built, before the controller is created (a level placed by hand, a player).</summary>
    public Action<ProbeController>? Prepare { get; set; }

    /// <summary>As <see cref="Prepare"/>, for a controller of any kind.</summary>
    public Action<GameController>? PrepareScene { get; set; }

    public ProbeController Controller => (ProbeController)GameController.ins!;

    /// <summary>Adds the scene's controller to its (inactive) object.</summary>
    public Func<GameObject, GameController> AddController { get; set; } = static root => root.AddComponent<ProbeController>();

    /// <summary>Replaces a table with rows from CSV text (header first) before anything has read it.</summary>
    public void Table(RowSchema schema, string csv) => tables.AddCsv(schema, csv);

    /// <summary>A level table of <paramref name="count"/> rows whose templates are "Levels/L" + id (isauto 0).</summary>
    public void Levels(int count, int isauto = 0, int environment = 1)
    {
        var csv = "id,isauto,environment,floor,level,decoration,_scenepos,rewardScene,type\n";
        for (var id = 1; id <= count; id++)
        {
            csv += id + "," + isauto + "," + environment + ",,Levels/L" + id + ",,,,0\n";
            var template = Document("{\"name\": \"Course" + id + "\", \"pieces\": [{\"piece\": \"Ground\"}]}");
            Engine.Resources.Register("Levels/L" + id, () => template);
        }
        tables.AddCsv(LevelCfg.Schema, csv);
        tables.AddCsv(AlienRunLevelCfg.Schema, RunRows(count, isauto, environment));
    }

    public void Environments(params string[] rows) => tables.AddCsv(EnvironmentCfg.Schema, EnvironmentHeader + "\n" + string.Join("\n", rows) + "\n");

    public static GameObject Document(string json) => LevelTemplates.Build(LevelDocument.Parse(json, "test.level"), PieceRegistry.Current);

    /// <summary>Loads the game scene and ends the frame, so the controller has been created.</summary>
    public ProbeController Start() => (ProbeController)StartScene();

    /// <summary>Loads the game scene and ends the frame; the controller of whatever kind <see cref="AddController"/> made.</summary>
    public GameController StartScene()
    {
        Engine.Scenes.LoadScene(GameController.GameSceneName);
        Frames(1);
        return GameController.ins!;
    }

    public void Frames(int count = 1, float dt = 1f / 60f) => Engine.RunFrames(count, dt);

    /// <summary>Runs frames of a sixtieth of a second for about that many seconds.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    public void Dispose()
    {
        GameController.OnChangeGameState -= Record;
        GameController.ins = null;
        MainUI.ins = null;
        AlienRunPlayer.ins = null;
        game.Dispose();
        tables.Dispose();
    }

    private void Record(GameController.GameState state) => Changes.Add(state);

    private void BuildScene(Scene scene)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var root = new GameObject("GameController");
        root.SetActive(false);
        var controller = AddController(root);
        controller.mainCamera = camera;
        PrepareScene?.Invoke(controller);
        if (controller is ProbeController probe)
        {
            Prepare?.Invoke(probe);
        }
        root.SetActive(true);
    }

    private static string RunRows(int count, int isauto, int environment)
    {
        var csv = "id,isauto,environment,floor,level,decoration,_scenepos,rewardScene,type,HP,damage,unlockRoleID,attackSpeed,range,goldDrop,MRateID,RRateID,designNum,growthRate,attenuationRatio,sumRewardNum\n";
        for (var id = 1; id <= count; id++)
        {
            csv += id + "," + isauto + "," + environment + ",,Levels/L" + id + ",,,,0,100,10,0,60,20,100,1,101,7.5,0.1,0.08,10\n";
        }
        return csv;
    }
}
