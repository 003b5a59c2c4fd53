using System.Numerics;

namespace Squirm.Platform;

/// <summary>How a particle system takes its transform's scale.</summary>
public enum ParticleSystemScalingMode
{
    /// <summary>The whole hierarchy's scale (the object's world scale).</summary>
    Hierarchy,
    /// <summary>Only the object's own local scale; parents' scales are left out.</summary>
    Local,
}

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>In the system's space: they move with the object.</summary>
    Local,
    /// <summary>In the world: they stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>What happens when a system has stopped and its last particle has died.</summary>
public enum ParticleSystemStopAction
{
    /// <summary>Nothing happens.</summary>
    None,
    /// <summary>The object is deactivated.</summary>
    Disable,
    /// <summary>The object is destroyed.</summary>
    Destroy,
    /// <summary>The object's components receive the message "OnParticleSystemStopped".</summary>
    Callback,
}

/// <summary>How a system stops.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Emission stops and the particles alive are removed.</summary>
    StopEmittingAndClear,
    /// <summary>Emission stops; the particles alive live out their lives.</summary>
    StopEmitting,
}

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Anywhere in a ball, flying outwards.</summary>
    Sphere,
    /// <summary>The half of the ball in front (+Z), flying outwards.</summary>
    Hemisphere,
    /// <summary>From a disc across the local Z axis, flying along +Z spread by the cone's angle.</summary>
    Cone,
}

/// <summary>A number drawn between two constants for each particle (the same when both are equal).</summary>
public struct MinMaxCurve
{
    /// <summary>The lower bound (the value, for a constant).</summary>
    public float constantMin;
    /// <summary>The upper bound (the value, for a constant).</summary>
    public float constantMax;

    /// <summary>One constant value.</summary>
    public MinMaxCurve(float constant)
        : this(constant, constant)
    {
    }

    /// <summary>A random value between two constants.</summary>
    public MinMaxCurve(float min, float max)
    {
        constantMin = min;
        constantMax = max;
    }

    /// <summary>The constant (the upper one for a range).</summary>
    public float constant
    {
        readonly get => constantMax;
        set => constantMin = constantMax = value;
    }

    /// <summary>One constant value.</summary>
    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at a random fraction 0-1 between the bounds.</summary>
    public readonly float Evaluate(float random01) => constantMin + (constantMax - constantMin) * random01;
}

/// <summary>A colour drawn between two colours for each particle (the same when both are equal).</summary>
public struct MinMaxGradient
{
    /// <summary>The first colour (the colour, for one colour).</summary>
    public Color colorMin;
    /// <summary>The second colour (the colour, for one colour).</summary>
    public Color colorMax;

    /// <summary>One colour.</summary>
    public MinMaxGradient(Color color)
        : this(color, color)
    {
    }

    /// <summary>A random colour between two colours.</summary>
    public MinMaxGradient(Color min, Color max)
    {
        colorMin = min;
        colorMax = max;
    }

    /// <summary>The colour, when there is one; setting makes it one colour.</summary>
    public Color color
    {
        readonly get => colorMax;
        set => colorMin = colorMax = value;
    }

    /// <summary>One colour.</summary>
    public static implicit operator MinMaxGradient(Color color) => new(color);

    /// <summary>The colour at a random fraction 0-1 between the two.</summary>
    public readonly Color Evaluate(float random01) => Color.Lerp(colorMin, colorMax, random01);
}

/// <summary>A number of particles emitted at once at a time of each cycle.</summary>
public readonly struct Burst
{
    /// <summary>A burst of a number of particles at a time into each cycle.</summary>
    public Burst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }

    /// <summary>Seconds into the cycle.</summary>
    public float time { get; }

    /// <summary>The number of particles.</summary>
    public int count { get; }
}

/// <summary>One live particle.</summary>
internal struct Particle
{
    /// <summary>Position in the simulation space (the system's unscaled local space, or the world).</summary>
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;

    /// <summary>Turn of the quad about the view axis, radians.</summary>
    public float rotation;
    public Color color;

