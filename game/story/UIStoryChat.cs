using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;
using Table;

namespace Squirm.Game.Story;

/// <summary>
/// The chat of an episode: the story character's lines are typed into the bubble one after the other, and the player
/// answers with one of two choice buttons or the continue button (button 2). The last answer picks the variant of
/// every following line until the next answer; a line with fewer variants shows its first.
/// </summary>
public class UIStoryChat : Component
{
    /// <summary>The talker of answer rows.</summary>
    public const string PlayerTalker = "player";

    /// <summary>The single entry of an answer row that only goes on.</summary>
    public const string ContinueEntry = "Continue";

    /// <summary>The first text under "ChatBubbleBig"; its parent is the bubble.</summary>
    public Text? chatBubbleText;

    /// <summary>The choice buttons: 0 and 1 carry answers, 2 is the continue button.</summary>
    public Button[] selectButtons = Array.Empty<Button>();

    /// <summary>Typing time per character, seconds.</summary>
    public float textPerTime = 0.02f;

    /// <summary>The speaker's name over the bubble; optional.</summary>
    public Text? talkerText;

    public StoryCfg? executingStoryCfg;
    public int executingStoryChatIndex;
    public int selectButtonIndex;
    public Action? finishListener;

    private Tween typing;
    private Action? nextLine;
    private Action? lineTyped;

    /// <summary>Whether a line is being typed now.</summary>
    public bool IsTyping => typing.IsActive();

    protected override void Awake()
    {
        var bubble = Common.seekChildByName(transform, "ChatBubbleBig");
        chatBubbleText ??= bubble?.gameObject.GetComponentInChildren<Text>(true);
        if (chatBubbleText is not null)
        {
            chatBubbleText.text = "";
        }
        for (var i = 0; i < selectButtons.Length; i++)
        {
            var index = i;
            selectButtons[i].onClick.AddListener(() =>
            {
                Clear();
                selectButtonIndex = index;
                NextLine();
            });
        }
        nextLine = NextLine;
        lineTyped = () => this.Delay(0.1f, nextLine);
    }

    protected override void OnEnable() => Clear();

    protected override void OnDisable()
    {
        if (chatBubbleText is not null)
        {
            chatBubbleText.text = "";
        }
    }

    /// <summary>Begins an episode's chat; <paramref name="finishListener"/> is called whenever it runs out of lines.</summary>
    public void StartStory(StoryCfg cfg, Action? finishListener)
    {
        gameObject.SetActive(true);
        executingStoryCfg = cfg;
        executingStoryChatIndex = 0;
        this.finishListener = finishListener;
        Clear();
        NextLine();
    }

    /// <summary>Empties and hides the bubble and hides every button.</summary>
    public void Clear()
    {
        if (chatBubbleText is not null)
        {
            typing.Kill();
            chatBubbleText.DOKill();
            chatBubbleText.text = "";
            chatBubbleText.transform.parent?.gameObject.SetActive(false);
        }
        for (var i = 0; i < selectButtons.Length; i++)
        {
            selectButtons[i].gameObject.SetActive(false);
        }
    }

    /// <summary>Shows the continue button (after a special scene's action).</summary>
    public void ShowContinueButton()
    {
        if (selectButtons.Length > 2)
        {
            selectButtons[2].gameObject.SetActive(true);
        }
    }

    private void NextLine()
    {
        var group = executingStoryCfg?.group;
        // A chat row the table lacks is passed over.
        while (group is not null && executingStoryChatIndex < group.Count)
        {
            var row = StoryManager.GetStoryChatCfgById(group[executingStoryChatIndex]);
            executingStoryChatIndex++;
            if (row is not null)
            {
                Show(row);
                return;
            }
        }
        finishListener?.Invoke();
    }

    private void Show(StoryChatCfg row)
    {
        var entries = row.text;
        if (row.talker == PlayerTalker)
        {
            if (entries is { Count: > 0 } && entries[0] == ContinueEntry)
            {
                ShowContinueButton();
                return;
            }
            for (var i = 0; i < 2 && i < selectButtons.Length; i++)
            {
                if (entries is not null && i < entries.Count)
                {
                    SetLabel(selectButtons[i], StoryText.Localize(entries[i]));
                    selectButtons[i].gameObject.SetActive(true);
                }
            }
            return;
        }
        var line = entries is null || entries.Count == 0
            ? ""
            : entries[selectButtonIndex < entries.Count ? selectButtonIndex : 0] ?? "";
        if (talkerText is not null)
        {
            talkerText.text = StoryText.Localize(row.talker);
        }
        TypeLine(StoryText.Localize(line));
    }

    private void TypeLine(string text)
    {
        text = text.Replace("\\n", "\n");
        if (chatBubbleText is null)
        {
            this.Delay(0.1f, nextLine!);
            return;
        }
        chatBubbleText.transform.parent?.gameObject.SetActive(true);
        chatBubbleText.supportRichText = true;
        typing.Kill();
        typing = chatBubbleText.DOText(text, TypingTime(text, textPerTime), richText: true).SetEase(Ease.Linear).OnComplete(lineTyped);
    }

    /// <summary>The typing time of a line: <paramref name="perCharacter"/> for each of its characters.</summary>
    public static float TypingTime(string text, float perCharacter) => perCharacter * text.Length;

    private static void SetLabel(Button button, string label)
    {
        var text = button.gameObject.GetComponentInChildren<Text>(true);
        if (text is not null)
        {
            text.text = label;
        }
    }
}
