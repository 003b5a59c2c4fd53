using System.Globalization;
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// One day of the sign-in panel, wrapping its cell: the backgrounds before and after collecting, the reward (gold
/// or a picture) with its count, the day and the tick; the day-7 cell also has a special mark.
/// </summary>
public sealed class SignCell
{
    public Image? imageBg;
    public Image? imageBg2;
    public Image? imageIcon;
    public Image? imageGold;
    public Image? imageSpecial;
    public Image? imageOk;
    public Text? labelCount;
    public Text? labelDay;
    public RectTransform cellRect;

    public SignCell(RectTransform cell, bool isSpecial = false)
    {
        cellRect = cell;
        var t = cell.transform;
        imageBg = Part<Image>(t, "ImageBg1");
        imageBg2 = Part<Image>(t, "ImageBg2");
        imageIcon = Part<Image>(t, "ImageIcon");
        imageGold = Part<Image>(t, "ImageGold");
        imageOk = Part<Image>(t, "ImageOk");
        labelDay = Part<Text>(t, "LabelDay");
        labelCount = Part<Text>(t, "LabelCount");
        if (isSpecial)
        {
            imageSpecial = Part<Image>(t, "ImageSpecial");
        }
    }

    private static T? Part<T>(Transform root, string name) where T : Component =>
        Common.seekChildByName(root, name)?.GetComponent<T>();

    /// <summary>The cell's world position.</summary>
    public Vector3 position => cellRect.transform.Position;

    /// <summary>Type 1 shows the gold; any other type the picture <paramref name="iconPath"/>.</summary>
    public void SetRewardType(int type, string? iconPath)
    {
        if (type == 1)
        {
            Show(imageGold, true);
            Show(imageIcon, false);
            return;
        }
        Show(imageGold, false);
        Show(imageIcon, true);
        if (imageIcon is not null)
        {
            imageIcon.sprite = PopHelper.GetWeaponByPath(iconPath);
        }
    }

    public void SetRewardCount(int count)
    {
        if (labelCount is not null)
        {
            labelCount.text = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetDay(int day)
    {
        if (labelDay is not null)
        {
            labelDay.text = "Day" + day.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Collected: the second background and the tick instead of the reward; not collected: the first background.</summary>
    public void SetIsSign(bool isSign)
    {
        if (isSign)
        {
            Show(imageBg, false);
            Show(imageGold, false);
            Show(imageIcon, false);
            Show(imageSpecial, false);
            Show(imageBg2, true);
            Show(imageOk, true);
            return;
        }
        Show(imageBg, true);
        Show(imageBg2, false);
        Show(imageOk, false);
    }

    /// <summary>Hides the special mark of the day-7 cell.</summary>
    public void SetSpecialShow() => Show(imageSpecial, false);

    private static void Show(Component? c, bool visible) => c?.gameObject.SetActive(visible);
}
