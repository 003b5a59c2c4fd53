using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Story;

/// <summary>
/// The look-at scene "story": the game scene with story episode N (<c>--episode N</c>, the first without it) played
/// from its start as soon as the level behind it is live: the level the episode comes before, unless <c>--level</c>
/// asks for another. The episode ends as every episode does, in that level.
/// With <c>--autoplay</c> it answers and acts by itself.
/// </summary>
public static class StoryScene
{
    public const string SceneName = "story";

    public static void Build(Scene scene)
    {
        var n = PlayOptions.Current.Episode > 0 ? PlayOptions.Current.Episode : 1;
        var cfg = StoryManager.GetStoryCfgById(n);
        if (cfg is null)
        {
            Log.Error("story: there is no episode " + n + "; the story table has " + StoryManager.GetStoryCfgs().Count);
        }
        else
        {
            // The episode plays before its own level, as after the win that leads to it (a --level asked for still
            // takes its place when the level is built).
            UserModel.Instance.LevelId = cfg.whenToShow;
        }
        StoryManager.pendingEpisode = cfg;
        GameScene.Build(scene);
        if (PlayOptions.Current.Autoplay && StoryManager.ins.Alive())
        {
            // Watching an episode: it answers and acts by itself.
            StoryManager.ins.gameObject.AddComponent<StoryAutoplay>();
        }
    }
}
