/*
 * Tests how a MonoSingleton is created on demand, reused and ended, through the nested Probe type.
 * The held instance and the GMSettings state are static and outlive a test, so the constructor and
 * Dispose both reset them. Tests read Probe.Instance, then step the engine so that a scene load,
 * quit or disposal takes effect before they look again.
 */
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Flow;

public sealed class SingletonAndLogTests : IDisposable
{
    private readonly TestEngine t = new();

    public SingletonAndLogTests()
    {
        Probe.ResetHolder();
        GMSettings.Unload();
    }

    public void Dispose()
    {
        // Puts back the Resources lookup, which yields null for a missing asset, before the cached
        // settings are dropped.
        GMSettings.Loader = s => Resources.Load<TextAsset>(s)?.Text;
        GMSettings.Unload();
        Probe.ResetHolder();
        t.Dispose();
    }

    public sealed class Probe : MonoSingleton<Probe>
    {
        public int inits;

        public override void OnSingletonInit() => inits++;
    }

    [Fact]
    public void CreatesASurvivingObjectNamedAfterTheType()
    {
        var a = Probe.Instance!;
        Assert.Equal("Probe", a.gameObject.Name);
        Assert.Same(a, Probe.Instance);
        // Instance has been read twice by now, yet initialisation ran once.
        Assert.Equal(1, a.inits);
        t.Engine.Scenes.Register("Other", _ => { });
        t.Engine.Scenes.LoadScene("Other");
        t.Frames(1);
        Assert.Same(a, Probe.Instance);
        Assert.True(a.Alive());
    }

    [Fact]
    public void PrefersAComponentAlreadyInTheScene()
    {
        var existing = new GameObject("placed").AddComponent<Probe>();
        Assert.Same(existing, Probe.Instance);
        // A component that was found rather than created still gets its one OnSingletonInit call.
        Assert.Equal(1, existing.inits);
    }

    [Fact]
    public void NothingIsCreatedAfterTheQuitHook()
    {
        var a = Probe.Instance!;
        t.Engine.Quit();
        // The frame in which the quit was asked still ends normally (RunFrames would stop before it).
        t.Engine.Tick(1f / 60f);
        Assert.True(Probe.IsApplicationQuit);
        Assert.False(a.Alive());
        Assert.Null(Probe.Instance);
        // A null Instance alone would not show that the getter left no new object behind, so the
        // scene is searched too.
        Assert.Null(GameObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void DestroyingTheInstanceLetsANewOneBeMade()
    {
        var a = Probe.Instance!;
        a.Dispose();
        t.Frames(1);
        var b = Probe.Instance!;
        Assert.NotSame(a, b);
        Assert.True(b.Alive());
    }
}
