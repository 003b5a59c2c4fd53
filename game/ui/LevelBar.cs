using System.Globalization;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;
using Table;

namespace Squirm.Game.UI;

/// <summary>
/// The strip of the current chapter of ten levels (1-10, 11-20, ...): the icons of the chapter's first level and
/// of the next chapter's, the even level numbers between them, and bars filling as the levels are passed. Past
/// the end of the level table the chapters wrap round to the levels from 11 on.
/// </summary>
public sealed class LevelBar : Component
{
    public Image[] bars = Array.Empty<Image>();
    public Text[] levelTexts = Array.Empty<Text>();
    public Image? startImage;
    public Image? toImage;
    public SpriteAtlas? atlas;

    protected override void Start()
    {
        // The strip shows the game controller's atlas; without a controller it keeps its own.
        if (GameController.ins.Alive() && GameController.ins.atlas is { } shared)
        {
            atlas = shared;
        }
        UpdateUI();
    }

    /// <summary>Shows the chapter of the stored level index.</summary>
    public void UpdateUI()
    {
        var l = UserModel.Instance.LevelId;
        var n = AllLevelCfg.Instance.LevelCfgs.Count;
        var d = l / 10 * 10;
        var start = d < n ? d + 1 : Mod(d - 10, n - 10) + 11;
        var end = d + 10 < n ? d + 11 : Mod(d, n - 10) + 11;
        ShowIcon(startImage, start);
        ShowIcon(toImage, end);
        for (var i = 0; i < levelTexts.Length; i++)
        {
            if (levelTexts[i] is { } label)
            {
                label.text = (d + 2 + 2 * i).ToString(CultureInfo.InvariantCulture);
            }
        }
        var passed = (l % 10 - 1) * 0.5f;
        for (var i = 0; i < bars.Length; i++)
        {
            if (bars[i] is { } bar)
            {
                bar.fillAmount = passed > i ? 1f : passed < i ? 0f : 0.5f;
            }
        }
    }

    private static int Mod(int a, int m) => m == 0 ? 0 : a % m;

    private void ShowIcon(Image? image, int levelId)
    {
        if (image is null)
        {
            return;
        }
        var row = AllLevelCfg.Instance.GetLevelCfgById(levelId);
        var env = row is null ? null : AllEnvironmentCfg.Instance.GetEnvironmentCfgById(row.environment);
        var sprite = env?.levelicon is { } icon ? atlas?.GetSprite(icon) : null;
        if (sprite is not null)
        {
            image.sprite = sprite;
        }
    }
}
