/*
 * Exercises calling component methods by name and running coroutines. Message tests build small
 * object trees, send a method name, and compare the lines the receivers logged, so both the order
 * of calls and the argument that arrived are checked. Routine tests start an iterator on a Runner,
 * step the engine with t.Frames and compare the log after chosen frames. xUnit creates a new
 * instance of the class per test case, so the engine in t starts fresh and Dispose tears it down
 * afterwards.
 */
using System.Collections;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Core;

[Collection(TestCollections.Core)]
public sealed class MessageAndRoutineTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    public sealed class Receiver : Component
    {
        /// <summary>
        /// Replaceable, because Chain swaps in one list shared by three receivers; separate lists
        /// would lose the order of calls between objects.
        /// </summary>
        public List<string> got = new();

        private void OnHit(int damage) => got.Add($"{Name}:hit {damage}");
        private void OnPing() => got.Add($"{Name}:ping");
        /// <summary>
        /// Writes a null as the word null, so an argument replaced by the default can be seen in
        /// the log.
        /// </summary>
        public void OnNote(string? text) => got.Add($"{Name}:note {text ?? "null"}");
    }

    /// <summary>
    /// Builds root &gt; mid &gt; leaf with a Receiver on each, all writing to the one returned log.
    /// </summary>
    private (GameObject Root, GameObject Mid, GameObject Leaf, List<string> Log) Chain()
    {
        var log = new List<string>();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        foreach (var go in new[] { root, mid, leaf })
        {
            go.AddComponent<Receiver>().got = log;
        }
        return (root, mid, leaf, log);
    }

    /// <summary>
    /// Upwards runs from the start to the root, and Downwards calls a parent before its child. The
    /// OnMissing row shows that a name without a method is passed over without an exception,
    /// leaving an empty log that joins to "".
    /// </summary>
    [Theory]
    [InlineData(MessageScope.Self, "mid", "OnHit", 5, "mid:hit 5")]
    [InlineData(MessageScope.Upwards, "leaf", "OnHit", 3, "leaf:hit 3|mid:hit 3|root:hit 3")]
    [InlineData(MessageScope.Downwards, "root", "OnPing", 9, "root:ping|mid:ping|leaf:ping")]
    [InlineData(MessageScope.Self, "leaf", "OnMissing", 1, "")]
    public void MessagesReachTheirScope(MessageScope scope, string from, string method, int arg, string expected)
    {
        var (root, mid, leaf, log) = Chain();
        // A name other than root or mid starts at leaf, so a misspelled row would not fail here.
        var start = from switch { "root" => root, "mid" => mid, _ => leaf };
        Messages.Send(start, method, arg, scope);
        Assert.Equal(expected, string.Join("|", log));
    }

    // A kind of component no other test sends to, so that its receivers are looked up here for the first time.
    public sealed class PreparedReceiver : Component
    {
        public int hits;
        public int lastDamage;

        private void OnStruck(int damage)
        {
            hits++;
            lastDamage = damage;
        }
    }

    [Fact]
    public void ReceiversFoundAheadForAnInactiveBranchAreCalledWithoutLookingThemUpAgain()
    {
        var root = new GameObject("root");
        var branch = new GameObject("branch", root.transform);
        var receiver = new GameObject("receiver", branch.transform).AddComponent<PreparedReceiver>();
        branch.SetActive(false);
        // Runs while branch is inactive and is given the root, so the lookup has to reach down
        // into inactive children. OnNothing has no method on the receiver, yet sending it later
        // must also allocate nothing.
        Messages.Prepare(root, new[] { "OnStruck", "OnNothing" });
        branch.SetActive(true);
        // Boxed before measuring; passing the int 7 directly would box it at each call and count
        // as an allocation.
        object damage = 7;

        var before = GC.GetAllocatedBytesForCurrentThread();
        receiver.SendMessage("OnStruck", damage);
        receiver.SendMessage("OnNothing", damage);
        var made = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows the call really happened, so the zero below cannot come from a message that went
        // nowhere.
        Assert.Equal((1, 7), (receiver.hits, receiver.lastDamage));
        Assert.Equal(0, made);
    }

    /// <summary>
    /// The 42 is dropped because OnPing takes no parameter, 7 is no string so OnNote gets null, and
    /// "hello" fits and passes through.
    /// </summary>
    [Fact]
    public void ReceiverWithoutParameterTakesMessageWithArgumentAndMismatchedArgumentBecomesDefault()
    {
        var (root, _, _, log) = Chain();
        root.SendMessage("OnPing", 42);
        root.SendMessage("OnNote", 7);
        root.SendMessage("OnNote", "hello");
        Assert.Equal(new[] { "root:ping", "root:note null", "root:note hello" }, log);
    }

    public class BaseReceiver : Component
    {
        public List<string> got = new();

        /// <summary>
        /// Private in the base class: reflection on the derived type does not return it, so a
        /// lookup has to visit the base types too.
        /// </summary>
        private void OnBaseOnly(float amount) => got.Add($"base only {amount}");

        protected virtual void OnTurn() => got.Add("base turn");
    }

    public sealed class ShapedReceiver : BaseReceiver
    {
        private int Counted(int n)
        {
            got.Add($"counted {n}");
            return n + 1;
        }

        private string OnNamed()
        {
            got.Add("named");
            return "name";
        }

        private void OnPoint(System.Numerics.Vector2 p) => got.Add($"point {p.X},{p.Y}");

        /// <summary>
        /// A boxed int? is either a plain boxed int or null, so 3 arrives as an int and still has
        /// to fit this parameter.
        /// </summary>
        private void OnMaybe(int? n) => got.Add($"maybe {(n.HasValue ? n.Value.ToString() : "none")}");

        protected override void OnTurn() => got.Add("derived turn");
    }

    [Theory]
    [InlineData("Counted", 4, "counted 4")]
    [InlineData("OnNamed", null, "named")]
    [InlineData("OnBaseOnly", 2.5f, "base only 2.5")]
    [InlineData("OnBaseOnly", "not a number", "base only 0")]
    [InlineData("OnTurn", null, "derived turn")]
    [InlineData("OnPoint", "not a point", "point 0,0")]
    [InlineData("OnMaybe", 3, "maybe 3")]
    [InlineData("OnMaybe", null, "maybe none")]
    public void ReceiversOfEveryShapeAreCalled(string method, object? argument, string expected)
    {
        var go = new GameObject("shaped");
        var receiver = go.AddComponent<ShapedReceiver>();
        go.SendMessage(method, argument);
        // The second send checks that a repeated call behaves like the first. For OnTurn, two
        // lines in total also show that the override is not called once more through its base
        // declaration.
        go.SendMessage(method, argument);
        Assert.Equal(new[] { expected, expected }, receiver.got);
    }

    [Fact]
    public void InactiveObjectsReceiveNothing()
    {
        var (root, mid, _, log) = Chain();
        // Also silences leaf, whose own active flag was not touched, because its parent is now
        // inactive.
        mid.SetActive(false);
        root.BroadcastMessage("OnPing");
        Assert.Equal(new[] { "root:ping" }, log);
    }

    public sealed class Runner : Component
    {
        public List<string> log = new();

        public IEnumerator Counting(string name, float wait)
        {
            log.Add($"{name} start");
            yield return new WaitForSeconds(wait);
            log.Add($"{name} after {wait}");
            yield return null;
            log.Add($"{name} next frame");
        }

        /// <summary>
        /// Yields another iterator, which must run to its end before "outer done" is logged.
        /// </summary>
        public IEnumerator Nested()
        {
            log.Add("outer");
            yield return Inner();
            log.Add("outer done");
        }

        private IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
    }

    /// <summary>
    /// StartCoroutine runs to the first yield at once, so "a start" is there before a frame passes.
    /// Two frames of 0.25 add up to exactly 0.5 and end the wait; the yielded null then costs one
    /// more frame.
    /// </summary>
    [Fact]
    public void RoutineWaitsGameTimeThenOneFrame()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Counting("a", 0.5f));
        Assert.Equal(new[] { "a start" }, r.log);
        t.Frames(1, 0.25f);
        Assert.Single(r.log);
        t.Frames(1, 0.25f);
        Assert.Equal(new[] { "a start", "a after 0.5" }, r.log);
        t.Frames(1, 0.25f);
        Assert.Equal(new[] { "a start", "a after 0.5", "a next frame" }, r.log);
    }

    [Fact]
    public void NestedRoutinesRunInside()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Nested());
        t.Frames(3);
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer done" }, r.log);
    }

    [Fact]
    public void TimeScaleZeroHoldsGameTimeWaitsButNotRealTimeWaits()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var realDone = false;
        r.StartCoroutine(Real());
        r.StartCoroutine(r.Counting("game", 0.1f));
        // Set after both routines have begun waiting, so it must affect waits already under way.
        t.Engine.Time.TimeScale = 0f;
        t.Frames(30);
        Assert.True(realDone);
        Assert.DoesNotContain("game after 0.1", r.log);
        t.Engine.Time.TimeScale = 1f;
        // The held wait carries on once time runs again, rather than being lost.
        t.Frames(10);
        Assert.Contains("game after 0.1", r.log);

        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.2f);
            realDone = true;
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void RoutinesAndDelayedCallsStopForGood(string how)
    {
        var go = new GameObject("r");
        var r = go.AddComponent<Runner>();
        r.StartCoroutine(r.Counting("a", 0.2f));
        // These frames must total less than the 0.2 wait, so that the routine is still pending
        // when it is stopped.
        t.Frames(2);
        if (how == "deactivate")
        {
            go.SetActive(false);
        }
        else
        {
            EngineObject.Destroy(go);
        }
        t.Frames(30);
        if (how == "deactivate")
        {
            // Coming back does not resume the stopped routine.
            go.SetActive(true);
            t.Frames(30);
        }
        Assert.Equal(new[] { "a start" }, r.log);
    }

    [Fact]
    public void StoppedRoutineNeverResumes()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var co = r.StartCoroutine(r.Counting("a", 0.1f));
        r.StopCoroutine(co);
        t.Frames(20);
        // IsDone is true for a stopped routine as well as for a finished one.
        Assert.True(co.IsDone);
        Assert.Equal(new[] { "a start" }, r.log);
    }
}
