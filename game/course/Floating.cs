using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>An idle hovering motion about the object's place: cosine along x, sine along y and z.</summary>
public sealed class Floating : Component
{
    public Vector3 offset;

    /// <summary>The period in seconds.</summary>
    public float frequency = 1f;
    public bool playAwake = true;
    public Vector3 originPosition;

    /// <summary>The phase, radians.</summary>
    public float tick;

    /// <summary>The angular speed, radians per second.</summary>
    public float amplitude;
    public bool animate;

    protected override void Awake()
    {
        if (MathF.Abs(frequency) < 1e-6f)
        {
            frequency = 1f;
        }
        originPosition = transform.LocalPosition;
        tick = Squirm.Game.Creature.CreatureRandom.Range(0f, 2f * MathF.PI);
        amplitude = 2f * MathF.PI / frequency;
        animate = playAwake;
    }

    protected override void FixedUpdate()
    {
        if (!animate)
        {
            return;
        }
        tick += Time.FixedDeltaTime * amplitude;
        transform.LocalPosition = new Vector3(
            originPosition.X + offset.X * MathF.Cos(tick),
            originPosition.Y + offset.Y * MathF.Sin(tick),
            originPosition.Z + offset.Z * MathF.Sin(tick));
    }

    public void Play()
    {
        transform.LocalPosition = originPosition;
        animate = true;
    }

    public void Stop()
    {
        transform.LocalPosition = originPosition;
        animate = false;
    }
}
