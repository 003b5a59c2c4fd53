using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A pick-up or hazard touched by a player: it gives (or, with a negative value, takes) score to the run player or
/// health to the fighter, or gold to either. Its value scales with the level's row unless it is fixed: score and
/// health by the level's damage per second, gold by the level's share of its gold drop.
/// </summary>
public class Prop : Component
{
    /// <summary>What a prop gives.</summary>
    public enum PropType
    {
        Hp = 0,
        Dollars = 1,
    }

    /// <summary>The collider object names of the two players.</summary>
    public const string FighterName = "PersonPlayer";
    public const string RunPlayerBodyName = "Sphere";

    public PropType m_type = PropType.Hp;
    public float initValue = 10f;
    public bool isFixedValue;
    public bool isHideOnTrigger = true;
    public float value;

    protected override void Start() => UpdateValue();

    /// <summary>Recomputes <see cref="value"/> from the level's row (or takes <see cref="initValue"/> as it is).</summary>
    public void UpdateValue()
    {
        if (isFixedValue)
        {
            value = initValue;
            return;
        }
        var run = GameController.ins as AlienRunController;
        if (run is null || !run.Alive())
        {
            return;
        }
        var row = run.GetLevelCfgCur();
        if (row is null)
        {
            return;
        }
        if (m_type == PropType.Dollars)
        {
            var perSum = run.alienRunLevelCur.Alive() ? run.alienRunLevelCur.DropGoldPerSum : 0f;
            if (perSum != 0f)
            {
                value = initValue * row.goldDrop / perSum;
            }
        }
        else if (row.attackSpeed != 0f)
        {
            value = initValue * row.damage * 60f / row.attackSpeed;
        }
    }

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    /// <summary>The touch of a player's collider; anything else is ignored.</summary>
    protected void Touched(Collider other)
    {
        var name = other.gameObject.Name;
        var byRunPlayer = name == RunPlayerBodyName;
        if (!byRunPlayer && name != FighterName)
        {
            return;
        }
        if (isHideOnTrigger)
        {
            gameObject.SetActive(false);
        }
        UpdateValue();
        if (m_type == PropType.Dollars)
        {
            if (GameController.ins is AlienRunController run && run.Alive())
            {
                run.GainGold((int)MathF.Ceiling(value), transform.Position);
            }
            return;
        }
        if (byRunPlayer)
        {
            var player = AlienRunPlayer.ins;
            if (!player.Alive())
            {
                return;
            }
            var s = (int)MathF.Ceiling(value);
            if (s <= 0)
            {
                player.SubScore(-s);
            }
            else
            {
                player.AddScore(s);
            }
        }
        else if (GameController.ins is AlienRunController run && run.Alive())
        {
            run.personPlayer?.AddHp(value);
        }
    }
}
