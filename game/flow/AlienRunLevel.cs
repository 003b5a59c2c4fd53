using Squirm.Platform;
using Table;

namespace Squirm.Game.Flow;

/// <summary>
/// The component at the root of a run-mode level template (table AlienRunLevelCfg). It sets up the scene's look
/// as <see cref="Level"/> does, from the run-mode row, and carries the level's gold and reward-cube factors.
/// Being a <see cref="Level"/>, one template serves both level tables.
/// </summary>
public class AlienRunLevel : Level
{
    /// <summary>The number given to the next holder built by <see cref="CreateLevel"/>.</summary>
    public static new int t = 1;

    /// <summary>Divisor of the level's gold scale.</summary>
    public float levelGoldMultiple = 1f;

    /// <summary>Factor of the reward-cube strength formula.</summary>
    public float rewardCubeHpMultiple = 0.5f;

    /// <summary>The level's gold scale (see <see cref="DropGoldPerSum"/>).</summary>
    public float dropGoldPerSum;

    /// <summary>The level's run-mode row, set by the controller after building.</summary>
    public new AlienRunLevelCfg? levelCfg;

    /// <summary>The level's gold scale, read by monsters and dollar props.</summary>
    public float DropGoldPerSum => dropGoldPerSum;

    /// <summary>Builds the holder "LoadingLevel" + number with a copy of the template the run-mode row names.</summary>
    public static new GameObject CreateLevel(int id)
    {
        var row = AllAlienRunLevelCfg.Instance.GetAlienRunLevelCfgById(id);
        var holder = new GameObject("LoadingLevel" + t);
        t++;
        AddTemplateCopy(holder, "AlienRunLevelCfg", id, row?.level);
        return holder;
    }

    /// <summary>The level look as <see cref="Level"/> sets it, then the gold scale of its dollar props.</summary>
    protected override void Start()
    {
        base.Start();
        var sum = 0f;
        foreach (var prop in GetComponentsInChildren<Squirm.Game.Course.Prop>())
        {
            if (prop.m_type == Squirm.Game.Course.Prop.PropType.Dollars && !prop.isFixedValue)
            {
                sum += prop.initValue;
            }
        }
        dropGoldPerSum = levelGoldMultiple == 0f ? 0f : sum / levelGoldMultiple;
    }

    // A template built for the base table may carry only the base row; the run-mode row wins when both are set.
    protected override (int IsAuto, int Environment)? Row => levelCfg is null ? base.Row : (levelCfg.isauto, levelCfg.environment);
}
