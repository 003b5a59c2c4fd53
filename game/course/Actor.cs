using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>Base of the characters that run the course; holds the character states they share.</summary>
public abstract class Actor : Component
{
    /// <summary>The character state shared by the creature's locomotion, the person base and the actors.</summary>
    public enum State
    {
        None = 0,
        Running = 1,
        Idle = 2,
        JumpUp = 3,
        Gliding = 4,
        Dead = 5,
        Win = 6,
        Behit = 7,
        Attack = 8,
        Boarding = 9,
        Sit = 10,
        Climb = 11,
    }

    /// <summary>The actor's current state; the game controllers end a level when it becomes Dead or Win.</summary>
    public State m_state = State.None;
}

/// <summary>What a character's upper body is doing.</summary>
public enum UpperBodyState
{
    Attack = 0,
    Behit = 1,
    Idle = 2,
}
