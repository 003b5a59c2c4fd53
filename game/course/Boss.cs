using System.Collections;
using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// The opponent at the end of a boss level: its health and damage are the level row's HP and damage; once the
/// evolve player has closed in and named it as its target it strikes every 1 / <see cref="attackSpeed"/> seconds
/// (the blow lands at its attack animation's "Hit" event), flinches when hit, and falls at 0 health. Its health
/// shows on the right of the HUD's two-sided bar. The evolve player's kick throws it by the hips.
/// </summary>
public class Boss : Component
{
    /// <summary>The live boss, set when it first becomes active.</summary>
    public static Boss? ins;

    public float hpMax;
    public float hp;
    public float damage;
    public float attackSpeed = 0.5f;
    public float attackTimer;
    public Animator? animator;
    public int gainGold;
    public AlienEvolvePlayer? attackTarget;
    public Transform? limitTf;
    public bool isAttacking;

    /// <summary>The hip bone's name below the animator's object.</summary>
    public const string HipsName = "mixamorig:Hips";

    /// <summary>Set once the level row's figures have been read.</summary>
    public bool IsReady { get; private set; }

    protected override void Start()
    {
        ins = this;
        StartCoroutine(Setup());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this))
        {
            ins = null;
        }
    }

    // The figures come from the level row, which the run-mode controller may set a frame or more after the boss
    // first becomes active.
    private IEnumerator Setup()
    {
        FindParts();
        while (true)
        {
            var run = GameController.ins as AlienRunController;
            var row = run.Alive() ? run.GetLevelCfgCur() : null;
            if (row is not null)
            {
                hpMax = hp = row.HP;
                damage = row.damage;
                IsReady = true;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The first animator below the boss and the hip bone below that animator's object.</summary>
    public void FindParts()
    {
        animator ??= GetComponentInChildren<Animator>(true);
        if (limitTf is null && animator is not null)
        {
            limitTf = Common.seekChildByName(animator.transform, HipsName);
        }
        if (animator is null)
        {
            Common.Log("Boss: " + gameObject.Name + " has no animator; it strikes without animation");
        }
    }

    public void SetGainGold(int gold) => gainGold = gold;

    public int GetGainGold() => gainGold;

    public bool IsDead() => hp <= 0f;

    public float GetHP() => hp;

    /// <summary>The evolve player has closed in: the first blow comes after one attack interval.</summary>
    public void SetAttackTarget(AlienEvolvePlayer player)
    {
        attackTarget = player;
        attackTimer = 1f / attackSpeed;
    }

    protected override void Update()
    {
        if (attackTarget is null || !attackTarget.Alive() || attackTarget.IsDead() || hp <= 0f || attackTimer <= 0f)
        {
            return;
        }
        attackTimer -= Time.DeltaTime;
        if (attackTimer > 0f)
        {
            return;
        }
        attackTimer = 1f / attackSpeed;
        if (isAttacking)
        {
            return;
        }
        isAttacking = true;
        if (Animates)
        {
            animator!.SetTrigger("hit");
        }
        else
        {
            // Without an animation to carry it, the blow lands at once.
            OnAnimationEventListener("Hit");
        }
    }

    /// <summary>The attack animation's "Hit" event lands the blow on the target.</summary>
    public void OnAnimationEventListener(string eventName)
    {
        if (eventName != "Hit")
        {
            return;
        }
        if (attackTarget.Alive() && hp > 0f)
        {
            attackTarget.OnHit(damage);
        }
        isAttacking = false;
    }

    /// <summary>An attack that ends without its event (cut short by a flinch) frees the next one.</summary>
    public void OnStateExit(AnimatorStateInfo info)
    {
        if (isAttacking && info.name == "hit")
        {
            isAttacking = false;
        }
    }

    /// <summary>Takes a blow; at 0 it falls, otherwise it flinches unless it is striking. Ignored once dead.</summary>
    public void OnHit(float damage)
    {
        if (hp <= 0f)
        {
            return;
        }
        hp -= damage;
        if (hp <= 0f)
        {
            hp = 0f;
            Trigger("dead");
        }
        else if (!isAttacking)
        {
            Trigger("behit");
        }
        if (MainUI.ins.Alive())
        {
            MainUI.ins.SetHpBar(hpMax > 0f ? hp / hpMax : 0f, false, true);
        }
    }

    // Thrown after its death, the body stays on the course's centre line.
    protected override void FixedUpdate()
    {
        if (hp > 0f || limitTf is null)
        {
            return;
        }
        var p = limitTf.LocalPosition;
        if (p.X != 0f)
        {
            limitTf.LocalPosition = p with { X = 0f };
        }
    }

    // An animator with a controller to play carries the boss's moves; without one they happen at once.
    private bool Animates => animator is not null && animator.enabled && animator.runtimeAnimatorController is not null;

    private void Trigger(string name)
    {
        if (Animates)
        {
            animator!.SetTrigger(name);
        }
    }
}
