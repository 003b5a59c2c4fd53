using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Table;

using State = Squirm.Game.Course.Actor.State;

namespace Squirm.Game.Course;

/// <summary>
/// An opponent on the second stage that the fighter must shoot down. Its health, damage, attack speed, range and
/// gold are the level row's base values times the entries of a monster rate row picked by <see cref="level"/>; it
/// strikes at its attack animation's event (unless it shoots through a <see cref="Shoot"/>), its health gauge
/// drains with every hit, and on death it is knocked back, pays its gold as flying coins and is removed.
/// </summary>
public class Monster : Person
{
    // Made once: a hit starts a new tween without making a new delegate.
    private Action<float>? setGauge;

    public int level = 1;
    public int dropGold;
    public bool isRewardMonster;
    public bool isShootMonster;
    public bool isBoss;
    public Renderer? m_renderer;
    public float height = 14f;
    public float attackAnimationSpeed = 2f;
    public Renderer[] hpRenderers = Array.Empty<Renderer>();
    public float deadMoveDistance = 15.5f;
    public float deadMoveTime = 1f;
    public string dropGoldBindBoneName = "mixamorig:Hips";
    public Vector3 retreatDir;
    public Tween heightTween;

    /// <summary>The seconds after death at which the monster's object goes.</summary>
    public const float RemoveDelay = 2.5f;

    protected override void Start()
    {
        // The hit and death callbacks are made as the monster starts, not at its first hit and its death in play.
        setGauge ??= SetGauge;
        payGold ??= PayGold;
        FindAnimator();
        Setup();
    }

    /// <summary>Reads the monster's figures from the level row and its rate row.</summary>
    public void Setup()
    {
        var run = GameController.ins as AlienRunController;
        var levelRow = run.Alive() ? run.GetLevelCfgCur() : null;
        if (levelRow is null)
        {
            Common.Log("Monster.Setup: no level row; " + gameObject.Name + " keeps its own figures");
        }
        else
        {
            var rateId = isRewardMonster ? levelRow.RRateID : levelRow.MRateID;
            var rates = RateRow(rateId);
            hpMax = (int)MathF.Ceiling(levelRow.HP * Rate(rates?.hpRate, level));
            hp = hpMax;
            range = levelRow.range * Rate(rates?.rangeRate, level);
            damage = levelRow.damage * Rate(rates?.damageRate, level);
            attackSpeed = levelRow.attackSpeed * Rate(rates?.attackSpeedRate, level) / 60f;
            var perSum = run!.alienRunLevelCur.Alive() ? run.alienRunLevelCur.DropGoldPerSum : 0f;
            if (perSum != 0f)
            {
                var d = isBoss ? 1f : perSum;
                dropGold = (int)MathF.Ceiling(levelRow.goldDrop * Rate(rates?.goldDropRate, level) / d);
            }
        }
        // Figures built from parts have no skinned body; the first body part carries the gauge.
        if (hpRenderers.Length == 0 && GetComponentInChildren<MeshRenderer>() is { } body)
        {
            hpRenderers = new Renderer[] { body };
        }
        SetGauge(transform.Position.Y + height * (hpMax > 0 ? hp / hpMax : 1f));
        if (GetComponent<Attack>() is { } attack)
        {
            if (m_animator is not null && AverageClipLength(m_animator, attack.attackAnimationName) is { } length)
            {
                animDuration = length;
            }
            attackAnimationSpeed = attack.attackAnimationSpeed;
        }
        isShootMonster = GetComponent<Shoot>() is not null;
    }

