/*
 * Checks two components that look after particle effects. ParticleAutoDestroy removes its object
 * when a set time is over or when a one-shot system has finished, and ParticleScale holds the
 * systems on and below its object at one local scale. The tests build an effect, set the
 * component's values and then run frames, stopping just before and just after the expected moment.
 */
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Flow;

public sealed class ParticleComponentTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The time a one-shot effect needs is its duration plus the lifetime of its last particle: 0.5
    /// and 0.5 make about one second.
    /// </summary>
    private static (GameObject, ParticleSystem) Effect(bool loop, float duration, float lifetime)
    {
        var go = new GameObject("Effect");
        var system = go.AddComponent<ParticleSystem>();
        var main = system.main;
        main.loop = loop;
        main.duration = duration;
        main.startLifetime = lifetime;
        return (go, system);
    }

    [Fact]
    public void ALoopingSystemIsDestroyedAfterItsDurationThoughItNeverStops()
    {
        var (go, system) = Effect(loop: true, duration: 0.5f, lifetime: 1f);
        go.AddComponent<ParticleAutoDestroy>().duration = 2f;
        // A looping system never finishes, so only the 2 seconds can end it: it lives at 114
        // frames and is gone by 124.
        t.Frames(114);
        Assert.True(go.Alive());
        Assert.True(system.isPlaying);
        t.Frames(10);
        Assert.False(go.Alive());
    }

    [Fact]
    public void AOneShotSystemIsDestroyedWhenItsLastParticleDies()
    {
        var (go, system) = Effect(loop: false, duration: 0.5f, lifetime: 0.5f);
        var cleanup = go.AddComponent<ParticleAutoDestroy>();
        // Thirty seconds lie far beyond the frames run here, so only the stop callback can destroy
        // the object.
        cleanup.duration = 30f;
        t.Frames(1);
        Assert.Equal(ParticleSystemStopAction.Callback, system.main.stopAction);
        t.Frames(30);
        Assert.True(go.Alive(), "particles are still alive half a second after the cycle");
        t.Frames(40);
        Assert.False(go.Alive());
    }

    [Fact]
    public void ALoopingEffectDeactivatedBeforeItsTimeIsLeftAlone()
    {
        var (go, _) = Effect(loop: true, duration: 0.5f, lifetime: 1f);
        go.AddComponent<ParticleAutoDestroy>().duration = 1f;
        t.Frames(10);
        // The time would run out during the next 120 frames, but an inactive object must not be
        // destroyed by it.
        go.SetActive(false);
        t.Frames(120);
        Assert.True(go.Alive());
    }

    [Fact]
    public void WithoutAParticleSystemNothingHappens()
    {
        var go = new GameObject("Empty");
        go.AddComponent<ParticleAutoDestroy>().duration = 0.1f;
        t.Frames(30);
        Assert.True(go.Alive());
    }

    [Fact]
    public void ParticleScaleKeepsEverySystemBelowAtItsOwnLocalSize()
    {
        var root = new GameObject("Effect");
        root.transform.LocalScale = new Vector3(4f, 4f, 4f);
        var own = root.AddComponent<ParticleSystem>();
        var child = new GameObject("Sparks", root.transform);
        var sparks = child.AddComponent<ParticleSystem>();
        var sparksMain = sparks.main;
        // The child starts in another scaling mode and under a parent scaled by 4, so both have to
        // be overruled.
        sparksMain.scalingMode = ParticleSystemScalingMode.Hierarchy;
        var scale = root.AddComponent<ParticleScale>();
        scale.psScaleFloat = 0.25f;
        t.Frames(1);
        foreach (var system in new[] { own, sparks })
        {
            Assert.Equal(ParticleSystemScalingMode.Local, system.main.scalingMode);
            Assert.Equal(new Vector3(0.25f, 0.25f, 0.25f), system.transform.LocalScale);
        }
        // A scale changed from outside is overwritten in the next frame.
        child.transform.LocalScale = Vector3.One;
        t.Frames(1);
        Assert.Equal(new Vector3(0.25f, 0.25f, 0.25f), child.transform.LocalScale);
        scale.psScaleFloat = 1f;
        // Reset applies the new scale at once; no frame runs before the check.
        scale.Reset();
        Assert.Equal(Vector3.One, child.transform.LocalScale);
    }
}
