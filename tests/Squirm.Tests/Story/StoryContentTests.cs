/*
 * Walks the story rows returned by StoryManager and checks each against the resources, chat rows
 * and translations it refers to. A single test runs an outer loop over episodes and an inner loop
 * over the chat ids of an episode's group, counting questions per episode and special scenes over
 * the whole table. StoryGame sets the static rows to null before it boots, so fixture rows left by
 * another test cannot be read here.
 */
using Squirm.Game.Story;
using Squirm.Platform;
using Table;
using Xunit;

namespace Squirm.Tests.Story;

/// <summary>The shipped episodes: everything a story row names exists, and every text a player reads has its Chinese.</summary>
public sealed class StoryContentTests : IDisposable
{
    private readonly StoryGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void EveryEpisodeNamesThingsThatExistAndReadsInBothLanguages()
    {
        var rows = StoryManager.GetStoryCfgs();
        // The progress path has NodeCount nodes, one for an episode, so more rows than that would
        // not fit.
        Assert.InRange(rows.Count, 6, StoryViews.NodeCount);
        var levels = new HashSet<int>();
        var specials = 0;
        foreach (var cfg in rows)
        {
            var what = "episode " + cfg.id;
            Assert.InRange(cfg.whenToShow, 1, 29);
            Assert.True(levels.Add(cfg.whenToShow), what + " shares its level");
            Assert.NotNull(Resources.Load<GameObject>(cfg.scene!));
            Assert.NotNull(Resources.Load<GameObject>(cfg.model!));
            var group = cfg.group!;
            Assert.InRange(group.Count, 5, 8);
            var choices = 0;
            foreach (var id in group)
            {
                var row = StoryManager.GetStoryChatCfgById(id);
                Assert.NotNull(row);
                var texts = row!.text!;
                Assert.NotEmpty(texts);
                if (row.talker == UIStoryChat.PlayerTalker)
                {
                    // A player row counts as a question when it offers at least two answers; a
                    // single entry gives nothing to choose.
                    choices += texts.Count >= 2 ? 1 : 0;
                    // The continue entry is exempt from the translation check below.
                    if (texts[0] == UIStoryChat.ContinueEntry)
                    {
                        continue;
                    }
                }
                else
                {
                    Assert.NotNull(StoryText.Translation(row.talker!));
                }
                foreach (var text in texts)
                {
                    Assert.True(StoryText.Translation(text!) is { Length: > 0 }, what + ": no Chinese for \"" + text + "\"");
                }
            }
            Assert.True(choices >= 1, what + " asks nothing");
            // The group must end on the continue entry, so the player closes the chat with a tap.
            Assert.Equal(UIStoryChat.ContinueEntry, StoryManager.GetStoryChatCfgById(group[^1])!.text![0]);
            if (!string.IsNullOrEmpty(cfg.specialScene))
            {
                specials++;
                foreach (var part in cfg.specialScene.Split(';'))
                {
                    Assert.NotNull(Resources.Load<GameObject>(part));
                }
                Assert.NotNull(Resources.Load<Squirm.Platform.UI.Sprite>("Textures/" + cfg.actionBtn));
            }
        }
        Assert.True(specials >= 2);
    }
}
