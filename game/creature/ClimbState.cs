namespace Squirm.Game.Creature;

/// <summary>Which wall the creature is climbing.</summary>
public enum ClimbState
{
    None = 0,

    /// <summary>On a wall in front: the body's up points back along the root's forward.</summary>
    VerticalClimb = 1,

    /// <summary>On a wall beside: the body's up is the wall's normal.</summary>
    HorizontalClimb = 2,
}
