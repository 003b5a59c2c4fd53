using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// How far the autoplay falls short of a perfect player: it reacts late, steers a little off the line it chose, aims
/// a little beside its target and taps the boss unevenly, each by seeded random amounts, so that the same level plays
/// out a little differently on each seed as it does for real players. Kept as a service of the engine; with none
/// installed (the game's own --autoplay) the autoplay plays as well as it can.
/// </summary>
public sealed class PlayerImprecision
{
    /// <summary>Seeds the random amounts; each player draws from its own generator made from it.</summary>
    public int Seed { get; init; }

    /// <summary>The mean time, seconds, between a change ahead and the player's answer to it.</summary>
    public float ReactionSeconds { get; init; }

    /// <summary>How far, world units, the creature's line may stray to either side of the lane chosen.</summary>
    public float SteerError { get; init; }

    /// <summary>How far, world units, the fighter may line up to either side of its target.</summary>
    public float AimError { get; init; }

    /// <summary>How much slower the boss is tapped at most, as a fraction of the autoplay's tap rate.</summary>
    public float TapShortfall { get; init; }

    /// <summary>The chance, 0 to 1, that the player misreads a gate and takes it for worth what it costs (or the other way).</summary>
    public float MisreadChance { get; init; }

    /// <summary>True when any amount is above zero.</summary>
    public bool Active => ReactionSeconds > 0f || SteerError > 0f || AimError > 0f || TapShortfall > 0f || MisreadChance > 0f;

    /// <summary>
    /// A player with the slips of a person playing on a phone, seeded with <paramref name="seed"/>: players differ, so
    /// the seed also draws how careful this one is, from nearly faultless to twice as sloppy as the middle one.
    /// </summary>
    public static PlayerImprecision Typical(int seed)
    {
        var care = 0.25f + 1.75f * (float)new Random(seed).NextDouble();
        return new PlayerImprecision
        {
            Seed = seed,
            ReactionSeconds = 0.2f * care,
            SteerError = 0.8f * care,
            AimError = 1.0f * care,
            TapShortfall = 0.3f * MathF.Min(care, 1.5f),
            MisreadChance = 0.15f * care,
        };
    }

    /// <summary>The installed imprecision of the running engine, or none.</summary>
    public static PlayerImprecision? Current => Engine.Current?.GetService<PlayerImprecision>();

    public void Install(Engine engine) => engine.SetService(this);

    /// <summary>A generator for one player (<paramref name="salt"/> tells the players apart), repeatable for a seed.</summary>
    public Random NewRandom(int salt) => new(unchecked(Seed * 486187739 + salt));

    /// <summary>A wait before the next answer: between half and one and a half times the mean reaction.</summary>
    public float NextReaction(Random random) => ReactionSeconds * (0.5f + (float)random.NextDouble());

    /// <summary>
    /// Whether the gate standing at (<paramref name="x"/>, <paramref name="z"/>) is misread: decided once for a gate
    /// and a seed by where it stands, so that the player keeps to its mistake as it comes nearer.
    /// </summary>
    public bool Misreads(float x, float z)
    {
        var h = unchecked((uint)(Seed * 73856093) ^ (uint)MathF.Round(x * 10f) * 19349663u ^ (uint)MathF.Round(z * 10f) * 83492791u);
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) < MisreadChance * 0x1000000;
    }

    /// <summary>A signed offset of at most <paramref name="error"/> either way.</summary>
    public static float Offset(Random random, float error) => error * (2f * (float)random.NextDouble() - 1f);
}
