/*
 * Runs particle systems frame by frame and checks how many particles live, when a system counts as
 * playing or stopped, what happens once it has ended, and the quads built from it. Most tests get
 * a system from Burster, let time pass through t.Frames or Seconds at 60 frames to the second, and
 * then read its counts and flags. A system starts by itself unless playOnAwake is off, so settings
 * have to be in place before the first frame. StopListener sits on the same object and counts the
 * notifications, which come only with the Callback stop action.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Rendering;

/// <summary>Counts the stop notifications its object receives.</summary>
public sealed class StopListener : Component
{
    public int stops;

    /// <summary>
    /// Raised once the system has stopped and its last particle is gone, not at the call of Stop.
    /// </summary>
    public void OnParticleSystemStopped() => stops++;
}

[Collection(TestCollections.Rendering)]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>A system that bursts <paramref name="count"/> particles of 0.5 s at the start of each 1 s cycle.</summary>
    private static ParticleSystem Burster(bool loop, int count = 10, ParticleSystemStopAction action = ParticleSystemStopAction.Callback)
    {
        var go = new GameObject("effect");
        go.AddComponent<StopListener>();
        var ps = go.AddComponent<ParticleSystem>();
        // Settings made on the module held in this local reach the system itself; the same goes
        // for emission and shape.
        var main = ps.main;
        main.loop = loop;
        main.duration = 1f;
        main.startLifetime = 0.5f;
        main.stopAction = action;
        var emission = ps.emission;
        // With no steady rate the burst is the only source, so the particle counts in the tests
        // are exact.
        emission.rateOverTime = 0f;
        emission.SetBursts(new Burst(0f, count));
        return ps;
    }

    /// <summary>
    /// Rounding keeps a product such as 0.6 x 60 from losing a frame if it comes out just under 36.
    /// </summary>
    private void Seconds(float seconds) => t.Frames((int)MathF.Round(seconds * 60f));

    [Fact]
    public void AOneOffBurstLivesOutItsParticlesThenNotifiesOnce()
    {
        var ps = Burster(loop: false);
        var listener = ps.GetComponent<StopListener>()!;
        t.Frames(2);
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isPlaying);
        // 38 frames have now run, about 0.63 s: past the particles' 0.5 s but short of the 1 s
        // cycle.
        Seconds(0.6f);
        Assert.Equal(0, ps.particleCount);
        // The cycle (1 s) is not over: the system still plays, nothing is due yet.
        Assert.Equal(0, listener.stops);
        // About 1.23 s in, both the cycle and the particles are over, which is what the end
        // requires.
        Seconds(0.6f);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
        Assert.Equal(1, listener.stops);
        Seconds(2f);
        Assert.Equal(1, listener.stops);
    }

    [Fact]
    public void ALoopingSystemBurstsEveryCycleAndNotifiesOnlyAfterStop()
    {
        var ps = Burster(loop: true);
        var listener = ps.GetComponent<StopListener>()!;
        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // Each round is 3 + 57 = 60 frames, exactly one cycle, so the count is read just after
            // a burst. The burst before it has died by then, which is why it reads 10 and not 20.
            t.Frames(3);
            counts.Add(ps.particleCount);
            Seconds(0.95f);
        }
        Assert.Equal(new[] { 10, 10, 10, 10 }, counts);
        Assert.Equal(0, listener.stops);

        t.Frames(3);
        ps.Stop();
        // Stop ends playing and emitting at once, yet the ten particles live out their time, and
        // the notification waits for them.
        Assert.False(ps.isPlaying);
        Assert.False(ps.isEmitting);
        Assert.Equal(10, ps.particleCount);
        Seconds(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(1, listener.stops);
    }

    [Theory]
    [InlineData(ParticleSystemStopAction.Destroy)]
    [InlineData(ParticleSystemStopAction.Disable)]
    [InlineData(ParticleSystemStopAction.None)]
    public void TheStopActionActsOnTheObject(ParticleSystemStopAction action)
    {
        var ps = Burster(loop: false, action: action);
        var go = ps.gameObject;
        var listener = go.GetComponent<StopListener>()!;
        // 1.5 s is longer than the 1 s cycle, so the system has ended by itself and its action has
        // been carried out.
        Seconds(1.5f);
        Assert.Equal(action == ParticleSystemStopAction.Destroy, go.IsDestroyed);
        // A destroyed object still reads as active; only Disable switches it off.
        Assert.Equal(action != ParticleSystemStopAction.Disable, go.ActiveSelf);
        Assert.Equal(0, listener.stops);
    }

    [Fact]
    public void RateEmitsOverTimeAndStopWithClearEmptiesAtOnce()
    {
        var go = new GameObject("smoke");
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.startLifetime = 10f;
        var emission = ps.emission;
        emission.rateOverTime = 20f;
        t.Frames(1);
        Seconds(1f);
        // 20 a second for about one second, and none die as each lives 10 s. The range allows one
        // more or less for where the frames fall.
        Assert.InRange(ps.particleCount, 19, 21);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        // No frame runs in between: the clearing happens within the call.
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void WithoutPlayOnAwakeNothingHappensUntilPlayAndPausedOrStoppedTimeFreezes()
    {
        var ps = Burster(loop: false);
        // The system plays from the start by default, so it is stopped and emptied before
        // playOnAwake is switched off.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        var main = ps.main;
        main.playOnAwake = false;
        // Showing a hidden object would start a system with playOnAwake on, so this proves that
        // the setting holds it back.
        ps.gameObject.SetActive(false);
        ps.gameObject.SetActive(true);
        t.Frames(5);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.Play();
        t.Frames(2);
        Assert.Equal(10, ps.particleCount);
        ps.Pause();
        // A second is twice the particles' life, so they would all be gone if pausing did not hold
        // their age.
        Seconds(1f);
        Assert.Equal(10, ps.particleCount);
        ps.Play();
        Time.TimeScale = 0f;
        Seconds(1f);
        Assert.Equal(10, ps.particleCount);
        Time.TimeScale = 1f;
        // With time running again they soon pass 0.5 s and die, so the freeze kept them without
        // making them last for good.
        Seconds(0.6f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void PlayAndStopReachTheSystemsBelow()
    {
        var parent = Burster(loop: true);
        var child = new GameObject("spark", parent.transform).AddComponent<ParticleSystem>();
        t.Frames(2);
        Assert.True(child.isPlaying);
        parent.Stop();
        Assert.False(child.isPlaying);
        parent.Play();
        Assert.True(child.isPlaying);
        // Without the children only the parent stops, and the child, restarted by Play above,
        // carries on.
        parent.Stop(withChildren: false);
        Assert.True(child.isPlaying);
    }

    [Theory]
    [InlineData(ParticleSystemScalingMode.Hierarchy, 3f)]
    [InlineData(ParticleSystemScalingMode.Local, 0.5f)]
    public void ScalingModeChoosesWhichScalesApply(ParticleSystemScalingMode mode, float expected)
    {
        var holder = new GameObject("holder");
        holder.transform.LocalScale = new Vector3(6, 6, 6);
        var ps = new GameObject("fx", holder.transform).AddComponent<ParticleSystem>();
        ps.transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var main = ps.main;
        main.scalingMode = mode;
        main.startSize = 1f;
        // Hierarchy multiplies the scales on the way up, 6 x 0.5 = 3, while Local takes only the
        // object's own 0.5.
        ps.SimulationToWorld(out var factor);
        Assert.Equal(expected, factor, 4);

        // Drawn quads take the factor: edge of a unit particle = factor.
        ps.Emit(1);
        var mesh = new FacingStrip().BuildParticles(ps, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(expected, Vector3.Distance(mesh.Vertices[0], mesh.Vertices[1]), 3);
        // Vertices 0 and 2 are opposite corners, and equal Z shows that the quad lies in the plane
        // of the X and Y directions passed in.
        Assert.Equal(0f, mesh.Vertices[0].Z - mesh.Vertices[2].Z, 4);
    }

    [Fact]
    public void ParticleStorageIsReusedOnceWarm()
    {
        var ps = Burster(loop: true, count: 50);
        t.Frames(2);
        var storage = ps.ParticleStorage;
        // Three more bursts of 50 fall within this time, and the same storage has to serve them
        // all.
        Seconds(3f);
        t.Frames(2);
        Assert.Equal(50, ps.particleCount);
        Assert.Same(storage, ps.ParticleStorage);
    }

    // loop, cycle seconds, shortest and longest life, rate per second, burst at the cycle's start, limit; the most
    // particles seen alive must reach at least the given number.
    [Theory]
    [InlineData(false, 1f, 0.5f, 0.5f, 0f, 120, 1000, 120)]
    [InlineData(true, 5f, 1f, 1f, 100f, 0, 1000, 95)]
    [InlineData(true, 0.5f, 1.2f, 1.2f, 0f, 30, 1000, 90)]
    [InlineData(true, 2f, 0.5f, 2f, 40f, 0, 1000, 40)]
    [InlineData(true, 1f, 3f, 3f, 0f, 100, 40, 40)]
    public void ParticleStorageIsMadeForThePeakAsThePlayStarts(bool loop, float cycle, float shortest, float longest, float rate, int burst, int limit, int reached)
    {
        // Set up hidden and then shown, as a copy of an effect's template plays.
        var go = new GameObject("effect");
        // Hidden, the system does not start, so the storage is made from the final settings once
        // the object is shown.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.loop = loop;
        main.duration = cycle;
        main.startLifetime = new MinMaxCurve(shortest, longest);
        main.maxParticles = limit;
        var emission = ps.emission;
        emission.rateOverTime = rate;
        emission.SetBursts(burst > 0 ? new[] { new Burst(0f, burst) } : Array.Empty<Burst>());
        go.SetActive(true);
        // Taken before any frame has run, so it must already be large enough for the next 300
        // frames, which are 5 s.
        var storage = ps.ParticleStorage;
        var most = 0;
        for (var i = 0; i < 300; i++)
        {
            t.Frames(1);
            most = Math.Max(most, ps.particleCount);
            Assert.Same(storage, ps.ParticleStorage);
        }
        // With 30 a burst every 0.5 s and a life of 1.2 s, three bursts overlap and give 90. In
        // the last case the limit of 40 cuts the burst of 100.
        Assert.InRange(most, reached, limit);
        Assert.InRange(((Array)storage).Length, most, limit);
    }

    [Fact]
    public void WorldSpaceParticlesStayWhenTheObjectMovesLocalOnesGoAlong()
    {
        var world = Burster(loop: false, count: 1);
        var local = Burster(loop: false, count: 1);
        var wm = world.main;
        wm.simulationSpace = ParticleSystemSimulationSpace.World;
        var shape = world.shape;
        // With no shape and no speed the particle starts at its object's position and stays there,
        // so any shift comes from moving the object.
        shape.enabled = false;
        var ls = local.shape;
        ls.enabled = false;
        var speed = world.main;
        speed.startSpeed = 0f;
        var lspeed = local.main;
        lspeed.startSpeed = 0f;
        // Both particles must be emitted at the origin before their objects move by 5.
        t.Frames(2);
        world.transform.Position = new Vector3(5, 0, 0);
        local.transform.Position = new Vector3(5, 0, 0);
        var worldQuad = new FacingStrip().BuildParticles(world, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        var localQuad = new FacingStrip().BuildParticles(local, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        // The middle of two opposite corners is the quad's centre, which is where the particle is.
        Assert.Equal(0f, (worldQuad.Vertices[0] + worldQuad.Vertices[2]).X / 2f, 3);
        Assert.Equal(5f, (localQuad.Vertices[0] + localQuad.Vertices[2]).X / 2f, 3);
    }
}
