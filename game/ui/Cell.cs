using System.Globalization;
using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// One row of the rank list: its rank, name and score, found by name among the row's direct children
/// ("imageBg", "imageRank", "labelName", "labelRank", "labelScore").
/// </summary>
public sealed class Cell
{
    public int rankLevel;
    public string name = string.Empty;
    public Image? imageBg;
    public Image? imageRank;
    public Text? labelName;
    public Text? labelRank;
    public Text? labelScore;
    public RectTransform cellRect;

    // The number the rank label shows, so a scrolling frame that does not change it makes no new text.
    private int shownRank = int.MinValue;

    public Cell(RectTransform row, int rank)
    {
        cellRect = row;
        rankLevel = rank;
        var t = row.transform;
        imageBg = t.Find("imageBg")?.GetComponent<Image>();
        imageRank = t.Find("imageRank")?.GetComponent<Image>();
        labelName = t.Find("labelName")?.GetComponent<Text>();
        labelRank = t.Find("labelRank")?.GetComponent<Text>();
        labelScore = t.Find("labelScore")?.GetComponent<Text>();
    }

    /// <summary>The row's rank.</summary>
    public int idx => rankLevel;

    /// <summary>The row's anchored position.</summary>
    public Vector2 position
    {
        get => cellRect.anchoredPosition;
        set => cellRect.anchoredPosition = value;
    }

    /// <summary>Shows a rank, a name (an empty name keeps the old one), a score and the backgrounds.</summary>
    public void UpdateCell(string cellName, int lvl, int score, Sprite? bg, Sprite? rankBg = null)
    {
        rankLevel = lvl;
        if (!string.IsNullOrEmpty(cellName))
        {
            name = cellName;
        }
        if (imageBg is not null)
        {
            imageBg.sprite = bg;
        }
        if (labelName is not null)
        {
            labelName.text = name;
        }
        SetRank(lvl);
        if (labelScore is not null)
        {
            labelScore.text = score.ToString(CultureInfo.InvariantCulture);
        }
        if (rankBg is not null && imageRank is not null)
        {
            imageRank.sprite = rankBg;
            imageRank.color = Color.White;
        }
    }

    /// <summary>Writes <paramref name="n"/> into the rank label (the running rank while the list scrolls).</summary>
    public void UpdateScore(int n) => SetRank(n);

    /// <summary>Shows or hides the score.</summary>
    public void SetScoreVisible(bool visible) => labelScore?.gameObject.SetActive(visible);

    /// <summary>Shows <paramref name="lvl"/> as the rank.</summary>
    public void SetRank(int lvl)
    {
        if (labelRank is not null && lvl != shownRank)
        {
            shownRank = lvl;
            labelRank.text = lvl.ToString(CultureInfo.InvariantCulture);
        }
    }
}
