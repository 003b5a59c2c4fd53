/*
 * Checks what EngineObject.Instantiate carries from a template into a copy: authored values come
 * along, references within the tree are remapped, and internal state starts afresh.
 * CopyOfFilledTemplate fills a Kinds component, copies its tree once and hands both sides to a
 * check from FieldKindChecks. FieldKinds runs each check in two modes, by reflection and by
 * emitted methods, which must give the same result. The mode belongs to the copier that
 * ComponentCopier.For returns for a type and outlasts a single copy, so tests set it before they
 * rely on it. The last tests repeat the questions with Guide, a component of the game itself.
 */
using System.Numerics;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Core;

/// <summary>What a copy of a template takes from it and what it starts with of its own.</summary>
[Collection(TestCollections.Core)]
public sealed class InstantiationTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>A struct of authored values that holds a reference and a list.</summary>
    public struct Waypoint
    {
        public float weight;
        public Transform? point;
        public List<int> ids;
    }

    /// <summary>One field of each kind a game component holds.</summary>
    public sealed class Kinds : Component
    {
        public int number = 1;
        public string text = "fresh";
        public Transform? inside;
        public GameObject? outside;
        public Material? look;
        public List<float> values = new();
        public List<Transform> points = new();
        public Transform[] pointArray = Array.Empty<Transform>();
        public int[] numbers = Array.Empty<int>();
        public Dictionary<string, int> counts = new();
        public Waypoint waypoint;
        public Action? onDone;

        /// <summary>
        /// This attribute keeps a public field out of the copy: the template is set to 99, yet the
        /// copy must show the initial 7.
        /// </summary>
        [NonSerialized]
        public int scratch = 7;

        /// <summary>
        /// The attribute brings a private field into the copy. The private fields below lack it and
        /// must start anew.
        /// </summary>
        [SerializeField]
        private float authoredPrivate = 1f;

        private readonly List<int> cache = new();
        private int calls;

        public float AuthoredPrivate
        {
            get => authoredPrivate;
            set => authoredPrivate = value;
        }

        public List<int> Cache => cache;

        public int Calls => calls;

        public void Call()
        {
            // Changes both pieces of private state together: the first call leaves calls at 1 and
            // the cache holding a single 1.
            calls++;
            cache.Add(calls);
        }
    }

    public sealed record Copied(Kinds Template, Kinds Copy, GameObject TemplateRoot, GameObject CopyRoot, GameObject Outside, Material Look);

    /// <summary>
    /// A template whose root holds a <see cref="Kinds"/> with every field set away from its initial value, copied
    /// once, by reflection (as the first copies of a type are) or by the methods emitted for often copied types.
    /// </summary>
    private static Copied CopyOfFilledTemplate(bool emitted)
    {
        // Set before copying, because the copier for this type is shared by the cases and would
        // otherwise still be in the mode an earlier case chose.
        ComponentCopier.For(typeof(Kinds)).UseEmitted(emitted);
        var outside = new GameObject("outside");
        var look = new Material("look");
        var root = GameObject.NewTemplate("root");
        var child = GameObject.NewTemplate("child");
        child.transform.SetParent(root.transform, false);
        var k = root.AddComponent<Kinds>();
        k.number = 42;
        k.text = "authored";
        k.inside = child.transform;
        k.outside = outside;
        k.look = look;
        k.values.AddRange(new[] { 1f, 2f });
        // Both collections of transforms hold one element from inside the tree and one from
        // outside it. That lets a check tell remapping from plain copying: element 0 must become
        // the copy's own object, element 1 must stay the same.
        k.points.AddRange(new[] { child.transform, outside.transform });
        k.pointArray = new[] { root.transform, outside.transform };
        k.numbers = new[] { 3, 4 };
        k.counts["seen"] = 1;
        k.waypoint = new Waypoint { weight = 0.5f, point = child.transform, ids = new List<int> { 9 } };
        k.onDone = () => { };
        k.scratch = 99;
        k.AuthoredPrivate = 5f;
        // Gives the template state that must not travel. Without this call, zero calls and an
        // empty cache in the copy would prove nothing.
        k.Call();
        k.enabled = false;
        var copyRoot = EngineObject.Instantiate(root);
        return new Copied(k, copyRoot.GetComponent<Kinds>()!, root, copyRoot, outside, look);
    }

    public static IEnumerable<object[]> FieldKinds()
    {
        // Yields name, mode and check in the order of the test's parameters. Every case fills and
        // copies a new template, so a check may change its copy without disturbing the next one.
        foreach (var emitted in new[] { false, true })
        {
            foreach (var c in FieldKindChecks())
            {
                yield return new[] { c[0], emitted, c[1] };
            }
        }
    }

    private static IEnumerable<object[]> FieldKindChecks()
    {
        // The typed parameter gives each lambda its delegate type; a lambda with an untyped
        // parameter cannot be placed straight into an object array.
        object[] Case(string name, Action<Copied> check) => new object[] { name, check };

        yield return Case("a value is copied", c => Assert.Equal(42, c.Copy.number));
        yield return Case("a string is copied", c => Assert.Equal("authored", c.Copy.text));
        yield return Case("a reference inside the tree points at the copy's object", c =>
            Assert.Same(c.CopyRoot.transform.GetChild(0), c.Copy.inside));
        yield return Case("a reference outside the tree is kept", c => Assert.Same(c.Outside, c.Copy.outside));
        yield return Case("an asset is shared", c => Assert.Same(c.Look, c.Copy.look));
        yield return Case("a list of values is the copy's own, with the same elements", c =>
        {
            Assert.Equal(new[] { 1f, 2f }, c.Copy.values);
            // Equal contents alone could also mean one shared list, so the copy's list is changed
            // and the template's must still count two.
            c.Copy.values.Add(3f);
            Assert.Equal(2, c.Template.values.Count);
        });
        yield return Case("a list of references is the copy's own, elements remapped", c =>
        {
            Assert.NotSame(c.Template.points, c.Copy.points);
            Assert.Same(c.CopyRoot.transform.GetChild(0), c.Copy.points[0]);
            Assert.Same(c.Outside.transform, c.Copy.points[1]);
        });
        yield return Case("an array is the copy's own, elements remapped", c =>
        {
            Assert.Same(c.CopyRoot.transform, c.Copy.pointArray[0]);
            Assert.Same(c.Outside.transform, c.Copy.pointArray[1]);
            c.Copy.numbers[0] = 100;
            Assert.Equal(new[] { 3, 4 }, c.Template.numbers);
            Assert.Equal(new[] { 100, 4 }, c.Copy.numbers);
        });
        // Unlike a list, a dictionary is not carried over even though its field is public: the
        // template holds "seen", the copy must hold nothing.
        yield return Case("a dictionary is internal state: the copy's own, as its initialiser made it", c =>
        {
            Assert.NotSame(c.Template.counts, c.Copy.counts);
            Assert.Empty(c.Copy.counts);
            c.Copy.counts["mine"] = 2;
            Assert.False(c.Template.counts.ContainsKey("mine"));
        });
        // Plain struct assignment would leave the point on the template's child and share the ids
        // list, so the copier has to go into the struct's own fields.
        yield return Case("a nested struct is copied with its reference remapped and its list its own", c =>
        {
            Assert.Equal(0.5f, c.Copy.waypoint.weight);
            Assert.Same(c.CopyRoot.transform.GetChild(0), c.Copy.waypoint.point);
            Assert.NotSame(c.Template.waypoint.ids, c.Copy.waypoint.ids);
            Assert.Equal(new[] { 9 }, c.Copy.waypoint.ids);
        });
        yield return Case("a private field marked as authored is copied", c => Assert.Equal(5f, c.Copy.AuthoredPrivate));
        yield return Case("private state starts as the initialisers made it", c =>
        {
            Assert.Equal(0, c.Copy.Calls);
            Assert.Empty(c.Copy.Cache);
            Assert.NotSame(c.Template.Cache, c.Copy.Cache);
            Assert.Equal(1, c.Template.Calls);
        });
        yield return Case("a field marked not to be copied keeps its initial value", c => Assert.Equal(7, c.Copy.scratch));
        yield return Case("a delegate starts empty", c => Assert.Null(c.Copy.onDone));
        yield return Case("the enabled flag is copied", c => Assert.False(c.Copy.enabled));
        yield return Case("the template is not changed", c =>
        {
            Assert.Same(c.TemplateRoot.transform.GetChild(0), c.Template.inside);
            Assert.Same(c.TemplateRoot.transform, c.Template.pointArray[0]);
            Assert.Equal(1, c.Template.counts["seen"]);
        });
    }

    [Theory]
    [MemberData(nameof(FieldKinds))]
    public void ACopyTakesAuthoredValuesAndStartsItsOwnState(string kind, bool emitted, Action<Copied> check)
    {
        _ = kind;
        check(CopyOfFilledTemplate(emitted));
        // Confirms that the requested mode was in force for this copy, which guards against a case
        // passing by way of the other path.
        Assert.Equal(emitted, ComponentCopier.For(typeof(Kinds)).Emitted);
    }

    [Fact]
    public void AKindOfComponentCopiedOftenGetsEmittedCopiersThatCopyAsReflectionDid()
    {
        var template = GuideTemplate();
        var copier = ComponentCopier.For(typeof(Guide));
        copier.UseEmitted(false);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Made by reflection, to be compared at the end with a copy of the same template made by
        // emitted methods.
        var early = EngineObject.Instantiate(template, canvas.transform).GetComponent<Guide>()!;

        // A fresh copier: the first copies go through reflection, the ones after through emitted methods.
        var fresh = ComponentCopier.For(typeof(Holder));
        Assert.False(fresh.Emitted);
        var holderTemplate = GameObject.NewTemplate("holder");
        // The value 3 differs from the initial 1, so a copier that skipped the field would be
        // noticed.
        holderTemplate.AddComponent<Holder>().speed = 3f;
        // Makes EmitAfter + 1 copies and looks at the mode after each. If EmitAfter were 3, the
        // first three copies would leave it off and the fourth, at i = 3, would have to turn it
        // on.
        for (var i = 0; i <= ComponentCopier.EmitAfter; i++)
        {
            Assert.Equal(3f, EngineObject.Instantiate(holderTemplate).GetComponent<Holder>()!.speed);
            Assert.Equal(i >= ComponentCopier.EmitAfter, fresh.Emitted);
        }

        copier.UseEmitted(true);
        var late = EngineObject.Instantiate(template, canvas.transform).GetComponent<Guide>()!;
        Assert.Same(early.transform.GetChild(0).GetComponent<Image>(), early.fingerImage);
        Assert.Same(late.transform.GetChild(0).GetComponent<Image>(), late.fingerImage);
        Assert.Equal(early.guideType, late.guideType);
        Assert.NotSame(early.sequences, late.sequences);
    }

    /// <summary>A component copied only by the test of the switch to emitted copiers.</summary>
    public sealed class Holder : Component
    {
        public float speed = 1f;
    }

    /// <summary>A guide with its pulsing finger under a canvas, as a template.</summary>
    private static GameObject GuideTemplate()
    {
        var root = GameObject.NewTemplate("Guide");
        root.AddComponent<RectTransform>();
        var finger = GameObject.NewTemplate("FingerImage");
        finger.transform.SetParent(root.transform, false);
        var guide = root.AddComponent<Guide>();
        // The reference points into the template's own tree, so each copied guide must end up with
        // the image on its own child.
        guide.fingerImage = finger.AddComponent<Image>();
        guide.guideType = GuideType.Hold;
        return root;
    }

    [Fact]
    public void TwoCopiesOfTheGuideAnimateTheirOwnFingersAndDestroyingOneLeavesTheOther()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var template = GuideTemplate();
        var first = EngineObject.Instantiate(template, canvas.transform).GetComponent<Guide>()!;
        var second = EngineObject.Instantiate(template, canvas.transform).GetComponent<Guide>()!;
        // The guides have their sequences after this one frame: one each, keyed by their own
        // finger, while the template, which is never played, has none.
        t.Frames(1);

        Assert.NotSame(first.sequences, second.sequences);
        Assert.Equal(first.fingerImage!.gameObject, Assert.Single(first.sequences).Key);
        Assert.Equal(second.fingerImage!.gameObject, Assert.Single(second.sequences).Key);
        Assert.Empty(template.GetComponent<Guide>()!.sequences);

        EngineObject.Destroy(first.gameObject);
        // Destruction waits for the end of a frame, so one frame must pass before the survivor is
        // measured.
        t.Frames(1);
        var finger = second.fingerImage.transform;
        // If destroying the first guide had also ended the second one's sequence, this scale would
        // not change over the ten frames.
        var before = finger.LocalScale.X;
        t.Frames(10);
        Assert.NotEqual(before, finger.LocalScale.X);
        Assert.True(finger.LocalScale.X > 1f);
    }
}
