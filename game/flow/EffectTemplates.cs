using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// The shared effects of the run as templates: one-shot particle bursts (a spark of bullet impact, the splinters of
/// a broken reward cube, the fireball of a powder cask). Copies are scaled by the run-mode controller; the
/// bursts stop by themselves and their copies are cleaned up when they have stopped.
/// </summary>
public static class EffectTemplates
{
    public static GameObject BulletHit() => Burst("BulletHitEffect", 14, 0.25f, 0.35f, new Vector2(1.5f, 3f), 0.12f,
        new Color(1f, 0.95f, 0.6f), new Color(1f, 0.6f, 0.2f), 0f);

    public static GameObject RewardCubeBroken() => Burst("RewardCubeBrokenEffect", 24, 0.5f, 0.8f, new Vector2(3f, 6f), 0.3f,
        new Color(0.45f, 0.8f, 1f), new Color(1f, 1f, 1f), 1f);

    public static GameObject PowderCaskExplosion() => Burst("PowderCaskExplosionEffect", 30, 0.15f, 0.7f, new Vector2(0.8f, 1.6f), 0.35f,
        new Color(1f, 0.85f, 0.3f), new Color(0.9f, 0.25f, 0.1f), -0.1f);

    /// <summary>Green sparks rising round the creature when its score grows.</summary>
    public static GameObject ScoreGain() => Burst("ScoreGainEffect", 18, 0.8f, 0.6f, new Vector2(2f, 4f), 0.25f,
        new Color(0.4f, 1f, 0.45f), new Color(0.9f, 1f, 0.6f), -0.3f);

    /// <summary>Red shards falling where the creature lost score.</summary>
    public static GameObject ScoreLoss() => Burst("ScoreLossEffect", 18, 0.8f, 0.6f, new Vector2(2f, 4f), 0.25f,
        new Color(1f, 0.25f, 0.2f), new Color(0.6f, 0.05f, 0.05f), 0.8f);

    /// <summary>Confetti fired at the final finish.</summary>
    public static GameObject LevelSucceed() => Burst("LevelSucceedEffect", 40, 0.5f, 1.4f, new Vector2(3f, 7f), 0.3f,
        new Color(1f, 0.85f, 0.2f), new Color(0.3f, 0.7f, 1f), 0.6f);

    private static GameObject Burst(string name, int count, float radius, float lifetime, Vector2 speed, float size,
        Color colorA, Color colorB, float gravity)
    {
        var template = GameObject.NewTemplate(name);
        var ps = template.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.loop = false;
        main.duration = lifetime;
        main.startLifetime = new MinMaxCurve(lifetime * 0.6f, lifetime);
        main.startSpeed = new MinMaxCurve(speed.X, speed.Y);
        main.startSize = new MinMaxCurve(size * 0.6f, size);
        main.startColor = new MinMaxGradient(colorA, colorB);
        main.gravityModifier = gravity;
        // The copy is scaled per effect; its particles scale with it.
        main.scalingMode = ParticleSystemScalingMode.Hierarchy;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var emission = ps.emission;
        emission.rateOverTime = 0f;
        emission.SetBursts(new Burst(0f, count));
        var shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Sphere;
        shape.radius = radius;
        ps.sizeOverLifetime = AnimationCurve.EaseInOut(0f, 1f, 1f, 0.2f);
        ps.alphaOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        return template;
    }
}
