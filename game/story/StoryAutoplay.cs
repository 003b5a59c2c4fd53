using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.Story;

/// <summary>
/// Plays story episodes by itself for watching them (the story scene with <c>--autoplay</c>): a button that the
/// player would tap (an answer, the continue button, the special scene's action, the progress panel's continue) is
/// tapped once it has been on show for <see cref="wait"/> seconds. Answers alternate between the first and the second.
/// </summary>
public sealed class StoryAutoplay : Component
{
    /// <summary>Seconds a button stays on show before it is tapped.</summary>
    public float wait = 1.2f;

    private Button? shown;
    private float shownFor;
    private int answers;

    protected override void Update()
    {
        var story = GetComponent<StoryManager>();
        var next = story is null ? null : Tappable(story);
        if (!ReferenceEquals(next, shown))
        {
            shown = next;
            shownFor = 0f;
            return;
        }
        if (shown is null)
        {
            return;
        }
        shownFor += Time.DeltaTime;
        if (shownFor < wait)
        {
            return;
        }
        var tapped = shown;
        shown = null;
        var chat = GetComponent<StoryManager>()?.uiStoryChat;
        if (chat is not null && chat.selectButtons.Length > 1 && (ReferenceEquals(tapped, chat.selectButtons[0]) || ReferenceEquals(tapped, chat.selectButtons[1])))
        {
            answers++;
        }
        tapped.onClick.Invoke();
    }

    private Button? Tappable(StoryManager story)
    {
        if (Visible(story.actionButton))
        {
            return story.actionButton;
        }
        var chat = story.uiStoryChat;
        if (chat is not null && chat.selectButtons.Length > 2)
        {
            if (Visible(chat.selectButtons[2]))
            {
                return chat.selectButtons[2];
            }
            if (Visible(chat.selectButtons[0]))
            {
                var pick = answers % 2 == 1 && Visible(chat.selectButtons[1]) ? chat.selectButtons[1] : chat.selectButtons[0];
                return pick;
            }
        }
        var progress = story.uiLoveStory;
        if (progress is not null && progress.gameObject.ActiveInHierarchy && !progress.isReplay)
        {
            var go = Common.seekChildByName(progress.transform, "ContinueButton")?.GetComponent<Button>();
            return Visible(go) && go!.interactable ? go : null;
        }
        return null;
    }

    private static bool Visible(Button? button) => button is not null && button.gameObject.ActiveInHierarchy;
}
