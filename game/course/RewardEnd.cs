using System.Collections;
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Table;

namespace Squirm.Game.Course;

/// <summary>
/// The reward track behind the second stage's finish: rows of reward cubes, built when the track first becomes
/// active from its first row ("RewardCubeList"), as many as the level row's sumRewardNum, with strength and gold
/// per row from the level row's curve. The farthest cube ever broken is the record, kept under
/// "AlienRunHighestScore" and marked on the track.
/// </summary>
public sealed class RewardEnd : Component
{
    /// <summary>The store key of the record.</summary>
    public const string HighestScoreKey = "AlienRunHighestScore";

    public static RewardEnd? ins;

    public float rowOffset = 10f;
    public AlienRunLevel? level;
    public float highestScore;
    public GameObject? highestScoreObj;
    public bool isHighestScore;
    public float goldMultiple = 0.5f;

    /// <summary>The number of rows built (0 until the build has run).</summary>
    public int rowCount;

    /// <summary>The farthest row (1-based) with a cube broken in this run; 0 before any.</summary>
    public int rowsBroken;

    public float HighestScore => highestScore;

    public bool IsHighestScore => isHighestScore;

    protected override void Start()
    {
        ins = this;
        highestScore = Prefs.GetFloat(HighestScoreKey, 0f);
        StartCoroutine(Build());
    }

    protected override void OnDestroy()
    {
        if (ins == this)
        {
            ins = null;
        }
    }

    private IEnumerator Build()
    {
        var row = CurrentRow();
        while (row is null)
        {
            yield return null;
            row = CurrentRow();
        }
        var n = Math.Max(1, row.sumRewardNum);
        var template = transform.GetChildByName("RewardCubeList");
        var length = LengthOf(n);
        if (transform.GetChildByName("G") is { } ground)
        {
            ground.LocalScale = new Vector3(1f, 1f, length / 100f);
            if (ground.GetComponentInChildren<MapTiling>() is { } tiling)
            {
                tiling.tiling.Y = length / 100f * -0.15f;
            }
        }
        if (transform.GetChildByName("FinishLine") is { } finish)
        {
            finish.LocalPosition += new Vector3(0f, 0f, length + 5f);
        }
        if (template is not null)
        {
            for (var r = 1; r <= n; r++)
            {
                var rowObject = r == 1 ? template : Instantiate(template.gameObject, transform).transform;
                if (r > 1)
                {
                    rowObject.gameObject.Name = template.gameObject.Name + r;
                    rowObject.LocalPosition = template.LocalPosition + new Vector3(0f, 0f, rowOffset * (r - 1));
                }
                var hp = GetHPByRowId(r);
                var gold = GetDropGoldByRowId(r);
                foreach (var cube in rowObject.GetComponentsInChildren<RewardCube>(true))
                {
                    cube.Init(hp, gold);
                    cube.row = r;
                }
            }
        }
        rowCount = n;
        if (highestScoreObj is not null)
        {
            if (highestScore > 0f)
            {
                var p = highestScoreObj.transform.LocalPosition;
                highestScoreObj.transform.LocalPosition = new Vector3(p.X, p.Y, highestScore);
                highestScoreObj.SetActive(true);
            }
            else
            {
                highestScoreObj.SetActive(false);
            }
        }
        yield return null;
    }

    /// <summary>The length of the track's ground with <paramref name="rows"/> rows of cubes, from the track's start.</summary>
    public float LengthOf(int rows) => rowOffset * (rows - 1) + 9f + (transform.GetChildByName("RewardCubeList")?.LocalPosition.Z ?? 0f);

    /// <summary>How far along the track its finish line lies once the track is built with <paramref name="rows"/> rows.</summary>
    public float FinishOf(int rows)
    {
        var finishZ = transform.GetChildByName("FinishLine")?.LocalPosition.Z ?? 0f;
        // Once built, the finish line already stands past the rows the track was built with.
        var moved = rowCount > 0 ? LengthOf(rowCount) + 5f : 0f;
        return finishZ - moved + LengthOf(rows) + 5f;
    }

    private AlienRunLevelCfg? CurrentRow()
    {
        if (GameController.ins is not AlienRunController run || !run.Alive() || !run.alienRunLevelCur.Alive())
        {
            return null;
        }
        level = run.alienRunLevelCur;
        return run.GetLevelCfgCur();
    }

    /// <summary>
    /// The strength of a row: the level's HP times its cube multiple, growing by growthRate per row beyond
    /// designNum and weakening by attenuationRatio per row before it.
    /// </summary>
    public float GetHPByRowId(int row)
    {
        var cfg = level.Alive() ? level.levelCfg : null;
        if (cfg is null)
        {
            return 1f;
        }
        return HpOfRow(row, cfg.HP, level!.rewardCubeHpMultiple, cfg.designNum, cfg.growthRate, cfg.attenuationRatio);
    }

    public static float HpOfRow(int row, float hp, float multiple, float designNum, float growthRate, float attenuationRatio)
    {
        var d = row - designNum;
        return d > 0f
            ? hp * multiple * MathF.Pow(1f + growthRate, d)
            : hp * multiple * MathF.Pow(1f - attenuationRatio, -d);
    }

    /// <summary>The gold of a row: the first floor(designNum) rows together give goldDrop × goldMultiple, rising with the row.</summary>
    public float GetDropGoldByRowId(int row)
    {
        var cfg = level.Alive() ? level.levelCfg : null;
        return cfg is null ? 0f : GoldOfRow(row, cfg.goldDrop, goldMultiple, cfg.designNum);
    }

    public static float GoldOfRow(int row, float goldDrop, float goldMultiple, float designNum)
    {
        var k = (int)MathF.Floor(designNum);
        var pairs = k * (k + 1);
        if (pairs == 0)
        {
            return 0f;
        }
        return goldDrop * goldMultiple * row / (pairs * 0.5f);
    }

    /// <summary>A cube broke: its distance along the track beats the record if it is farther.</summary>
    public void UpdateHightestScore(RewardCube cube)
    {
        rowsBroken = Math.Max(rowsBroken, cube.row);
        var z = transform.InverseTransformPoint(cube.transform.Position).Z;
        if (z > highestScore)
        {
            highestScore = z;
            // Saved at once without waiting for the disk (a cube breaks every few frames); the result panel waits.
            Prefs.SetFloatUnsynced(HighestScoreKey, z);
            isHighestScore = true;
        }
    }

    /// <summary>The record marker drops in beside the fighter when this run beat the record.</summary>
    public void PlayHighestRecordEffect()
    {
        if (highestScore <= 0f || !isHighestScore || highestScoreObj is null)
        {
            return;
        }
        var marker = highestScoreObj.transform;
        var x = PersonPlayer.ins.Alive() ? transform.InverseTransformPoint(PersonPlayer.ins.transform.Position).X : marker.LocalPosition.X;
        var y = marker.LocalPosition.Y;
        marker.LocalPosition = new Vector3(x, y + 10f, highestScore);
        highestScoreObj.SetActive(true);
        marker.DOLocalMoveY(y, 0.5f).SetEase(Ease.OutBack).SetLink(highestScoreObj);
    }
}
