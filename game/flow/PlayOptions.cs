using Squirm.Game.Data;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// How this run of the game was asked to play, from the command line: the level to start instead of the saved one
/// and whether the autoplay driver steers. Kept as a service of the engine, so each engine (each test) has its own.
/// </summary>
public sealed class PlayOptions
{
    /// <summary>The level to play as the player sees it ("Level N", 1-based); 0 plays the saved level.</summary>
    public int Level { get; init; }

    /// <summary>
    /// The level the next attempt builds as a 0-based index, or -1 for the saved one: the asked-for level is played
    /// by the first attempt only, later attempts go on from the saved progress.
    /// </summary>
    public int TakeLevelIndex()
    {
        if (Level <= 0 || levelTaken)
        {
            return -1;
        }
        levelTaken = true;
        return Level - 1;
    }

    private bool levelTaken;

    /// <summary>The story episode the "story" scene plays (1-based); 0 plays the first.</summary>
    public int Episode { get; init; }

    /// <summary>The autoplay driver steers the run player.</summary>
    public bool Autoplay { get; init; }

    /// <summary>
    /// The autoplay goes on from level to level by itself (the windowed autoplay): cards are closed once they may be
    /// and result panels left after a moment on show. A headless autoplay stops at the end of its level instead.
    /// </summary>
    public bool Onward { get; init; }

    /// <summary>The running engine's options (none set: the saved level, played by hand).</summary>
    public static PlayOptions Current => Engine.Current?.GetService<PlayOptions>() ?? None;

    private static readonly PlayOptions None = new();

    public void Install(Engine engine) => engine.SetService(this);

    /// <summary>
    /// What is wrong with an asked-for level or episode against the shipped tables, as the line to show: a level past
    /// the last row of the level table, an episode past the last row of the story table. Nothing when both can be
    /// played, or when a table cannot be read (the content check then names the damaged file).
    /// </summary>
    public static string? OutOfRange(int level, int episode)
    {
        try
        {
            // Read rather than shared, so that nothing is left loaded before the game starts.
            if (level > 0 && Table.AlienRunLevelCfg.Schema.Load().Count is var levels && level > levels)
            {
                return $"--level {level} is outside the levels 1-{levels}";
            }
            if (episode > 0 && Table.StoryCfg.Schema.Load().Count is var episodes && episode > episodes)
            {
                return $"--episode {episode} is outside the story episodes 1-{episodes}";
            }
        }
        catch (TableLoadException)
        {
        }
        return null;
    }
}
