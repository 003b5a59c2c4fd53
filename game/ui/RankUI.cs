using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The leaderboard of the level-complete panels: eight rows in which the player's row ("YOU") climbs past rows of
/// invented opponents named from the name table. The rank is a pure function of the total gold ever won on result
/// panels (<see cref="RankFor"/>), kept in the store under "RANKLEVEL" and "RANKTOTALREWARD"; each
/// <see cref="StartRoll"/> adds a reward, stores the new rank at once and scrolls the list until the player's row
/// has reached it. The scroll step is per frame.
/// </summary>
public class RankUI : Component
{
    public const string RankLevelKey = "RANKLEVEL";
    public const string TotalRewardKey = "RANKTOTALREWARD";

    /// <summary>Scroll step per frame while the list moves.</summary>
    public float speed = 300f;

    /// <summary>The reward of the current roll.</summary>
    public float total;

    public float baseNum;
    public float multiple = 1f;
    public float index = 1f;

    /// <summary>The rank of a player with no reward.</summary>
    public int max = 10000;

    public RectTransform? content;
    public RectTransform? cellItem;

    /// <summary>[0] other rows' background, [1] the player's row background, [2] the player's rank badge.</summary>
    public List<Sprite?> bgList = new();

    /// <summary>The player's row among the eight at start.</summary>
    public int idx = 3;

    public int upLevel;
    public int topLevel;
    public int rankLevel;
    public int totalReward;
    public bool isMove;
    public bool isRoll;
    public float deltaTime;
    public float totalMove;
    public Rect cellSize;
    public Cell? ownerCell;
    public Cell? topCell;
    public List<Cell> cellList = new();
    public List<Table.Name> nameList = new();
    public List<string> randomNameList = new();
    public List<Sequence> sequences = new();
    public float MaxSpeed = 16.5f;
    public float MinSpeed = 5f;

    private float h;
    private bool started;

    /// <summary>The rank shown for a reward total <paramref name="t"/>, with the best shown rank limited to 4.</summary>
    public int Rank(double t) => RankFor(t, rankLevel, baseNum, multiple, index, max, true);

    /// <summary>
    /// The rank of a reward total <paramref name="t"/>: below <paramref name="baseNum"/> the current rank stays;
    /// otherwise max − ((t − baseNum) / multiple)^(1 / index), rounded half to even. With <paramref name="limit"/> a
    /// rank below 5 becomes 4.
    /// </summary>
    public static int RankFor(double t, int current, float baseNum, float multiple, float index, int max, bool limit)
    {
        int r;
        if (t < baseNum)
        {
            r = current;
        }
        else
        {
            var climb = Math.Round(Math.Pow((t - baseNum) / multiple, 1.0 / index), MidpointRounding.ToEven);
            var rank = max - climb;
            r = rank < int.MinValue ? int.MinValue : (int)rank;
        }
        return limit && r < 5 ? 4 : r;
    }

    protected override void Start()
    {
        Init();
        InitCells();
        started = true;
    }

    /// <summary>Reads the row pitch, the name table and the stored rank and total.</summary>
    public virtual void Init()
    {
        h = cellItem is null ? 0f : cellItem.rect.height;
        if (cellItem is not null)
        {
            cellSize = cellItem.rect;
        }
        nameList = DataManager.GetNameCfg();
        rankLevel = Prefs.GetInt(RankLevelKey, max);
        totalReward = Prefs.GetInt(TotalRewardKey, 0);
        // A damaged or hand-edited store: ranks run from 4 to max, totals from 0.
        if (rankLevel < 4 || rankLevel > max)
        {
            var fixedRank = Math.Clamp(rankLevel, 4, max);
            Log.Warning($"rank list: stored \"{RankLevelKey}\" = {rankLevel} is outside 4 to {max}; it is set to {fixedRank}");
            rankLevel = fixedRank;
            Prefs.SetInt(RankLevelKey, rankLevel);
        }
        if (totalReward < 0)
        {
            Log.Warning($"rank list: stored \"{TotalRewardKey}\" = {totalReward} is below 0; it is set to 0");
            totalReward = 0;
            Prefs.SetInt(TotalRewardKey, 0);
        }
    }

