/*
 * Tests the static helpers of Common (colour parsing, random numbers, child search, layers, blend
 * modes, loading, delayed calls and logging), along with AudioManager and QuitManager. The random
 * seed and the settings loader are static and outlive a test, so the constructor unloads the
 * settings and Dispose puts the seed and loader back. Tests that wait for engine work step frames
 * on the TestEngine and compare the state before and after.
 */
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Flow;

public sealed class CommonTests : IDisposable
{
    private readonly TestEngine t = new();
    /// <summary>
    /// A field initialiser runs before the test body, so this holds the seed from before the test
    /// changed it.
    /// </summary>
    private readonly int savedSeed = Common.mSeed;

    public CommonTests() => GMSettings.Unload();

    public void Dispose()
    {
        Common.mSeed = savedSeed;
        // The loader is put back before Unload, so that settings read by later tests come from the
        // resource text and not from a string set here.
        GMSettings.Loader = s => Resources.Load<TextAsset>(s)?.Text;
        GMSettings.Unload();
        t.Dispose();
    }

    /// <summary>
    /// Six digits give alpha 1; with eight, the last pair is alpha, so "000000FF" is opaque black.
    /// The pair 80 is 128, hence 128/255. Letters of both cases are accepted.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("FF800080", 1f, 128f / 255f, 0f, 128f / 255f)]
    [InlineData("00ff0A", 0f, 1f, 10f / 255f, 1f)]
    [InlineData("000000FF", 0f, 0f, 0f, 1f)]
    public void HexTextGivesTheColourOfItsBytePairs(string hex, float r, float g, float b, float a)
    {
        var c = Common.HexToColor(hex);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    /// <summary>
    /// The three cases are a wrong length, digits that are not hexadecimal, and a leading '#'. The
    /// message must quote the text so that a bad table cell can be found.
    /// </summary>
    [Theory]
    [InlineData("FF80")]
    [InlineData("GG8000")]
    [InlineData("#FF8000")]
    public void TextThatIsNoColourIsRefusedByName(string hex)
    {
        var e = Assert.Throws<FormatException>(() => Common.HexToColor(hex));
        Assert.Contains(hex, e.Message);
    }

    [Fact]
    public void TheGeneratorFollowsTheMinimalStandardSequence()
    {
        // Each result is the next seed: 1 gives 16807, and 16807 * 16807 gives 282475249. An
        // argument of 0 asks for the raw value, not one cut to a range.
        Common.mSeed = 1;
        var expected = new[] { 16807, 282475249, 1622650073, 984943658, 1144108930, 470211272 };
        foreach (var value in expected)
        {
            Assert.Equal(value, Common.GetRandomNum(0));
        }
    }

    [Fact]
    public void ANegativeSchrageStepIsNegatedNotWrapped()
    {
        // A multiple of 127773 has no low part, so the step is -(seed / 127773) * 2836.
        Common.mSeed = 127773 * 10;
        // For seed 1277730 the quotient is 10 and the remainder 0, so the step is -28360. The
        // usual generator would add 2147483647 here; this one returns 28360 and keeps it as the
        // new seed. Changing that would alter every sequence that passes through such a step.
        var step = 0 * 16807 - 10 * 2836;
        Assert.True(step < 0);
        Assert.Equal(-step, Common.GetRandomNum(0));
        Assert.Equal(-step, Common.mSeed);
    }

    [Fact]
    public void RandomNumbersStayInTheirRanges()
    {
        // A fixed seed makes the draws the same on each run.
        Common.mSeed = 4242421;
        Assert.Equal(5, Common.GetRandomNumEx(5, 5));
        for (var i = 0; i < 500; i++)
        {
            // The bounds come in reverse order on purpose: 8 and 3 must still give 3 to 7, with
            // the larger one excluded. Equal bounds, as in 5 and 5 above, return that value.
            var v = Common.GetRandomNumEx(8, 3);
            Assert.InRange(v, 3, 7);
            Assert.InRange(Common.GetRandomNum(10), 0, 9);
        }
    }

    [Fact]
    public void ChildSearchPrefersDirectChildrenThenTheLowestSubtree()
    {
        var root = new GameObject("root").transform;
        var a = new GameObject("a", root).transform;
        var b = new GameObject("b", root).transform;
        var deepInA = new GameObject("target", new GameObject("a1", a).transform);
        new GameObject("target", b);
        // The first subtree wins even where a later subtree holds a shallower namesake.
        Assert.Same(deepInA.transform, Common.seekChildByName(root, "target"));
        var direct = new GameObject("target", root);
        Assert.Same(direct.transform, Common.seekChildByName(root, "target"));
        EngineObject.Destroy(direct);
        EngineObject.Destroy(deepInA);
        // The frame lets both destroys take effect; after it only the namesake under b is left to
        // be found.
        t.Frames(1);
        Assert.Same(b.GetChild(0), Common.seekChildByName(root, "target"));
        Assert.Null(Common.seekChildByName(root, "missing"));
    }

    [Fact]
    public void SetLayerChangesChildrenOnlyWhenAsked()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        var grandchild = new GameObject("grandchild", child.transform);
        Common.SetLayer(root, "Alien", isChangeChildren: false);
        Assert.Equal(LayerMask.NameToLayer("Alien"), root.Layer);
        Assert.Equal(0, child.Layer);
        // The flag is left out here, so its default must reach the whole subtree, grandchild
        // included.
        Common.SetLayer(root, "NoCollision");
        Assert.Equal(LayerMask.NameToLayer("NoCollision"), grandchild.Layer);
        Assert.Equal(LayerMask.NameToLayer("NoCollision"), child.Layer);
    }

