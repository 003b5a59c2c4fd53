using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;
using Table;

namespace Squirm.Game.UI;

/// <summary>
/// The seven-day sign-in panel: six small cells and the bigger day-7 cell with the rewards of the sign-in table,
/// ticks on the days collected, and a Get button once per calendar day. Collecting pays the next day's reward with
/// a flight and closes the panel when it has landed.
/// </summary>
public sealed class SignUI : Component
{
    /// <summary>Invoked after a sign-in (nothing in the game sets it).</summary>
    public static Action? action;

    /// <summary>Sign-ins so far.</summary>
    public int signCount;

    public Button? btnClose;
    public Button? btnGet;

    /// <summary>The container of the six small cells.</summary>
    public RectTransform? rewardNode;

    /// <summary>The template of a small cell.</summary>
    public RectTransform? rewardCell;

    /// <summary>The day-7 cell.</summary>
    public RectTransform? rewardCellBig;

    /// <summary>Shown instead of the Get button once today's reward is collected.</summary>
    public GameObject? comeBackTomorrow;

    public List<SignCfg> signCfg = new();

    /// <summary>Days 1 to 7 in order.</summary>
    public List<SignCell> cellList = new();

    protected override void Start()
    {
        var pop = PopManager.Instance;
        signCount = PopManager.SignDay;
        transform.SetAsLastSibling();
        try
        {
            signCfg = AllSignCfg.Instance.SignCfgs;
        }
        catch (TableLoadException e)
        {
            Log.Error(e.Message);
            signCfg = new List<SignCfg>();
        }

        if (rewardCell is not null && rewardNode is not null)
        {
            for (var i = 0; i < 6; i++)
            {
                var go = EngineObject.Instantiate(rewardCell.gameObject, rewardNode.transform);
                go.transform.LocalScale = System.Numerics.Vector3.One;
                go.SetActive(true);
                var cell = new SignCell(go.GetComponent<RectTransform>()!);
                cell.SetIsSign(i < signCount);
                cell.SetDay(i + 1);
                if (i >= signCount && i < signCfg.Count)
                {
                    cell.SetRewardType(signCfg[i].thing, signCfg[i].icon);
                    cell.SetRewardCount(signCfg[i].amount);
                }
                cellList.Add(cell);
            }
            rewardCell.gameObject.SetActive(false);
        }
        if (rewardCellBig is not null)
        {
            var big = new SignCell(rewardCellBig, true);
            cellList.Add(big);
            if (signCount > 5)
            {
                big.SetSpecialShow();
                big.SetIsSign(signCount > 6);
                if (signCount == 6 && signCfg.Count > 6)
                {
                    big.SetRewardType(signCfg[6].thing, signCfg[6].icon);
                    big.SetRewardCount(signCfg[6].amount);
                }
            }
        }

        btnClose?.onClick.AddListener(() => EngineObject.Destroy(gameObject));
        var offered = !pop.isSign && signCount <= 6 && pop.CheckSign() && signCount < cellList.Count && signCount < signCfg.Count;
        if (!offered)
        {
            btnGet?.gameObject.SetActive(false);
            comeBackTomorrow?.SetActive(true);
        }
        else
        {
            comeBackTomorrow?.SetActive(false);
            btnGet?.onClick.AddListener(() =>
            {
                if (btnClose is not null)
                {
                    btnClose.interactable = false;
                }
                OnSign();
                action?.Invoke();
                btnGet.gameObject.SetActive(false);
            });
        }
    }

    /// <summary>Pays the next day's reward from its cell, ticks the cell and stores the sign-in.</summary>
    public void OnSign()
    {
        var pop = PopManager.Instance;
        var row = signCfg[signCount];
        var cell = cellList[signCount];
        var start = transform.InverseTransformPoint(cell.position);
        start.Z = 0f;
        // The flight runs on the reward overlay, whose space matches the panel's: both fill the canvas.
        if (row.thing == 1)
        {
            pop.GetGoldReward(row.amount, start, () =>
            {
                if (this.Alive())
                {
                    pop.ClosePopView();
                    EngineObject.Destroy(gameObject);
                }
            });
        }
        else
        {
            pop.GetGoodsReward(row.id, start, row.icon, row.thing, row.amount, () =>
            {
                pop.ClosePopView();
                if (this.Alive())
                {
                    EngineObject.Destroy(gameObject);
                }
            });
        }
        cell.SetIsSign(true);
        signCount += 1;
        pop.isSign = true;
        Prefs.SetInt(PopManager.SignDayKey, signCount);
        Prefs.SetString(PopManager.SignDateKey, GetTimeStamp());
    }

    /// <summary>Whole seconds (rounded) from 1970-01-01 00:00 to the local wall-clock time, in decimal.</summary>
    public static string GetTimeStamp() => PopHelper.LocalSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
}