    /// <summary>Makes the eight rows: three better ranks above the player's, four worse below.</summary>
    public virtual void InitCells()
    {
        if (cellItem is null || content is null)
        {
            Common.Log("RankUI: no row template or container");
            return;
        }
        for (var i = 0; i < 8; i++)
        {
            var go = EngineObject.Instantiate(cellItem.gameObject, content.transform);
            go.SetActive(true);
            var rt = go.GetComponent<RectTransform>()!;
            rt.transform.LocalScale = Vector3.One;
            rt.anchoredPosition = new Vector2(0f, -h * i);
            if (i == idx)
            {
                ownerCell = new Cell(rt, rankLevel);
                UpdateCell(ownerCell, rankLevel, true);
            }
            else
            {
                var cell = new Cell(rt, i + rankLevel - 3);
                UpdateCell(cell, i + rankLevel - 3, true);
                cellList.Add(cell);
            }
        }
        topCell = cellList.Count > 0 ? cellList[0] : null;
        topLevel = rankLevel - 3;
        ownerCell?.cellRect.transform.SetAsLastSibling();
        cellItem.gameObject.SetActive(false);
    }

    private Sprite? Bg(int i) => i < bgList.Count ? bgList[i] : null;

    /// <summary>Labels a row: the player's with "YOU" and its total, another with a fresh name (or its old one) and no score.</summary>
    public void UpdateCell(Cell cellitem, int lvl, bool updateName = true)
    {
        if (cellitem == ownerCell)
        {
            cellitem.UpdateCell("YOU", lvl, totalReward, Bg(1), Bg(2));
            cellitem.SetScoreVisible(true);
            return;
        }
        cellitem.UpdateCell(updateName ? RandomName() : string.Empty, lvl, 0, Bg(0));
        cellitem.SetScoreVisible(false);
    }

    /// <summary>A random name of the name table that is not among the recently used ones.</summary>
    public string RandomName()
    {
        if (nameList.Count == 0)
        {
            return string.Empty;
        }
        string picked;
        var tries = 0;
        while (true)
        {
            picked = nameList[Common.GetRandomNum(nameList.Count)].name ?? string.Empty;
            if (randomNameList.Count > 50)
            {
                randomNameList.RemoveRange(0, 50);
            }
            if (!randomNameList.Contains(picked))
            {
                break;
            }
            // A name table of 50 names or fewer could have every name remembered: forget the oldest instead of
            // drawing forever.
            if (++tries >= nameList.Count * 4 && randomNameList.Count > 0)
            {
                randomNameList.RemoveAt(0);
                tries = 0;
            }
        }
        randomNameList.Add(picked);
        return picked;
    }

    /// <summary>Adds <paramref name="reward"/> to the total on the next frame, stores the new rank and total, and scrolls when the rank improved.</summary>
    public void StartRoll(int reward)
    {
        this.Delay(0f, () => Roll(reward));
    }

    private void Roll(int reward)
    {
        if (!started)
        {
            Start();
        }
        total = reward;
        var sum = Math.Clamp((long)reward + totalReward, 0L, int.MaxValue);
        var b = Rank(sum);
        upLevel = rankLevel - b;
        if (upLevel < 0)
        {
            upLevel = 0;
        }
        else if (upLevel > 0)
        {
            OnRollStart();
        }
        Prefs.SetInt(RankLevelKey, b);
        Prefs.SetInt(TotalRewardKey, (int)sum);
        if (upLevel == 0)
        {
            // No climb: the total still grows, and the player's row shows it.
            totalReward = (int)sum;
            if (ownerCell is not null)
            {
                UpdateCell(ownerCell, ownerCell.rankLevel, false);
            }
        }
    }

