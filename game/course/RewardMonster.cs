namespace Squirm.Game.Course;

/// <summary>A monster that only looks the part: it sets nothing up and does nothing each frame.</summary>
public sealed class RewardMonster : Monster
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
