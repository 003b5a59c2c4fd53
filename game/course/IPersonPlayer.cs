using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// What the run player needs of the person-form fighter when it hands the run over at the stage-1 finish: the
/// fighter's object (put in place and activated), its starting figures and steering finger, its look by score and
/// its state. The fighter component implements it; the run-mode controller holds the scene's fighter.
/// </summary>
public interface IPersonPlayer
{
    /// <summary>The fighter's object (named "PersonPlayer"); inactive until the hand-over.</summary>
    GameObject gameObject { get; }

    /// <summary>Health, damage and the finger already on the screen, so that it keeps steering.</summary>
    void InitData(int hp, float damage, Finger? finger);

    /// <summary>Picks the fighter's body form for a score.</summary>
    void UpdateModelByScore(int score);

    void SetState(Actor.State state);

    /// <summary>Adds health (a negative amount hurts).</summary>
    void AddHp(float hp);
}
