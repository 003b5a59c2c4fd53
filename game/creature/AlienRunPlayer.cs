using Squirm.Game.Course;
using Squirm.Game.Data;
using Squirm.Platform;
using Table;

namespace Squirm.Game.Creature;

/// <summary>
/// The player creature of a run's first stage: the one live run player, its state (the outcome signal of the run:
/// Dead ends the level as failed, Win as won) and its score, and the fighter's HP and damage formulas. Steering,
/// growth with the score, grabbing and the hand-over to the fighter come with the creature's locomotion.
/// </summary>
public class AlienRunPlayer : Component
{
    /// <summary>The live run player, set when it starts.</summary>
    public static AlienRunPlayer? ins;

    /// <summary>The creature's state; it starts idle, waiting for the first touch.</summary>
    public Actor.State m_state = Actor.State.Idle;

    /// <summary>The current score (also the fighter's HP at the hand-over).</summary>
    public int score;

    protected override void Start() => ins = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this))
        {
            ins = null;
        }
    }

    /// <summary>Stores the state.</summary>
    public virtual void SetState(Actor.State state) => m_state = state;

    public int GetScore() => score;

    /// <summary>The fighter's HP for a score: the score itself, whatever the HP level.</summary>
    public static int GetHp(int score, int hpLevel) => score;

    /// <summary>
    /// The fighter's damage for a score: damageBase + damageMultiple × score of the damage row at
    /// <paramref name="damageLevel"/> (a negative level reads the stored one). A missing row is logged and gives 0.
    /// </summary>
    public static float GetDamage(int score, int damageLevel = -1)
    {
        if (damageLevel < 0)
        {
            damageLevel = UserModel.Instance.DamageLevel;
        }
        var rows = AllDamageCfg.Instance.DamageCfgs;
        if (damageLevel >= rows.Count)
        {
            Flow.Common.Log("AlienRunPlayer.GetDamage: DamageCfg has no row at level " + damageLevel);
            return 0f;
        }
        var row = rows[damageLevel];
        return row.damageBase + row.damageMultiple * score;
    }
}
