using System.Numerics;
using Squirm.App;
using Squirm.Game.Data;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;
using Squirm.Tests.Data;
using Squirm.Tests.Settings;
using Squirm.Tests.Storage;
using Xunit.Sdk;

namespace Squirm.Tests.Game;

/// <summary>
/// The real game, started by the executable's own start-up code on the content package built beside the executable,
/// headless, with its saved progress in a temporary data folder. Steps: <see cref="RunUntil"/> a condition,
/// <see cref="Tap"/> the screen, read the state. The game's process-wide state is forgotten before and after.
/// </summary>
public sealed class RealGame : IDisposable
{
    /// <summary>The frame time of the steps: a sixtieth of a second.</summary>
    public const float FrameTime = 1f / 60f;

    private readonly TempFolder data = new();
    private readonly AssetPackage package;

    public RealGame(params string[] options)
    {
        ForgetTheProcess();
        package = AssetPackage.Locate(Path.GetDirectoryName(AppProcess.GameDll)!);
        Options = HostOptions.Parse(["--headless", "--data-dir", data.Path, .. options]);
        Engine = GameStart.CreateEngine(Options, package);
        ContentSound = GameStart.CheckContent(Engine, package);
        SceneName = GameStart.OpenFirstScene(Engine, Options, Options.Scene ?? GameSetup.FirstSceneName, ContentSound);
    }

    public HostOptions Options { get; }

    public Engine Engine { get; }

    public bool ContentSound { get; }

    /// <summary>The scene the start opened.</summary>
    public string SceneName { get; }

    /// <summary>The live game controller, once the game scene has made one.</summary>
    public GameController? Controller => GameController.ins.Alive() ? GameController.ins : null;

    public GameController.GameState? State => Controller?.GetState();

    public void Frames(int count = 1) => Engine.RunFrames(count, FrameTime);

    /// <summary>Seeds the game's random numbers (the creature's legs, the crowd, the game's own draws), so that a run plays the same each time.</summary>
    public void SeedRandom(int seed) => GameProcess.SeedRandom(seed);

    /// <summary>
    /// Stores <paramref name="levels"/> levels of the selected role's weapon and strength, as a player who reaches the
    /// late boss levels has bought on their strip, and lets the evolve player take them up.
    /// </summary>
    public void HoldRoleLevels(int levels)
    {
        var user = UserModel.Instance;
        var role = Table.AllRoleCfg.Instance.GetRoleCfgById(user.SelectRoleId) ?? throw new InvalidOperationException("no selected role");
        user.SetWeaponLevel(role.weaponGroupID, levels);
        user.SetStrengthLevel(role.strengthGroupID, levels);
        if (Squirm.Game.Creature.AlienRunPlayer.ins is Squirm.Game.Creature.AlienEvolvePlayer evolve)
        {
            evolve.UpdateWeapon();
            evolve.UpdateLegSize();
        }
    }

    /// <summary>Runs frames until the condition holds; fails, saying what was awaited, after <paramref name="seconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, string what, float seconds = 10f)
    {
        var limit = (int)MathF.Ceiling(seconds / FrameTime);
        for (var i = 0; i < limit; i++)
        {
            if (condition())
            {
                return;
            }
            Frames();
        }
        if (!condition())
        {
            throw new XunitException($"{what}: not reached in {seconds} s of game time (state {State?.ToString() ?? "no controller"}, scene {Engine.Scenes.ActiveScene.Name})");
        }
    }

    /// <summary>A point of the window where no part of the interface catches touches, searched from the lower middle upward.</summary>
    public Vector2 PointOutsideTheInterface()
    {
        var size = Engine.Input.ScreenSize;
        var ui = UiSystem.For(Engine);
        for (var y = size.Y * 0.85f; y > size.Y * 0.15f; y -= size.Y * 0.05f)
        {
            for (var x = size.X * 0.5f; x > 0f; x -= size.X * 0.1f)
            {
                var p = new Vector2(x, y);
                if (!ui.IsOverInterface(p))
                {
                    return p;
                }
            }
        }
        throw new XunitException("the interface covers the whole window");
    }

    /// <summary>A touch at a window point: down for one frame, then up for one.</summary>
    public void Tap(Vector2 point)
    {
        Engine.Input.Press(point);
        Frames();
        Engine.Input.Release();
        Frames();
    }

    public void Dispose()
    {
        Engine.Dispose();
        ForgetTheProcess();
        data.Dispose();
    }

    private static void ForgetTheProcess()
    {
        GameStatics.Forget();
        TableFiles.ResetToPackage();
        TableTestFiles.ForgetSharedTables();
        LanguageAdapter.ResetForTests();
        GameController.ins = null;
    }
}
