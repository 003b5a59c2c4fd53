using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>Sets an actor's animator triggers, each one once: a trigger asked for again in a row is not set again.</summary>
public class ActorAnimation : Component
{
    public Animator? animator;

    /// <summary>The last trigger set.</summary>
    public string trigger = "";

    protected override void Awake() => animator = GetComponentInChildren<Animator>();

    /// <summary>Resets the last trigger and sets <paramref name="name"/>, unless it is the last one.</summary>
    public void SetTrigger(string name)
    {
        if (name == trigger)
        {
            return;
        }
        if (animator is not null)
        {
            if (trigger.Length > 0)
            {
                animator.ResetTrigger(trigger);
            }
            animator.SetTrigger(name);
        }
        trigger = name;
    }

    public void Run() => SetTrigger("run");

    public void Idle() => SetTrigger("idle");

    public void Die() => SetTrigger("die");

    public void Win() => SetTrigger("win");

    public void Glide() => SetTrigger("drop");

    public void Jump() => SetTrigger("jump");

    public void Attack() => SetTrigger("attack");

    public void Behit() => SetTrigger("behit");
}