    /// <summary>
    /// The columns follow the parameters of the test below. Fade and Transparent share destination
    /// factor 10, no depth write and queue 3000; only the source factor (5 against 1) and the
    /// keyword tell them apart.
    /// </summary>
    public static TheoryData<RenderingMode, string, int, int, int, bool, bool, bool, int> Modes => new()
    {
        { RenderingMode.Opaque, "", 1, 0, 1, false, false, false, -1 },
        { RenderingMode.Cutout, "TransparentCutout", 1, 0, 1, true, false, false, 2450 },
        { RenderingMode.Fade, "Transparent", 5, 10, 0, false, true, false, 3000 },
        { RenderingMode.Transparent, "Transparent", 1, 10, 0, false, false, true, 3000 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void RenderingModesSetTheirBlendSetup(RenderingMode mode, string renderType, int src, int dst, int zWrite,
        bool alphaTest, bool alphaBlend, bool premultiply, int queue)
    {
        // Start from another mode so every value has to change.
        var material = new Material("m");
        Common.SetRenderingMode(material, mode == RenderingMode.Fade ? RenderingMode.Cutout : RenderingMode.Fade);
        Common.SetRenderingMode(material, mode);
        Assert.Equal((float)mode, material.GetFloat("_Mode"));
        Assert.Equal(renderType, material.GetTag("RenderType"));
        Assert.Equal(src, material.GetInt("_SrcBlend"));
        Assert.Equal(dst, material.GetInt("_DstBlend"));
        Assert.Equal(zWrite, material.GetInt("_ZWrite"));
        Assert.Equal(alphaTest, material.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(alphaBlend, material.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal(premultiply, material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(queue, material.RenderQueue);
    }

    [Fact]
    public void AnUnknownRenderingModeOnlyRecordsItsNumber()
    {
        var material = new Material("m");
        Common.SetRenderingMode(material, RenderingMode.Fade);
        // No mode has the number 7, so just the "_Mode" value changes, while the queue and keyword
        // that Fade set stay in force.
        Common.SetRenderingMode(material, (RenderingMode)7);
        Assert.Equal(7f, material.GetFloat("_Mode"));
        Assert.Equal(3000, material.RenderQueue);
        Assert.True(material.IsKeywordEnabled("_ALPHABLEND_ON"));
    }

    [Fact]
    public void LoadGivesNothingForAMissingPathAndLoadAsyncHandsOverTheAsset()
    {
        var asset = new TextAsset("greeting", "hello"u8.ToArray());
        t.Engine.Resources.Register("Texts/greeting", () => asset);
        Assert.Null(Common.Load<TextAsset>("Texts/missing"));
        Assert.Same(asset, Common.Load<TextAsset>("Texts/greeting"));

        var calls = new List<object?>();
        Common.LoadAsync<TextAsset>("Texts/greeting", a => calls.Add(a));
        // The path exists but holds a TextAsset, so asking for a Material must give null, just
        // like a missing path.
        Common.LoadAsync<Material>("Texts/greeting", a => calls.Add(a));
        Common.LoadAsync<TextAsset>("Texts/missing", a => calls.Add(a));
        // No callback may run inside LoadAsync itself. Callers can rely on the code after the call
        // running first, and on a callback with null when the load fails.
        Assert.Empty(calls);
        t.Frames(2);
        Assert.Equal(new object?[] { asset, null, null }, calls);
    }

    [Theory]
    [InlineData(0.0f, false)]
    [InlineData(0.5f, true)]
    public void DelayedCallsRunAfterGameTimeUnlessTheObjectGoes(float timeScale, bool expectRun)
    {
        var go = new GameObject("delayer");
        var c = go.AddComponent<SoundSource>();
        var ran = 0;
        c.Delay(0.5f, () => ran++);
        t.Engine.Time.TimeScale = timeScale;
        // At half speed 0.5 s of game time takes 1 s of real time, so at sixty frames a second 59
        // frames fall just short and 129 are well past. With a scale of 0 game time stands still
        // and the call never comes due.
        t.Frames(59);
        Assert.Equal(0, ran);
        t.Frames(70);
        Assert.Equal(expectRun ? 1 : 0, ran);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADelayedCallNeverRunsOnceItsObjectIsDeactivatedOrDestroyed(bool destroy)
    {
        var go = new GameObject("delayer");
        var c = go.AddComponent<SoundSource>();
        var ran = 0;
        c.Delay(0.2f, () => ran++);
        t.Frames(3);
        if (destroy)
        {
            EngineObject.Destroy(go);
        }
        else
        {
            go.SetActive(false);
        }
        t.Frames(30);
        // A deactivated object is switched on again and given more time than the delay, which
        // shows that the call was cancelled and not just held back.
        if (!destroy)
        {
            go.SetActive(true);
            t.Frames(30);
        }
        Assert.Equal(0, ran);
    }

    [Fact]
    public void ASoundStillPlayingIsNotRestartedUnlessOverlaid()
    {
        var manager = AudioManager.Create();
        var source = manager.audios[2]!;
        AudioManager.PlaySoundById(2);
        Assert.Equal(1, source.PlayCount);
        AudioManager.PlaySoundById(2);
        Assert.Equal(1, source.PlayCount);
        AudioManager.PlaySoundById(2, true);
        Assert.Equal(2, source.PlayCount);
        // These frames let the sound finish, so the plain call that follows may start it a third
        // time.
        t.Frames(60);
        AudioManager.PlaySoundById(2);
        Assert.Equal(3, source.PlayCount);
        // Ids without a source play nothing and raise nothing.
        AudioManager.PlaySoundById(99);
        AudioManager.PlaySoundById(-1);
    }

    [Fact]
    public void TheBackKeyQuits()
    {
        new GameObject("quit").AddComponent<QuitManager>();
        // Frames without a key press must not quit; only the tick after the key goes down does.
        t.Frames(2);
        Assert.False(t.Engine.QuitRequested);
        t.Engine.Input.KeyDown(Key.Escape);
        t.Engine.Tick(1f / 60f);
        Assert.True(t.Engine.QuitRequested);
    }

    /// <summary>
    /// "own" is a marker that the test swaps for the first 16 characters of this device's
    /// advertising id. The last case has the right length but other text, and an empty filter must
    /// not count as a match.
    /// </summary>
    [Theory]
    [InlineData("isPrintLog=true", "", true)]
    [InlineData("isPrintLog=false", "", false)]
    [InlineData("isPrintLog=false", "own", true)]
    [InlineData("isPrintLog=false", "0123456789abcdeX", false)]
    public void TheDebugLogIsGatedBySettingsOrTheDeviceFilter(string settingsLine, string filter, bool expectLogged)
    {
        GMSettings.Loader = _ => settingsLine + "\n";
        var own = DeviceIdentity.Current.AdvertisingId[..16];
        Prefs.SetString(GMSettings.DebugTestIdKey, filter == "own" ? own : filter);
        // Unload comes after the loader and the filter are set, so that the next read takes the
        // new values instead of settings already loaded.
        GMSettings.Unload();
        var lines = new List<string>();
        using var sink = Squirm.Platform.Log.AddSink((_, m) => lines.Add(m));
        // The service log is emptied so that the count below covers this one message; a logged
        // message is also sent to analytics as an "error" event.
        ServiceLog.Current.Clear();

        Common.Log("probe message");

        Assert.Equal(expectLogged, lines.Contains("probe message"));
        Assert.Equal(expectLogged ? 1 : 0, ServiceLog.Current.Count("analytics", "error"));
    }
}