    public readonly float Progress => lifetime > 0f ? age / lifetime : 1f;

    public readonly float CurrentSize(ParticleSystem system) => system.sizeOverLifetime is { length: > 0 } curve ? size * curve.Evaluate(Progress) : size;

    public readonly Color CurrentColor(ParticleSystem system) =>
        system.alphaOverLifetime is { length: > 0 } curve ? color.WithAlpha(color.A * curve.Evaluate(Progress)) : color;
}

/// <summary>
/// A simple particle system drawn as camera-facing quads. It emits at a rate and in bursts over a cycle of
/// <c>duration</c> seconds (again and again when looping), each particle with a start lifetime, speed, size, rotation
/// and colour; particles fall with gravity times the gravity modifier and may shrink and fade over their lives.
/// <para>
/// States: playing (emitting while the cycle runs), stopping (no more emission, particles living out their lives),
/// stopped. A non-looping system stops emitting when its cycle ends; <see cref="Stop"/> stops one at once. When a
/// system that played has stopped and its last particle has died, its stop action runs once: nothing, deactivate the
/// object, destroy it, or send "OnParticleSystemStopped" to the object's components.
/// </para>
/// It runs on game time in the per-frame phase. The settings are grouped as in the modules <see cref="main"/>,
/// <see cref="emission"/> and <see cref="shape"/>. Particle storage is made as a play starts for the most particles its settings keep alive, grows should code emit more, and is reused.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    // Main settings.
    [SerializeField]
    internal float durationValue = 5f;
    [SerializeField]
    internal bool loopValue = true;
    [SerializeField]
    internal float startDelayValue;
    [SerializeField]
    internal MinMaxCurve startLifetimeValue = 5f;
    [SerializeField]
    internal MinMaxCurve startSpeedValue = 5f;
    [SerializeField]
    internal MinMaxCurve startSizeValue = 1f;
    [SerializeField]
    internal MinMaxCurve startRotationValue;
    [SerializeField]
    internal MinMaxGradient startColorValue = Color.White;
    [SerializeField]
    internal float gravityModifierValue;
    [SerializeField]
    internal ParticleSystemSimulationSpace simulationSpaceValue = ParticleSystemSimulationSpace.Local;
    [SerializeField]
    internal ParticleSystemScalingMode scalingModeValue = ParticleSystemScalingMode.Local;
    [SerializeField]
    internal bool playOnAwakeValue = true;
    [SerializeField]
    internal int maxParticlesValue = 1000;
    [SerializeField]
    internal ParticleSystemStopAction stopActionValue = ParticleSystemStopAction.None;
    [SerializeField]
    internal float simulationSpeedValue = 1f;

    // Emission settings.
    [SerializeField]
    internal bool emissionEnabledValue = true;
    [SerializeField]
    internal float rateOverTimeValue = 10f;
    [SerializeField]
    internal Burst[] burstsValue = Array.Empty<Burst>();

    // Shape settings.
    [SerializeField]
    internal bool shapeEnabledValue = true;
    [SerializeField]
    internal ParticleSystemShapeType shapeTypeValue = ParticleSystemShapeType.Cone;
    [SerializeField]
    internal float shapeAngleValue = 25f;
    [SerializeField]
    internal float shapeRadiusValue = 1f;

    /// <summary>Size multiplier over a particle's life (t from 0 at birth to 1 at death); none keeps the start size.</summary>
    public AnimationCurve? sizeOverLifetime;

    /// <summary>Opacity multiplier over a particle's life; none keeps the start opacity.</summary>
    public AnimationCurve? alphaOverLifetime;

    /// <summary>Seed of the particles' random numbers; with <see cref="useAutoRandomSeed"/> a fresh one each play.</summary>
    public uint randomSeed;

    /// <summary>Whether each play takes a fresh random seed.</summary>
    public bool useAutoRandomSeed = true;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool playing;
    private bool emitting;
    private bool paused;

    /// <summary>Played since the last stop notification: the stop action is still due.</summary>
    private bool stopPending;
    private float cycleTime;
    private float delayLeft;
    private float emitDebt;
    private int burstIndex;
    private uint rng = 1;

    /// <summary>The main settings: duration, looping, start values, space, scaling, limits.</summary>
    public MainModule main => new(this);

    /// <summary>The emission: rate over time and bursts.</summary>
    public EmissionModule emission => new(this);

    /// <summary>The shape particles start from.</summary>
    public ShapeModule shape => new(this);

    /// <summary>Playing: emitting or about to (not paused, not stopped).</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>Emission is running (the cycle is not over and the system was not stopped).</summary>
    public bool isEmitting => playing && emitting && !paused;

    /// <summary>Not playing and no particle alive.</summary>
    public bool isStopped => !playing && count == 0;

    /// <summary>Whether the system is paused.</summary>
    public bool isPaused => paused;

    /// <summary>Particles alive now.</summary>
    public int particleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    internal ref readonly Particle ParticleAt(int index) => ref particles[index];

    /// <summary>The particle store itself (it is kept while the number alive does not outgrow it).</summary>
    internal object ParticleStorage => particles;

    /// <summary>Starts (or resumes) the system and, by default, the systems below it.</summary>
    public void Play(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static ps => ps.PlayOne());
    }

    /// <summary>Stops emission (and by default clears nothing: the particles live out their lives).</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            ForSelfAndChildren(withChildren, static ps =>
            {
                ps.StopOne();
                ps.ClearOne();
            });
        }
        else
        {
            ForSelfAndChildren(withChildren, static ps => ps.StopOne());
        }
    }

    /// <summary>Freezes the particles where they are; <see cref="Play"/> resumes.</summary>
    public void Pause(bool withChildren = true) => ForSelfAndChildren(withChildren, static ps => ps.paused = ps.playing || ps.count > 0);

    /// <summary>Removes every particle alive.</summary>
    public void Clear(bool withChildren = true) => ForSelfAndChildren(withChildren, static ps => ps.ClearOne());

    /// <summary>Emits a number of particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (!EmitOne())
            {
                break;
            }
        }
        if (count > 0 && this.count > 0)
        {
            stopPending = true;
        }
    }

    private void ForSelfAndChildren(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (withChildren)
        {
            ForChildren(transform, action);
        }
    }

    private static void ForChildren(Transform t, Action<ParticleSystem> action)
    {
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            var comps = children[i].gameObject.components;
            for (var k = 0; k < comps.Count; k++)
            {
                if (comps[k] is ParticleSystem ps)
                {
                    action(ps);
                }
            }
            ForChildren(children[i], action);
        }
    }

    private void PlayOne()
    {
        if (paused)
        {
            paused = false;
            if (playing)
            {
                return;
            }
        }
        if (playing)
        {
            return;
        }
        playing = true;
        emitting = true;
        stopPending = true;
        cycleTime = 0f;
        delayLeft = MathF.Max(startDelayValue, 0f);
        emitDebt = 0f;
        burstIndex = 0;
        // The storage is made for the most particles the settings keep alive at once as the play starts, not grown
        // while the first particles are born.
        Reserve(PeakParticles());
        if (useAutoRandomSeed)
        {
            rng = (uint)Random.Shared.Next(1, int.MaxValue);
        }
        else
        {
            rng = randomSeed == 0 ? 0x9E3779B9u : randomSeed;
        }
    }

    /// <summary>
    /// The most particles the settings can keep alive at once: the rate over a particle's longest life and every
    /// burst of the cycles a particle can outlive, up to the limit.
    /// </summary>
    internal int PeakParticles()
    {
        var life = MathF.Max(MathF.Max(startLifetimeValue.constantMin, startLifetimeValue.constantMax), 1e-4f);
        var duration = MathF.Max(durationValue, 1e-3f);
        // A tenth of a second more: a frame's births come before its deaths.
        var emitting = (loopValue ? life : MathF.Min(life, duration)) + 0.1f;
        var peak = emissionEnabledValue ? MathF.Ceiling(MathF.Max(rateOverTimeValue, 0f) * emitting) + 1f : 0f;
        if (emissionEnabledValue && burstsValue.Length > 0)
        {
            var burst = 0f;
            for (var i = 0; i < burstsValue.Length; i++)
            {
                burst += Math.Max(burstsValue[i].count, 0);
            }
            // A looping burst comes round again while the particles of the last ones still live.
            var cycles = loopValue ? MathF.Ceiling(life / duration) + 1f : 1f;
            peak += burst * cycles;
        }
        return (int)MathF.Min(peak, Math.Max(maxParticlesValue, 0));
    }

    private void Reserve(int room)
    {
        if (particles.Length < room)
        {
            Array.Resize(ref particles, room);
        }
    }

    private void StopOne()
    {
        playing = false;
        emitting = false;
        paused = false;
    }

    private void ClearOne()
    {
        count = 0;
    }

    /// <summary>Registers for drawing and starts playing when set to play on awake.</summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwakeValue)
        {
            PlayOne();
        }
    }

    /// <summary>Stops drawing and clears the system: it starts over when it comes back.</summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Deactivated systems start over when they come back.
        StopOne();
        ClearOne();
        stopPending = false;
    }


    /// <summary>Advances the particles by the frame's game time times the simulation speed.</summary>
    protected internal override void Update() => Simulate(Time.DeltaTime * simulationSpeedValue);

    /// <summary>Advances the system by a time step: emission, then the particles' motion and deaths.</summary>
    internal void Simulate(float dt)
    {
        if (paused || dt <= 0f)
        {
            return;
        }
        if (playing && emitting)
        {
            RunEmission(dt);
        }
        Age(dt);
        if (stopPending && !(playing && emitting) && count == 0)
        {
            // Nothing more will be born and the last particle has died.
            playing = false;
            stopPending = false;
            RunStopAction();
        }
    }

    private void RunEmission(float dt)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
            {
                return;
            }
            dt = -delayLeft;
            delayLeft = 0f;
        }
        var duration = MathF.Max(durationValue, 1e-3f);
        var remaining = dt;
        // A long step can cross cycle ends: each part of the step emits for its own cycle.
        while (remaining > 0f && emitting)
        {
            var step = MathF.Min(remaining, duration - cycleTime);
            var end = cycleTime + step;
            if (emissionEnabledValue)
            {
                var bursts = burstsValue;
                while (burstIndex < bursts.Length && bursts[burstIndex].time <= end)
                {
                    Emit(bursts[burstIndex].count);
                    burstIndex++;
                }
                emitDebt += MathF.Max(rateOverTimeValue, 0f) * step;
                while (emitDebt >= 1f)
                {
                    emitDebt -= 1f;
                    EmitOne();
                }
            }
            cycleTime = end;
            remaining -= step;
            if (cycleTime >= duration - 1e-6f)
            {
                if (loopValue)
                {
                    cycleTime = 0f;
                    burstIndex = 0;
                }
                else
                {
                    cycleTime = duration;
                    emitting = false;
                }
            }
        }
    }

    private void Age(float dt)
    {
        var gravity = gravityModifierValue != 0f ? Physics.gravity * gravityModifierValue : Vector3.Zero;
        if (gravity != Vector3.Zero && simulationSpaceValue == ParticleSystemSimulationSpace.Local)
        {
            // Local particles keep their positions in the system's unscaled space: gravity turns into it.
            var invRotation = Quaternion.Conjugate(transform.Rotation);
            gravity = Vector3.Transform(gravity, invRotation) / MathF.Max(ScaleFactor(), 1e-6f);
        }
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // The last particle takes the dead one's place.
                count--;
                particles[i] = particles[count];
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            i++;
        }
    }

    private void RunStopAction()
    {
        switch (stopActionValue)
        {
            case ParticleSystemStopAction.Disable:
                gameObject.SetActive(false);
                break;
            case ParticleSystemStopAction.Destroy:
                EngineObject.Destroy(gameObject);
                break;
            case ParticleSystemStopAction.Callback:
                gameObject.SendMessage("OnParticleSystemStopped");
                break;
        }
    }

    private bool EmitOne()
    {
        if (count >= maxParticlesValue)
        {
            return false;
        }
        if (count == particles.Length)
        {
            Array.Resize(ref particles, Math.Min(Math.Max(16, particles.Length * 2), Math.Max(maxParticlesValue, 1)));
        }
        ShapePoint(out var localPosition, out var localDirection);
        var speed = startSpeedValue.Evaluate(Next01());
        var p = new Particle
        {
            lifetime = MathF.Max(startLifetimeValue.Evaluate(Next01()), 1e-4f),
            size = startSizeValue.Evaluate(Next01()),
            rotation = startRotationValue.Evaluate(Next01()) * Mathf.Deg2Rad,
            color = startColorValue.Evaluate(Next01()),
        };
        if (simulationSpaceValue == ParticleSystemSimulationSpace.World)
        {
            var m = EmitterMatrix(out var factor);
            p.position = Vector3.Transform(localPosition, m);
            p.velocity = Vector3.Transform(localDirection, transform.Rotation) * speed * factor;
            p.size *= factor;
        }
        else
        {
            p.position = localPosition;
            p.velocity = localDirection * speed;
        }
        particles[count++] = p;
        return true;
    }

    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        if (!shapeEnabledValue)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        var radius = MathF.Max(shapeRadiusValue, 0f);
        switch (shapeTypeValue)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                var d = UnitVector();
                if (shapeTypeValue == ParticleSystemShapeType.Hemisphere && d.Z < 0f)
                {
                    d.Z = -d.Z;
                }
                position = d * (radius * MathF.Cbrt(Next01()));
                direction = d;
                return;
            }
            default:
            {
                // A point of the disc; the further out, the more the direction leans to the cone's side.
                var a = Next01() * MathF.Tau;
                var r = MathF.Sqrt(Next01());
                var (sin, cos) = MathF.SinCos(a);
                position = new Vector3(cos * r * radius, sin * r * radius, 0f);
                var lean = MathF.Tan(Math.Clamp(shapeAngleValue, 0f, 89.9f) * Mathf.Deg2Rad) * r;
                direction = Vector3.Normalize(new Vector3(cos * lean, sin * lean, 1f));
                return;
            }
        }
    }

    private Vector3 UnitVector()
    {
        var z = Next01() * 2f - 1f;
        var a = Next01() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var (sin, cos) = MathF.SinCos(a);
        return new Vector3(cos * r, sin * r, z);
    }

    private float Next01()
    {
        // xorshift32: cheap, and the same sequence for the same seed.
        var x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>The uniform scale the scaling mode gives the system.</summary>
    private float ScaleFactor()
    {
        var s = scalingModeValue == ParticleSystemScalingMode.Local ? transform.LocalScale : transform.LossyScale;
        s = Vector3.Abs(s);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    /// <summary>The system's space in the world with the scale its scaling mode gives.</summary>
    private Matrix4x4 EmitterMatrix(out float factor)
    {
        factor = ScaleFactor();
        var t = transform;
        if (scalingModeValue == ParticleSystemScalingMode.Hierarchy)
        {
            return t.LocalToWorldMatrix;
        }
        var s = t.LocalScale;
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
    }

    /// <summary>From simulation space to the world, and the factor particle sizes take on the way.</summary>
    internal Matrix4x4 SimulationToWorld(out float sizeScale)
    {
        if (simulationSpaceValue == ParticleSystemSimulationSpace.World)
        {
            sizeScale = 1f;
            return Matrix4x4.Identity;
        }
        return EmitterMatrix(out sizeScale);
    }

    /// <summary>The main settings: cycle, start values, space, scaling, stop action.</summary>
    public readonly struct MainModule
    {
        private readonly ParticleSystem s;

        internal MainModule(ParticleSystem system) => s = system;

        /// <summary>Seconds of one emission cycle.</summary>
        public float duration { get => s.durationValue; set => s.durationValue = value; }

        /// <summary>Whether the cycle starts again when it ends.</summary>
        public bool loop { get => s.loopValue; set => s.loopValue = value; }

        /// <summary>Seconds from play to the first emission.</summary>
        public float startDelay { get => s.startDelayValue; set => s.startDelayValue = value; }

        /// <summary>How long a particle lives, in seconds.</summary>
        public MinMaxCurve startLifetime { get => s.startLifetimeValue; set => s.startLifetimeValue = value; }

        /// <summary>A particle's speed at birth.</summary>
        public MinMaxCurve startSpeed { get => s.startSpeedValue; set => s.startSpeedValue = value; }

        /// <summary>A particle's size at birth.</summary>
        public MinMaxCurve startSize { get => s.startSizeValue; set => s.startSizeValue = value; }

        /// <summary>Turn of the quads, degrees.</summary>
        public MinMaxCurve startRotation { get => s.startRotationValue; set => s.startRotationValue = value; }

        /// <summary>A particle's colour at birth.</summary>
        public MinMaxGradient startColor { get => s.startColorValue; set => s.startColorValue = value; }

        /// <summary>Fraction of the physics gravity the particles fall with.</summary>
        public float gravityModifier { get => s.gravityModifierValue; set => s.gravityModifierValue = value; }

        /// <summary>Whether particles move with the system's object or stay in the world.</summary>
        public ParticleSystemSimulationSpace simulationSpace { get => s.simulationSpaceValue; set => s.simulationSpaceValue = value; }

        /// <summary>Which scale of the object scales the particles.</summary>
        public ParticleSystemScalingMode scalingMode { get => s.scalingModeValue; set => s.scalingModeValue = value; }

        /// <summary>Whether the system starts playing when its object becomes active.</summary>
        public bool playOnAwake { get => s.playOnAwakeValue; set => s.playOnAwakeValue = value; }

        /// <summary>The most particles alive at once.</summary>
        public int maxParticles { get => s.maxParticlesValue; set => s.maxParticlesValue = Math.Max(0, value); }

        /// <summary>What happens once the system has stopped and its last particle died.</summary>
        public ParticleSystemStopAction stopAction { get => s.stopActionValue; set => s.stopActionValue = value; }

        /// <summary>Speed of the system's own time against game time.</summary>
        public float simulationSpeed { get => s.simulationSpeedValue; set => s.simulationSpeedValue = value; }
    }

    /// <summary>The emission settings: a rate per second and bursts at times of the cycle.</summary>
    public readonly struct EmissionModule
    {
        private readonly ParticleSystem s;

        internal EmissionModule(ParticleSystem system) => s = system;

        /// <summary>Whether the system emits.</summary>
        public bool enabled { get => s.emissionEnabledValue; set => s.emissionEnabledValue = value; }

        /// <summary>Particles emitted per second.</summary>
        public float rateOverTime { get => s.rateOverTimeValue; set => s.rateOverTimeValue = value; }

        /// <summary>The number of bursts.</summary>
        public int burstCount => s.burstsValue.Length;

        /// <summary>Replaces the bursts (kept in time order).</summary>
        public void SetBursts(params Burst[] bursts)
        {
            var copy = (Burst[])bursts.Clone();
            Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
            s.burstsValue = copy;
        }

        /// <summary>One burst.</summary>
        public Burst GetBurst(int index) => s.burstsValue[index];
    }

    /// <summary>The shape new particles start from.</summary>
    public readonly struct ShapeModule
    {
        private readonly ParticleSystem s;

        internal ShapeModule(ParticleSystem system) => s = system;

        /// <summary>Off: particles start at the system's origin and fly along +Z.</summary>
        public bool enabled { get => s.shapeEnabledValue; set => s.shapeEnabledValue = value; }

        /// <summary>The shape particles start from.</summary>
        public ParticleSystemShapeType shapeType { get => s.shapeTypeValue; set => s.shapeTypeValue = value; }

        /// <summary>Spread of a cone, degrees from its axis.</summary>
        public float angle { get => s.shapeAngleValue; set => s.shapeAngleValue = value; }

        /// <summary>The shape's radius.</summary>
        public float radius { get => s.shapeRadiusValue; set => s.shapeRadiusValue = value; }
    }
}
