/*
 * Checks when the engine calls a component's hooks, how Instantiate remaps references, how scenes
 * are switched and held, and that destroyed components can be collected. Recorder is the probe for
 * hook order: each hook appends "label.hook" to a journal, which AddRecorded hands over through
 * the static Next just before the component is made. Cases supplies a name, a scenario and the
 * expected journal, and HooksRunInTheDocumentedOrder plays the scenario and compares the whole
 * sequence. Scenarios advance time by calling t.Frames, so hooks that appear without a frame were
 * run directly by the call before.
 */
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal, tagged with its label.</summary>
public sealed class Recorder : Component
{
    /// <summary>Journal and label given to the next recorder created (hooks fire inside AddComponent).</summary>
    [ThreadStatic]
    public static (List<string> Journal, string Label)? Next;

    /// <summary>
    /// Field initialisers run during construction, before any hook, so even Awake finds the right
    /// list. A recorder made while Next is null gets a list of its own and the label "r".
    /// </summary>
    public List<string> journal = Next?.Journal ?? new();
    public string label = Next?.Label ?? "r";
    public Action<Recorder>? onUpdate;

    private void Note(string hook) => journal.Add($"{label}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update()
    {
        // Noted before the callback, so that whatever the callback causes stands after "Update" in
        // the journal, as the expected sequences assume.
        Note("Update");
        onUpdate?.Invoke(this);
    }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

[Collection(TestCollections.Core)]
public sealed class LifecycleTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly List<string> journal = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The cases are static data with no test instance of their own, so each scenario receives the
    /// running instance as its parameter and reaches the engine and journal through it.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        yield return new object[]
        {
            "add to active object",
            (Action<LifecycleTests>)(s =>
            {
                var go = new GameObject("a");
                s.AddRecorded(go, "a");
                s.t.Frames(2);
            }),
            new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" },
        };
        yield return new object[]
        {
            "add to inactive object waits for activation",
            (Action<LifecycleTests>)(s =>
            {
                var go = new GameObject("a");
                go.SetActive(false);
                s.AddRecorded(go, "a");
                // This frame must add nothing: on an inactive object even Awake waits, so
                // "activate" is the first entry.
                s.t.Frames(1);
                s.journal.Add("activate");
                go.SetActive(true);
                s.t.Frames(1);
            }),
            new[] { "activate", "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" },
        };
        yield return new object[]
        {
            "inactive parent holds back a child",
            (Action<LifecycleTests>)(s =>
            {
                var parent = new GameObject("p");
                parent.SetActive(false);
                var child = new GameObject("c", parent.transform);
                s.AddRecorded(child, "c");
                s.journal.Add("activate parent");
                // The child was never switched off itself, yet its Awake waited for the parent. No
                // frame follows, which shows that Awake and OnEnable run inside SetActive, while
                // Start is still to come.
                parent.SetActive(true);
            }),
            new[] { "activate parent", "c.Awake", "c.OnEnable" },
        };
        yield return new object[]
        {
            "deactivate and reactivate",
            (Action<LifecycleTests>)(s =>
            {
                var go = new GameObject("a");
                s.AddRecorded(go, "a");
                s.t.Frames(1);
                // The frame after this leaves no entry. Reactivation brings OnEnable and Update
                // back, but neither Awake nor Start a second time.
                go.SetActive(false);
                s.t.Frames(1);
                go.SetActive(true);
                s.t.Frames(1);
            }),
            new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate" },
        };
        yield return new object[]
        {
            "destroy during an update is deferred to the end of the frame",
            (Action<LifecycleTests>)(s =>
            {
                var go = new GameObject("a");
                var r = s.AddRecorded(go, "a");
                s.t.Frames(1);
                r.onUpdate = self =>
                {
                    // The call only schedules the destruction: the object still counts as alive,
                    // gets its LateUpdate in this frame, and then OnDisable and OnDestroy. The
                    // second of the two frames therefore records nothing.
                    EngineObject.Destroy(self.gameObject);
                    self.journal.Add($"alive after destroy call: {self.gameObject.Alive()}");
                };
                s.t.Frames(2);
                s.journal.Add($"alive at the end: {go.Alive()}");
            }),
            new[]
            {
                "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate",
                "a.Update", "alive after destroy call: True", "a.LateUpdate", "a.OnDisable", "a.OnDestroy",
                "alive at the end: False",
            },
        };
        yield return new object[]
        {
            "component added during an update starts next frame",
            (Action<LifecycleTests>)(s =>
            {
                var go = new GameObject("a");
                var r = s.AddRecorded(go, "a");
                s.t.Frames(1);
                // The callback runs in both of the following frames; without this flag, a second
                // "b" would be added in the last one.
                var added = false;
                r.onUpdate = self =>
                {
                    if (added)
                    {
                        return;
                    }
                    added = true;
                    // Awake and OnEnable of "b" run at once, in the middle of a's Update. It gets
                    // no LateUpdate in that frame, and its Start opens the next one, ahead of a's
                    // Update.
                    s.AddRecorded(new GameObject("b"), "b");
                };
                s.t.Frames(2);
            }),
            new[]
            {
                "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate",
                "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate",
                "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            },
        };
        yield return new object[]
        {
            "destroying a parent runs the parent's hooks before the child's",
            (Action<LifecycleTests>)(s =>
            {
                var parent = new GameObject("p");
                var child = new GameObject("c", parent.transform);
                s.AddRecorded(parent, "p");
                s.AddRecorded(child, "c");
                s.t.Frames(1);
                // Drops the entries of the first frame, so the expected list covers only the frame
                // of the destruction. Both objects still get a full frame, and both are disabled
                // before either gets OnDestroy.
                s.journal.Clear();
                EngineObject.Destroy(parent);
                s.t.Frames(1);
                s.journal.Add($"child alive: {child.Alive()}");
            }),
            new[] { "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy", "child alive: False" },
        };
        yield return new object[]
        {
            "disabled component gets no start until enabled",
            (Action<LifecycleTests>)(s =>
            {
                var go = new GameObject("a");
                var r = s.AddRecorded(go, "a");
                // Awake and OnEnable have already run inside AddComponent, but no frame has
                // passed, so Start is still due. It stays due through two disabled frames and
                // comes in the first frame after enabling.
                r.enabled = false;
                s.t.Frames(2);
                r.enabled = true;
                s.t.Frames(1);
            }),
            new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" },
        };
    }

    internal Recorder AddRecorded(GameObject go, string label)
    {
        // Must be set before AddComponent, which constructs the recorder and runs its first hooks
        // before returning.
        Recorder.Next = (journal, label);
        try
        {
            return go.AddComponent<Recorder>();
        }
        finally
        {
            // Cleared even when adding fails, so a recorder made later without a label does not
            // write into this test's journal.
            Recorder.Next = null;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void HooksRunInTheDocumentedOrder(string name, Action<LifecycleTests> scenario, string[] expected)
    {
        scenario(this);
        Assert.True(expected.SequenceEqual(journal), $"{name}:\n expected {string.Join(", ", expected)}\n actual   {string.Join(", ", journal)}");
    }

    [Fact]
    public void InstantiateRemapsInternalReferencesAndKeepsOutsideOnes()
    {
        var outside = new GameObject("outside");
        var template = GameObject.NewTemplate("root");
        var child = new GameObject("child", template.transform);
        var holder = template.AddComponent<Holder>();
        holder.self = template;
        holder.childTransform = child.transform;
        holder.outside = outside;
        // The list mixes an object inside the tree with one outside it, so remapping and keeping
        // are both tested within one collection.
        holder.list = new List<GameObject> { child, outside };
        holder.numbers = new[] { 1, 2, 3 };
        var childHolder = child.AddComponent<Holder>();
        holder.peer = childHolder;

        var copy = EngineObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;

        Assert.Same(copy, h.self);
        Assert.Same(copy.transform.GetChild(0), h.childTransform);
        Assert.Same(outside, h.outside);
        Assert.Same(copy.transform.GetChild(0).gameObject, h.list![0]);
        Assert.Same(outside, h.list[1]);
        Assert.NotSame(holder.list, h.list);
        Assert.NotSame(holder.numbers, h.numbers);
        Assert.Same(copy.transform.GetChild(0).GetComponent<Holder>(), h.peer);
        // The template is untouched by play.
        h.numbers![0] = 99;
        Assert.Equal(1, holder.numbers[0]);
        Assert.Same(template, holder.self);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
        // The template's 0 is copied like any public number and the copy's Awake raises it to 1.
        // Copying the fields after Awake would have put it back to 0, so this also checks that
        // order.
        Assert.Equal(1, h.awakeCount);
        Assert.Equal(0, holder.awakeCount);
    }

    [Fact]
    public void ObjectsMarkedToSurviveOutliveASceneSwitch()
    {
        t.Engine.Scenes.Register("Next", _ => new GameObject("fresh"));
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new GameObject("dropped");
        t.Engine.Scenes.LoadScene("Next");
        // The switch requested above must be complete after this one frame: builder run, unmarked
        // objects gone, marked ones still findable.
        t.Frames(1);
        Assert.True(kept.Alive());
        Assert.False(dropped.Alive());
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.NotNull(GameObject.Find("kept"));
    }

    [Fact]
    public void HeldSceneActivationStopsAtNinetyPercent()
    {
        var built = 0;
        t.Engine.Scenes.Register("Held", _ => built++);
        var op = t.Engine.Scenes.LoadSceneAsync("Held");
        // Cleared before any frame runs, so the load cannot finish on its own. However many frames
        // pass, progress stays at 0.9 and the builder is not called.
        op.AllowSceneActivation = false;
        t.Frames(20);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal(0, built);
        var completed = 0;
        // Subscribed while the load is still held, so the count of 1 shows that the event fires
        // once, on release.
        op.Completed += _ => completed++;
        op.AllowSceneActivation = true;
        t.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, built);
        Assert.Equal(1, completed);
    }

    public sealed class FixedOnly : Component
    {
        protected internal override void FixedUpdate()
        {
        }
    }

    public sealed class LateOnly : Component
    {
        protected internal override void LateUpdate()
        {
        }
    }

    [Theory]
    [InlineData("update", false)]
    [InlineData("fixed", false)]
    [InlineData("late", false)]
    [InlineData("update", true)]
    [InlineData("fixed", true)]
    public void DestroyedComponentsAreLetGoOfByTheEngine(string hook, bool beforeStart)
    {
        // A kept object is destroyed in another frame, so that its own kind of list is the only one with a change.
        var kept = new GameObject("kept").AddComponent<Recorder>();
        t.Frames(1);
        var gone = MakeAndDestroy(hook, beforeStart);
        // Destroy takes effect at the end of a frame, so the engine needs to run on before it can
        // be expected to have dropped the component.
        t.Frames(2);
        // Objects with finalizers survive the first collection. Waiting for those to finish and
        // collecting again clears them too, so that only a real reference can keep the target
        // alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, $"a destroyed {hook} component is still held");
        Assert.False(kept.IsDestroyed);
    }

    /// <summary>
    /// Keeps the strong references in a stack frame that has ended before the collection. Inlined
    /// into the test, the locals could stay reachable and make a released component look held.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference MakeAndDestroy(string hook, bool beforeStart)
    {
        var go = new GameObject("gone");
        Component c = hook switch
        {
            "fixed" => go.AddComponent<FixedOnly>(),
            "late" => go.AddComponent<LateOnly>(),
            _ => go.AddComponent<Recorder>(),
        };
        // When beforeStart is true no frame runs here, so the component is destroyed while its
        // Start is still pending, which the engine must also let go of.
        if (!beforeStart)
        {
            t.Frames(1);
        }
        EngineObject.Destroy(go);
        // Hands back only a weak reference, since returning the component would itself keep it
        // alive.
        return new WeakReference(c);
    }

    public sealed class Holder : Component
    {
        public GameObject? self;
        public Transform? childTransform;
        public GameObject? outside;
        public List<GameObject>? list;
        public int[]? numbers;
        public Holder? peer;
        public int awakeCount;

        /// <summary>
        /// Counts wake-ups, so the test can tell the copy, which woke once, from the template,
        /// which must not wake at all.
        /// </summary>
        protected internal override void Awake() => awakeCount++;
    }
}
