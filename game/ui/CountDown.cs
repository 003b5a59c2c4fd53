using System.Collections;
using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// A 3-2-1-go count-down on the HUD: the child "CountImage" shows each figure from <see cref="ui"/> at its native
/// size, dropping from 2.5 times its scale and fading in over 0.5 s; the next figure follows once that has ended.
/// The object hides itself when created and again when the count is over.
/// </summary>
public sealed class CountDown : Component
{
    private static readonly string[] Figures = { "ui_go", "ui_one", "ui_two", "ui_three" };

    /// <summary>The atlas with "ui_three", "ui_two", "ui_one" and "ui_go".</summary>
    public SpriteAtlas? ui;

    private Image? image;
    private Vector3 ownScale;
    private float ownAlpha;
    private Tween fade;

    protected override void Awake()
    {
        image = transform.Find("CountImage")?.GetComponent<Image>();
        if (image is not null)
        {
            ownScale = image.transform.LocalScale;
            ownAlpha = image.color.A;
        }
        gameObject.SetActive(false);
    }

    /// <summary>Shows the count-down and counts from 3; <paramref name="complete"/> runs when "go" has faded in.</summary>
    public void StartCountDown(Action? complete)
    {
        gameObject.SetActive(true);
        StartCoroutine(Count(3, complete));
    }

    private IEnumerator Count(int n, Action? complete)
    {
        Show(n, n == 0 ? complete : null);
        while (n > 0)
        {
            yield return new WaitForEndOfFrame();
            if (fade.IsActive())
            {
                continue;
            }
            n--;
            Show(n, n == 0 ? complete : null);
        }
    }

    private void Show(int n, Action? complete)
    {
        if (image is null)
        {
            Finish(complete, n);
            return;
        }
        image.sprite = ui?.GetSprite(Figures[n]);
        image.SetNativeSize();
        image.transform.DOKill();
        image.DOKill();
        image.transform.LocalScale = ownScale * 2.5f;
        image.color = image.color with { A = 0f };
        image.transform.DOScale(ownScale, 0.5f);
        fade = image.DOFade(ownAlpha, 0.5f);
        if (n == 0)
        {
            fade.OnComplete(() => Finish(complete, 0));
        }
    }

    private void Finish(Action? complete, int n)
    {
        if (n != 0)
        {
            return;
        }
        gameObject.SetActive(false);
        complete?.Invoke();
    }
}
