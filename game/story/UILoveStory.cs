using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Platform;
using Squirm.Platform.UI;
using Table;

namespace Squirm.Game.Story;

/// <summary>
/// The story progress panel at the end of an episode: a path of nodes, node i for the story row with id i + 1, that
/// marks the episodes reached ("finishImage"), pops the one just played, makes the next one ahead ("levelImage")
/// pulse, and goes on to the next level with its "ContinueButton". Nodes beyond the story rows are hidden; a node of
/// an episode with an action button shows its "IconImage" instead of its label.
/// </summary>
/// <remarks>
/// Opened from the HUD's "Story" button (<see cref="isReplay"/>), a reached node is a button that replays its
/// episode, and the continue button only closes the panel.
/// </remarks>
public class UILoveStory : Component
{
    /// <summary>The descendant "PathImage"; its children are the episode nodes.</summary>
    public Transform? pathTf;

    public List<Sequence> sequences = new();

    /// <summary>The nodes' normal scale, from the x scale of the last node.</summary>
    public float levelScale = 1f;

    /// <summary>Opened from the HUD to look back: reached nodes replay their episode and continue closes the panel.</summary>
    public bool isReplay;

    private Button? continueButton;

    protected override void Awake()
    {
        pathTf ??= Common.seekChildByName(transform, "PathImage");
        if (pathTf is not null)
        {
            var nodes = pathTf.Children;
            for (var i = 0; i < nodes.Count; i++)
            {
                var node = nodes[i];
                levelScale = node.LocalScale.X;
                var row = StoryManager.GetStoryCfgById(i + 1);
                node.gameObject.SetActive(row is not null);
                if (row is null)
                {
                    continue;
                }
                var label = node.gameObject.GetComponentInChildren<Text>(true);
                if (!string.IsNullOrEmpty(row.actionBtn))
                {
                    label?.gameObject.SetActive(false);
                    var icon = Common.seekChildByName(node, "IconImage");
                    var image = icon?.GetComponent<Image>();
                    if (image is not null)
                    {
                        image.sprite = Common.Load<Sprite>("Textures/" + row.actionBtn);
                        icon!.gameObject.SetActive(image.sprite is not null);
                    }
                    if (node.GetComponent<RectTransform>() is { } rect)
                    {
                        rect.sizeDelta = new Vector2(100f, 100f);
                    }
                }
                if (label is not null)
                {
                    label.text = row.whenToShow.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                var replay = node.GetComponent<Button>();
                if (replay is not null)
                {
                    var episode = row;
                    replay.onClick.AddListener(() => Replay(episode));
                }
            }
        }
        continueButton = Common.seekChildByName(transform, "ContinueButton")?.GetComponent<Button>();
        continueButton?.onClick.AddListener(OnContinue);
    }

    protected override void OnEnable()
    {
        if (pathTf is null)
        {
            return;
        }
        var level = UserModel.Instance.LevelId;
        var pulsed = false;
        var nodes = pathTf.Children;
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (!node.gameObject.ActiveSelf)
            {
                break;
            }
            var row = StoryManager.GetStoryCfgById(i + 1);
            if (row is null)
            {
                break;
            }
            var w = row.whenToShow;
            var finish = Common.seekChildByName(node, "finishImage");
            var ahead = Common.seekChildByName(node, "levelImage");
            finish?.gameObject.SetActive(level >= w);
            ahead?.gameObject.SetActive(level < w);
            if (node.GetComponent<Button>() is { } replay)
            {
                replay.interactable = isReplay && level >= w;
            }
            if (level == w)
            {
                if (finish is not null)
                {
                    finish.LocalScale = Vector3.Zero;
                    finish.DOScale(Vector3.One, 0.5f);
                }
            }
            else if (level < w && !pulsed)
            {
                pulsed = true;
                node.LocalScale = new Vector3(levelScale);
                var pulse = DOTween.Sequence();
                pulse.AppendInterval(0.75f)
                    .AppendCallback(() => StartPulse(node));
                sequences.Add(pulse);
            }
        }
    }

    private void StartPulse(Transform node)
    {
        var pulse = DOTween.Sequence();
        pulse.Append(node.DOScale(new Vector3(1.2f * levelScale, 1.2f * levelScale, levelScale), 0.5f))
            .Append(node.DOScale(new Vector3(levelScale), 0.5f))
            .SetLoops(-1);
        sequences.Add(pulse);
    }

    protected override void OnDisable()
    {
        for (var i = sequences.Count - 1; i >= 0; i--)
        {
            sequences[i].Kill();
            sequences.RemoveAt(i);
        }
        if (pathTf is not null)
        {
            var nodes = pathTf.Children;
            for (var i = 0; i < nodes.Count; i++)
            {
                nodes[i].LocalScale = new Vector3(levelScale);
            }
        }
    }

    private void OnContinue()
    {
        if (continueButton is null)
        {
            return;
        }
        if (isReplay)
        {
            isReplay = false;
            gameObject.SetActive(false);
            return;
        }
        continueButton.interactable = false;
        GameController.ins?.RestartGame(true, false, false);
        GameAd.Instance?.OnShowInterstitialAd(UserModel.Instance.LevelId, false, true);
        var button = continueButton;
        this.Delay(0.2f, () =>
        {
            gameObject.SetActive(false);
            button.interactable = true;
        });
    }

    private void Replay(StoryCfg episode)
    {
        if (!isReplay || UserModel.Instance.LevelId < episode.whenToShow)
        {
            return;
        }
        isReplay = false;
        gameObject.SetActive(false);
        StoryManager.ins?.PlayEpisode(episode);
    }
}