    /// <summary>The player's row swells, then the list starts to scroll.</summary>
    public void OnRollStart()
    {
        isMove = false;
        if (ownerCell is null)
        {
            return;
        }
        var tr = ownerCell.cellRect.transform;
        var seq = DOTween.Sequence()
            .AppendInterval(0.5f)
            .Append(tr.DOScale(new Vector3(1.35f, 1.35f, 1f), 0.3f))
            .Append(tr.DOScale(new Vector3(1.25f, 1.25f, 1f), 0.1f))
            .AppendCallback(() => isMove = true);
        sequences.Add(seq);
    }

    protected override void Update()
    {
        if (!isMove || content is null || h <= 0f)
        {
            return;
        }
        var bottom = -0.5f * h - content.rect.height;
        for (var i = 0; i < cellList.Count; i++)
        {
            var cell = cellList[i];
            if (cell.position.Y <= bottom && topCell is not null)
            {
                cell.position = new Vector2(cell.position.X, topCell.position.Y + h);
                topCell = cell;
                topLevel -= 1;
                UpdateCell(cell, topLevel, true);
            }
        }
        for (var i = 0; i < cellList.Count; i++)
        {
            var cell = cellList[i];
            cell.position = new Vector2(cell.position.X, cell.position.Y - speed);
        }
        totalMove += speed;
        deltaTime += Time.DeltaTime;

        var fastFrom = 6f * h;
        var fastTo = (upLevel - 6) * h;
        if (fastFrom <= totalMove && totalMove <= fastTo && !isRoll)
        {
            isRoll = true;
            deltaTime = 0f;
        }
        else if (totalMove >= fastTo && isRoll)
        {
            isRoll = false;
        }

        if (totalMove >= upLevel * h)
        {
            OnRollFinished();
            return;
        }
        var counted = totalReward + Math.Floor(total * totalMove / h / upLevel);
        ownerCell?.UpdateScore(RankFor(counted, rankLevel, baseNum, multiple, index, max, false));

        if (!isRoll)
        {
            speed = speed - 0.5f <= MinSpeed ? MinSpeed : speed - 0.5f;
        }
        else
        {
            speed = speed + 0.5f >= MaxSpeed ? MaxSpeed : speed + 0.5f;
        }

        if (isRoll && deltaTime >= 2f && totalMove < fastTo)
        {
            isRoll = false;
            totalMove = fastTo;
            for (var i = 0; i < cellList.Count; i++)
            {
                cellList[i].position = new Vector2(0f, -h * i);
                UpdateCell(cellList[i], i + rankLevel - upLevel + 3, true);
            }
            topCell = cellList.Count > 0 ? cellList[0] : null;
            topLevel = rankLevel - upLevel + 3;
        }
    }

    /// <summary>The player's row pulses, takes its new rank and the rows settle around it in rank order.</summary>
    public void OnRollFinished()
    {
        isMove = false;
        totalReward = (int)Math.Clamp((long)totalReward + (long)total, 0L, int.MaxValue);
        if (ownerCell is null)
        {
            return;
        }
        var owner = ownerCell;
        var tr = owner.cellRect.transform;
        var seq = DOTween.Sequence()
            .Append(tr.DOScale(new Vector3(1.35f, 1.35f, 1f), 0.1f))
            .Append(tr.DOScale(Vector3.One, 0.3f))
            .AppendCallback(Settle);
        sequences.Add(seq);
    }

    private void Settle()
    {
        var owner = ownerCell!;
        UpdateCell(owner, rankLevel - upLevel, false);
        cellList.Add(owner);
        cellList.Sort(static (a, b) => a.rankLevel.CompareTo(b.rankLevel));
        var a = cellList.IndexOf(owner);
        for (var i = 0; i < cellList.Count; i++)
        {
            if (cellList[i] != owner)
            {
                UpdateCell(cellList[i], i + rankLevel - a - upLevel, false);
            }
        }
        var first = cellList[0].position;
        for (var i = 1; i < cellList.Count; i++)
        {
            cellList[i].cellRect.DOAnchorPos(new Vector2(first.X, first.Y - h * i), 0.4f);
        }
    }

    protected override void OnDestroy()
    {
        for (var i = sequences.Count - 1; i >= 0; i--)
        {
            sequences[i].Kill();
        }
        sequences.Clear();
    }
}
