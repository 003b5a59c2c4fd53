using Squirm.Platform;

namespace Squirm.Game.Creature;

/// <summary>A jump pad: its trigger collider, tagged "JumpTrigger", launches the creature to this apex height.</summary>
public class JumpTrigger : Component
{
    public float jumpHeight = 5f;
}
