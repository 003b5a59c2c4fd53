using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The full-screen overlay on which reward coins fly to the gold counter and goods to their button. It is made
/// once per scene ("UI/RewardPanel") and reused by every flight.
/// </summary>
public sealed class RewardUI : Component
{
    public const string AssetPath = "UI/RewardPanel";

    /// <summary>The template image copied for each flying item.</summary>
    public Image? imageIcon;

    /// <summary>The coins of the current flight.</summary>
    public List<Image> goldList = new();

    /// <summary>The coin placements.</summary>
    public GoldInfo[] gold_cfg = Common.g_goldCfg;

    /// <summary>
    /// Fourteen coins from <paramref name="startPos"/> (the overlay's local space), spread out first with
    /// <paramref name="isyDisperse"/>, then in pairs to the gold counter; <paramref name="action"/> runs when the last
    /// coins have faded.
    /// </summary>
    public void playGoldFlyEffect(Vector3 startPos, bool isyDisperse = true, Action? action = null)
    {
        transform.SetAsLastSibling();
        goldList.Clear();
        if (imageIcon is null)
        {
            Common.Log("RewardUI: no coin template");
            if (action is not null)
            {
                this.Delay(0.5f, action);
            }
            return;
        }
        var target = transform.InverseTransformPoint(PopHelper.goldPos);
        target.Z = 0f;
        var d = isyDisperse ? 0.25f : 0f;
        for (var i = 0; i < gold_cfg.Length; i++)
        {
            var coin = Copy(imageIcon, startPos);
            var offset = gold_cfg[i].pos;
            var path = new CoinPath
            {
                start = startPos,
                spot = new Vector3(startPos.X + offset.X, startPos.Y + offset.Y, 0f),
                spreadTime = isyDisperse ? 0.3f : 0f,
                spreadEase = Ease.InSine,
                growIn = isyDisperse,
                size = coin.transform.LocalScale,
                flyAt = d,
                target = target,
                flyTime = 0.5f,
            };
            path.Fly(coin, () => EngineObject.Destroy(coin.gameObject)).SetLink(coin.gameObject);
            goldList.Add(coin);
            if (i % 2 == 1)
            {
                d += 0.05f;
            }
        }
        if (action is not null)
        {
            this.Delay(d + 0.5f, action);
        }
    }

    /// <summary>A picture from <paramref name="startPos"/> to the goods button over 0.8 s, fading to half and shrinking; then <paramref name="action"/>.</summary>
    public void playGoodsFlyEffect(Vector3 startPos, Sprite? sprite, Action? action = null)
    {
        transform.SetAsLastSibling();
        if (imageIcon is null)
        {
            if (action is not null)
            {
                this.Delay(0.8f, action);
            }
            return;
        }
        var item = Copy(imageIcon, startPos);
        item.sprite = sprite;
        item.SetNativeSize();
        var target = transform.InverseTransformPoint(PopHelper.weaponPos);
        target.Z = 0f;
        var tr = item.transform;
        DOTween.Sequence()
            .Append(item.DOFade(0.5f, 0.8f))
            .Join(tr.DOScale(0.7f, 0.8f))
            .Join(tr.DOLocalMove(target, 0.8f).SetEase(Ease.InSine))
            .AppendCallback(() =>
            {
                EngineObject.Destroy(item.gameObject);
                action?.Invoke();
            })
            .SetLink(gameObject);
    }

    private Image Copy(Image template, Vector3 at)
    {
        var go = EngineObject.Instantiate(template.gameObject, transform);
        go.Name = template.gameObject.Name;
        go.SetActive(true);
        var image = go.GetComponent<Image>()!;
        image.raycastTarget = false;
        go.transform.LocalPosition = at;
        return image;
    }
}