    /// <summary>The rate row of an id; a missing id is named once and gives the base values.</summary>
    private static LevelMonsterCfg? RateRow(int id)
    {
        try
        {
            var row = AllLevelMonsterCfg.Instance.GetLevelMonsterCfgById(id);
            if (row is null)
            {
                MissingRows.Report("LevelMonsterCfg", id, "its monsters play with the level's base values");
            }
            return row;
        }
        catch (TableLoadException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>The entry of a rate list for a monster level (1 = first), clamped to the list; 1 without a list.</summary>
    public static float Rate(List<float>? rates, int level)
    {
        if (rates is null || rates.Count == 0)
        {
            return 1f;
        }
        return rates[Math.Clamp(level - 1, 0, rates.Count - 1)];
    }

    /// <summary>The average length of the clips of that name among the animator's clips, or nothing.</summary>
    public static float? AverageClipLength(Animator animator, string clipName)
    {
        var clips = animator.runtimeAnimatorController?.animationClips;
        if (clips is null)
        {
            return null;
        }
        var sum = 0f;
        var n = 0;
        foreach (var clip in clips)
        {
            if (clip.Name == clipName)
            {
                sum += clip.length;
                n++;
            }
        }
        return n > 0 ? sum / n : null;
    }

    public float GetDamage() => damage;

    public override void SetUpperBodyState(UpperBodyState state)
    {
        if (state != UpperBodyState.Attack)
        {
            base.SetUpperBodyState(state);
            return;
        }
        if (state == upperBodyState)
        {
            return;
        }
        upperBodyState = state;
        if (triggerCur is not null)
        {
            m_animator?.ResetTrigger(triggerCur);
            triggerCur = null;
        }
        StartAttack(animDuration, attackAnimationSpeed);
    }

    /// <summary>A hit from a shooter: knocked back along the fighter's heading if it dies.</summary>
    public override void Behit(float damage, Person? attacker, bool isLeft)
    {
        retreatDir = PersonPlayer.ins.Alive() ? PersonPlayer.ins.transform.Forward : Vector3.Zero;
        Hit(damage, isLeft);
    }

    /// <summary>A hit from a thing on the course (a cask's blast): no knock-back.</summary>
    public void Behit(float damage, Transform? attacker, bool isLeft)
    {
        retreatDir = Vector3.Zero;
        Hit(damage, isLeft);
    }

    private void Hit(float damage, bool isLeft)
    {
        if (m_state == State.Dead)
        {
            return;
        }
        base.Behit(damage, null, isLeft);
        heightTween.Kill();
        var y = transform.Position.Y + height * (hpMax > 0 ? hp / hpMax : 0f) - (m_state == State.Dead ? 2f : 0f);
        var ratio = hpMax > 0 ? damage / hpMax : 0f;
        var time = 0.5f + 0.5f * (ratio < 0f ? 0f : Math.Clamp(ratio, 0f, 1f));
        heightTween = TweenGauge(y, time);
    }

    private Tween TweenGauge(float to, float duration)
    {
        if (hpRenderers.Length == 0 || hpRenderers[0].material is not { } first)
        {
            return default;
        }
        return DOTween.To(setGauge ??= SetGauge, first.GetFloat("_Height"), to, duration).SetLink(gameObject);
    }

    private void SetGauge(float value) => HeightGauge.Fill(hpRenderers, value);

    public override void Dead()
    {
        m_animator?.SetBool("isMirror", CreatureRandom.Range(0, 2) == 0);
        base.Dead();
        var end = transform.Position + retreatDir * deadMoveDistance;
        transform.DOMove(end, deadMoveTime).SetLink(gameObject).OnComplete(payGold ??= PayGold);
        Destroy(gameObject, RemoveDelay);
        SendMessage("OnStop");
    }

    private Action? payGold;

    private void PayGold()
    {
        if (!MainUI.ins.Alive() || dropGold <= 0)
        {
            return;
        }
        var bone = transform.GetChildByName(dropGoldBindBoneName);
        var from = bone is not null ? bone.Position : transform.Position;
        MainUI.ins.GainGoldWithFlyEffect(from, UpgradeEffects.WithIncome(dropGold), CoinCount(level));
        if (GameController.ins is AlienRunController run && run.Alive())
        {
            run.goldGained += dropGold;
        }
    }

    /// <summary>The coins that fly for a monster of a level: one more than its level, at least 2 and at most 8.</summary>
    public static int CoinCount(int level) => Math.Max(2, Math.Min(level + 1, 8));

    /// <summary>The strike lands at the attack animation's event; shooting monsters fire through their behaviour instead.</summary>
    public override void OnAnimationEventListener(string eventName)
    {
        if (m_state == State.Dead || isShootMonster)
        {
            return;
        }
        var fighter = PersonPlayer.ins;
        if (fighter.Alive())
        {
            fighter.Behit(damage, this, true);
        }
    }

    public override void OnStateExit(AnimatorStateInfo info)
    {
        if (upperBodyState == UpperBodyState.Attack && info.name == "hit")
        {
            SetUpperBodyState(UpperBodyState.Idle);
        }
    }

    protected override void OnDestroy()
    {
        heightTween.Kill();
        DOTween.Kill(transform);
    }
}
