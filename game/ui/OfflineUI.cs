using System.Globalization;
using Squirm.Game.Data;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The offline-earnings panel: the minutes away and the gold they earned (<see cref="PopManager.OfflineGold"/>);
/// its Claim button flies the gold into the counter and closes the panel, which then offers today's sign-in.
/// </summary>
public sealed class OfflineUI : Component
{
    public Text? minutesText;
    public Text? goldText;
    public Button? btnGet;
    public Button? btnClose;

    /// <summary>The gold this panel pays.</summary>
    public long gold;

    protected override void Start()
    {
        var pop = PopManager.Instance;
        gold = PopManager.OfflineGold(pop.totalMin, UserModel.Instance.LevelId);
        if (minutesText is not null)
        {
            var minutes = System.Math.Min(pop.totalMin, PopManager.OfflineMinutesMax);
            minutesText.text = (minutes / 60).ToString(CultureInfo.InvariantCulture) + "h "
                + (minutes % 60).ToString("00", CultureInfo.InvariantCulture) + "m";
        }
        if (goldText is not null)
        {
            goldText.text = "+" + BigNumber.ToString(gold);
        }
        btnClose?.onClick.AddListener(Close);
        btnGet?.onClick.AddListener(Claim);
    }

    /// <summary>Pays the offline gold with a flight from the gold label; the panel closes when it has landed.</summary>
    public void Claim()
    {
        if (btnGet is not null)
        {
            btnGet.interactable = false;
        }
        if (btnClose is not null)
        {
            btnClose.interactable = false;
        }
        var from = goldText is null ? System.Numerics.Vector3.Zero : transform.InverseTransformPoint(goldText.transform.Position);
        from.Z = 0f;
        PopManager.Instance.GetGoldReward((int)System.Math.Min(gold, int.MaxValue), from, Close);
    }

    private void Close()
    {
        if (!this.Alive())
        {
            return;
        }
        EngineObject.Destroy(gameObject);
        PopManager.Instance.ClosePopView();
    }
}
