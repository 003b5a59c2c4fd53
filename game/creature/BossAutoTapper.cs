using Squirm.Platform;

namespace Squirm.Game.Creature;

/// <summary>
/// The autoplay's fingers in the boss battle: it taps the evolve player a few times a second while it fights, and
/// faster during the kick to fill the energy bar.
/// </summary>
public sealed class BossAutoTapper : Component
{
    /// <summary>Taps a second while fighting and while kicking.</summary>
    public float fightTapsPerSecond = 4f;
    public float kickTapsPerSecond = 9f;

    private AlienEvolvePlayer? player;
    private float wait;

    protected override void Start() => player = GetComponent<AlienEvolvePlayer>();

    protected override void Update()
    {
        if (player is null || !player.isInBattle || player.IsDead())
        {
            return;
        }
        wait -= Time.DeltaTime;
        if (wait > 0f)
        {
            return;
        }
        wait += 1f / (player.isKicking ? kickTapsPerSecond : fightTapsPerSecond);
        if (wait < 0f)
        {
            wait = 0f;
        }
        player.Tap();
    }
}
