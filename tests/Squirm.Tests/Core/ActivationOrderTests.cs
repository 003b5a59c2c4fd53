/*
 * Small components record what their hooks see or how often they run, while the tests switch a
 * whole tree on and off through its root. Each tree is built under an inactive root, so no hook
 * runs until the test activates it. One test checks the state a parent's hooks see below it; the
 * other checks an object hidden halfway through the activation.
 */
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Core;

/// <summary>What a hook sees of the hierarchy around it while an activation or deactivation is under way.</summary>
[Collection(TestCollections.Core)]
public sealed class ActivationOrderTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>Notes, in its hooks, whether its object's children are active and which components below it are found.</summary>
    private sealed class Looker : Component
    {
        public readonly List<string> seen = new();

        protected internal override void Awake() => Note("Awake");

        protected internal override void OnEnable() => Note("OnEnable");

        protected internal override void OnDisable() => Note("OnDisable");

        private void Note(string hook)
        {
            // The object needs a child before its hooks run, since the first child is read without
            // a check.
            var child = transform.GetChild(0).gameObject;
            seen.Add($"{hook}: child {(child.ActiveInHierarchy ? "active" : "inactive")}, marks {GetComponentsInChildren<Mark>().Length}");
        }
    }

    private sealed class Mark : Component
    {
    }

    [Fact]
    public void AParentsHooksSeeItsWholeSubtreeActiveOrInactiveAlready()
    {
        var root = new GameObject("root");
        // Were the root active, adding the Looker would run its hooks at once and put extra
        // entries in the list.
        root.SetActive(false);
        var child = new GameObject("child", root.transform);
        child.AddComponent<Mark>();
        new GameObject("grandchild", child.transform).AddComponent<Mark>();
        var looker = root.AddComponent<Looker>();

        root.SetActive(true);
        root.SetActive(false);

        Assert.Equal(new[]
        {
            "Awake: child active, marks 2",
            "OnEnable: child active, marks 2",
            "OnDisable: child inactive, marks 0",
        }, looker.seen);
    }

    /// <summary>Deactivates another object from its creation hook.</summary>
    private sealed class Hider : Component
    {
        public GameObject? target;

        /// <summary>
        /// The target is assigned after the component is added, so the object must be inactive
        /// until then; otherwise this would run with no target and hide nothing.
        /// </summary>
        protected internal override void Awake() => target?.SetActive(false);
    }

    private sealed class Counter : Component
    {
        public int awakes;
        public int enables;
        public int disables;

        protected internal override void Awake() => awakes++;

        protected internal override void OnEnable() => enables++;

        protected internal override void OnDisable() => disables++;
    }

    [Fact]
    public void AnObjectAHookHidesDuringTheActivationGetsNoHooks()
    {
        var root = new GameObject("root");
        root.SetActive(false);
        // Created before its sibling, so its hook runs before the activation reaches the second
        // object.
        var first = new GameObject("first", root.transform);
        var second = new GameObject("second", root.transform);
        var counter = second.AddComponent<Counter>();
        first.AddComponent<Hider>().target = second;

        root.SetActive(true);

        Assert.False(second.ActiveInHierarchy);
        // No disable is counted either, because the object was never enabled.
        Assert.Equal((0, 0, 0), (counter.awakes, counter.enables, counter.disables));
        second.SetActive(true);
        // The creation hook was put off, not lost: it runs at the object's first real activation.
        Assert.Equal((1, 1, 0), (counter.awakes, counter.enables, counter.disables));
    }
}
