using Squirm.Game.Course;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>Registers the game's layers, scenes and resources on an engine.</summary>
public static class GameSetup
{
    /// <summary>The scene the executable opens: the loading scene, which goes on to the game scene.</summary>
    public const string FirstSceneName = LoadManager.SceneName;

    /// <summary>
    /// The outside services on their local stand-ins, with the events file and the remote configuration in
    /// <paramref name="dataDirectory"/> and the ad service's no-fill rate from the settings.
    /// </summary>
    public static void InstallServices(Engine engine, string dataDirectory)
    {
        LocalServices.Install(engine, dataDirectory, GMSettings.Instance.adNoFillPercent / 100f);
    }

    public static void Install(Engine engine)
    {
        GameLayers.Install(engine);
        LevelTemplates.Install(engine);
        MaterialDocuments.Install(engine);
        // The second stage's bullets and reward track, loaded by path.
        Stage2Pieces.InstallResources(engine);
        engine.Scenes.Register(LoadManager.SceneName, LoadScene.Build);
        engine.Scenes.Register(GameController.GameSceneName, GameScene.Build);
        // The game scene with its loading overlay held, an upgrade tip or a coin flight, to look at.
        RunCheckScene.Register(engine);
        // The result panels, the advertisement cards and the service dialogs, to look at.
        ServiceCheckScene.Register(engine);
        // The plain lit scene stays reachable by name for checks of the drawing itself.
        engine.Scenes.Register("FirstScene", FirstScene.Build);
        // Crates, a line, particles and a follow camera, to look at the engine's moving parts.
        engine.Scenes.Register(PhysicsScene.Name, PhysicsScene.Build);
        // Jointed figures walking, running, blending, waving and falling as ragdolls, to look at animation.
        engine.Scenes.Register(AnimationScene.Name, AnimationScene.Build);
        // The interface's parts over the first scene, for checking the drawing of the interface.
        engine.Scenes.Register(UI.InterfaceShowcase.SceneName, UI.InterfaceShowcase.Build);
        UI.ViewAssets.Register(engine);
        UI.ViewShowcase.Register(engine);
        engine.Resources.Register(UI.MainUI.ViewPath, UI.MainUIView.Build);
        UI.ResultViews.Register(engine);
        // The HUD over the first scene, in each of its looks.
        UI.HudScene.Register(engine);
        // The panels around a run: rank board, sign-in, settings, pause.
        UI.PanelScenes.Register(engine);
        // The creature's course of every move, for watching and measuring it.
        engine.Scenes.Register(PlaygroundScene.SceneName, PlaygroundScene.Build);
        engine.Scenes.Register(PlaygroundScene.LargeSceneName, PlaygroundScene.BuildLargeScene);
        // Many copies of a few shapes and materials, for the drawing of shared meshes.
        engine.Scenes.Register(ManyShapesScene.SceneName, ManyShapesScene.Build);
        // The crowd patrolling, fleeing and being eaten, for watching the characters.
        engine.Scenes.Register(Characters.CrowdScene.SceneName, Characters.CrowdScene.Build);
        // The second stage: the fighter shooting gates, monsters, casks and the reward track.
        Stage2Scene.Register(engine);
        // The classic player on a short course.
        engine.Scenes.Register(Characters.ClassicScene.SceneName, Characters.ClassicScene.Build);
        // Every character of the kit in rows, cycling their states, and the kit's figures as resources.
        Characters.CharacterKit.Register(engine);
        engine.Scenes.Register(Characters.CharactersScene.SceneName, Characters.CharactersScene.Build);
        // The story's staged scenes, characters and panels; "story" plays the episode of --episode from its start.
        Story.StorySetup.Register(engine);
        engine.Scenes.Register(Story.StoryScene.SceneName, Story.StoryScene.Build);
    }
}
