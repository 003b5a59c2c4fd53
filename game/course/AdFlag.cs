using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.Services;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A course flag that asks for an interstitial when the player runs through it: its trigger fires once (the
/// collider switches off), each flag part turns by -90 degrees about its local up axis in 0.1 s, and when the right
/// part has turned an interstitial for the next level is requested; if one shows, the player is told to "Stand".
/// Without a right part no interstitial is requested.
/// </summary>
public sealed class AdFlag : Component
{
    public Transform? flagTfLeft;
    public Transform? flagTfRight;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.Tag != "Player")
        {
            return;
        }
        if (GetComponent<Collider>() is { } own)
        {
            own.enabled = false;
        }
        Turn(flagTfLeft);
        if (flagTfRight is null)
        {
            return;
        }
        var player = other.gameObject;
        Turn(flagTfRight).OnComplete(() =>
        {
            if (GameAd.Instance?.OnShowInterstitialAd(UserModel.Instance.LevelId + 1, false, true) == true && player.Alive())
            {
                player.SendMessageUpwards("Stand");
            }
        });
    }

    private static Tween Turn(Transform? part)
    {
        if (part is null)
        {
            return default;
        }
        var turned = part.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        return part.DOLocalRotateQuaternion(turned, 0.1f);
    }
}
