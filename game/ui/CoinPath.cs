using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The way of one flying coin, the one coin flight of the game (the HUD's gold pick-ups and the result panels'
/// bursts both describe their coins with it): the coin appears at <see cref="start"/> and spreads to
/// <see cref="spot"/>, from <see cref="flyAt"/> it flies to <see cref="target"/> (turning and swelling on the way
/// when asked), then fades out in <see cref="FadeTime"/> and lands. Positions are in the coin's parent's space.
/// </summary>
public struct CoinPath
{
    /// <summary>How long a coin takes to fade out once it has arrived.</summary>
    public const float FadeTime = 0.05f;

    /// <summary>Where the coin appears.</summary>
    public Vector3 start;

    /// <summary>Where the coin spreads to before it flies.</summary>
    public Vector3 spot;

    /// <summary>How long the spread takes; 0 puts the coin at the spot at once.</summary>
    public float spreadTime;

    /// <summary>The ease of the spread.</summary>
    public Ease spreadEase;

    /// <summary>The coin's scale.</summary>
    public Vector3 size;

    /// <summary>Whether the coin grows from nothing to its size during the spread.</summary>
    public bool growIn;

    /// <summary>When above 0: the coin swells to its size times this over the first half of its way and shrinks back over the second.</summary>
    public float swell;

    /// <summary>When the flight to the target begins, seconds after the coin appears.</summary>
    public float flyAt;

    /// <summary>Where the coin flies to.</summary>
    public Vector3 target;

    /// <summary>How long the flight takes.</summary>
    public float flyTime;

    /// <summary>When set, the rotation the coin turns to on its flight.</summary>
    public Quaternion? turnTo;

    /// <summary>Plays the coin's way; <paramref name="landed"/> runs once it has faded out. Returns the sequence that plays it.</summary>
    public readonly Sequence Fly(Image coin, Action landed)
    {
        var tr = coin.transform;
        tr.LocalScale = growIn ? Vector3.Zero : size;
        var seq = DOTween.Sequence();
        if (spreadTime > 0f)
        {
            tr.LocalPosition = start;
            seq.Insert(0f, tr.DOLocalMove(spot, spreadTime).SetEase(spreadEase));
            if (growIn)
            {
                seq.Insert(0f, tr.DOScale(size, spreadTime));
            }
        }
        else
        {
            tr.LocalPosition = spot;
            if (growIn)
            {
                tr.LocalScale = size;
            }
        }
        if (swell > 0f)
        {
            var half = (flyAt + flyTime) / 2f;
            seq.Insert(0f, tr.DOScale(size * swell, half).SetEase(Ease.InSine));
            seq.Insert(half, tr.DOScale(size, half).SetEase(Ease.InSine));
        }
        if (turnTo is { } rotation)
        {
            seq.Insert(flyAt, tr.DOLocalRotateQuaternion(rotation, flyTime).SetEase(Ease.InSine));
        }
        seq.Insert(flyAt, tr.DOLocalMove(target, flyTime).SetEase(Ease.InSine));
        seq.Insert(flyAt + flyTime, coin.DOFade(0f, FadeTime));
        seq.AppendCallback(landed);
        return seq;
    }
}
