using System.Globalization;
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>One entry of the simple board.</summary>
public sealed record RankInfo(int rank, string name, int gold);

/// <summary>
/// A simpler board that reveals queued entries one by one, every <see cref="rankWaitTime"/> seconds: the row
/// "ord" + rank fades in and pops up with its "nameText" and "goldText"; the entry named "Me" then pulses.
/// </summary>
public sealed class RankList : Component
{
    /// <summary>The entries waiting to be shown (emptied when a board is destroyed).</summary>
    public static readonly Queue<RankInfo> rankInfos = new();

    public float rankWaitTime = 0.2f;
    public float rankWaitTimeCur;

    public static void AddRank(RankInfo info) => rankInfos.Enqueue(info);

    protected override void Start()
    {
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            var group = child.GetComponent<CanvasGroup>() ?? child.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0f;
        }
    }

    protected override void Update()
    {
        rankWaitTimeCur -= Time.DeltaTime;
        if (rankWaitTimeCur <= 0f)
        {
            rankWaitTimeCur = rankWaitTime;
            ShowRank();
        }
    }

    /// <summary>Reveals the next queued entry, when there is one.</summary>
    public void ShowRank()
    {
        if (rankInfos.Count == 0)
        {
            return;
        }
        var info = rankInfos.Dequeue();
        var row = Common.seekChildByName(transform, "ord" + info.rank.ToString(CultureInfo.InvariantCulture));
        if (row is null)
        {
            return;
        }
        var group = row.GetComponent<CanvasGroup>() ?? row.gameObject.AddComponent<CanvasGroup>();
        row.LocalScale = Vector3.Zero;
        DOTween.Sequence()
            .Append(group.DOFade(1f, 0.1f))
            .Append(row.DOScale(Vector3.One, 0.2f))
            .SetLink(row.gameObject);
        if (Common.seekChildByName(row, "nameText")?.GetComponent<Text>() is { } name)
        {
            name.text = info.name;
        }
        if (Common.seekChildByName(row, "goldText")?.GetComponent<Text>() is { } gold)
        {
            gold.text = info.gold.ToString(CultureInfo.InvariantCulture);
        }
        if (info.name == "Me")
        {
            DOTween.Sequence()
                .AppendInterval(0.3f)
                .Append(row.DOScale(new Vector3(1.1f, 1.1f, 1.1f), 1f))
                .Append(row.DOScale(Vector3.One, 1f))
                .SetLoops(-1)
                .SetLink(row.gameObject);
        }
    }

    protected override void OnDestroy() => rankInfos.Clear();
}
