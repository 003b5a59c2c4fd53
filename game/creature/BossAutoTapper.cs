using Squirm.Game.Flow;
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
    // A slower player taps at a pace of its own, and unevenly.
    private Random? random;
    private float pace = 1f;

    protected override void Start()
    {
        player = GetComponent<AlienEvolvePlayer>();
        if (PlayerImprecision.Current is { Active: true } slips)
        {
            random = slips.NewRandom(3);
            pace = 1f - slips.TapShortfall * (float)random.NextDouble();
        }
    }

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
        var interval = 1f / (pace * (player.isKicking ? kickTapsPerSecond : fightTapsPerSecond));
        if (random is not null)
        {
            interval *= 0.75f + 0.5f * (float)random.NextDouble();
        }
        wait += interval;
        if (wait < 0f)
        {
            wait = 0f;
        }
        player.Tap();
    }
}
