namespace Squirm.Game.Creature;

/// <summary>The evolve player's body, chosen by its score.</summary>
public enum BodyShape
{
    None = 0,
    Alien = 1,
    HalfHuman = 2,
    Human = 3,
}
