using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.Story;

/// <summary>Registers the story's assets and places the sequencer with its panels in a game scene.</summary>
public static class StorySetup
{
    /// <summary>Where the staged scenes stand: far below the courses, out of sight of the run and beyond its fog.</summary>
    public static readonly Vector3 StagePosition = new(0f, -400f, 0f);

    public static void Register(Engine engine)
    {
        StoryViews.Register(engine);
        StoryStages.Register(engine);
        StoryPlayer.Register(engine);
    }

    /// <summary>Makes the sequencer ("StoryManager") with the story's interface; none, with one error line, when the interface asset is missing.</summary>
    public static StoryManager? AddToScene()
    {
        var template = Resources.Load<GameObject>(StoryViews.PanelPath);
        if (template is null)
        {
            Log.Error("StorySetup: the story interface \"" + StoryViews.PanelPath + "\" is missing; there is no story in this scene");
            return null;
        }
        var go = new GameObject("StoryManager");
        go.transform.Position = StagePosition;
        go.SetActive(false);
        var ui = EngineObject.Instantiate(template);
        ui.Name = StoryViews.PanelPath;
        var manager = go.AddComponent<StoryManager>();
        manager.uiStoryChat = ui.GetComponentInChildren<UIStoryChat>(true);
        manager.uiLoveStory = ui.GetComponentInChildren<UILoveStory>(true);
        manager.actionButton = ui.transform.Find("ActionButton")?.GetComponent<Button>();
        manager.skipButton = ui.transform.Find("SkipButton")?.GetComponent<Button>();
        go.SetActive(true);
        return manager;
    }
}
