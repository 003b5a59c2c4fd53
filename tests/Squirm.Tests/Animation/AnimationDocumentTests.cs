/*
 * Checks that clip and controller documents written as JSON-like text load into playable
 * animation, and that a broken one yields a single message naming its path, its line and the
 * problem. Two tests go the whole way: they write documents to the engine's data folder, load them
 * through its resources, put the controller on a figure and step frames. The others hand text
 * straight to the readers and inspect the returned object and error, so no document is written for
 * them. The three sample texts are shared; the end-to-end tests depend on their paths, timings and
 * even line positions.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Animation.AnimationFixture;

namespace Squirm.Tests.Animation;

public sealed class AnimationDocumentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so documents, loaded resources
    /// and scene objects don't carry over from one case to the next.
    /// </summary>
    private readonly TestEngine t = new();

    public AnimationDocumentTests()
    {
        // Resource loads now read from the same folder that Write fills. Without this the loads of
        // "Person/walk" and the rest would not look where the documents are put.
        t.Engine.Resources.Files = new FolderResourceFiles(t.DataDirectory);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Puts a document at a path relative to the data folder, extension included, while loads name
    /// it without one. Documents must be written before the first load that needs them: the
    /// controller pulls in its clips while it is being read.
    /// </summary>
    private void Write(string path, string text)
    {
        var file = Path.Combine(t.DataDirectory, path);
        // WriteAllText does not create missing folders, and "Person/" does not exist in a new data
        // folder.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Exercises the lenient syntax too: a line comment and trailing commas must be accepted. One
    /// bone is addressed by path and the other by bare name, and the events stand out of time order
    /// on purpose. The leg's x goes 0, 1, 0 over the second, so it peaks at 0.5 s, just where the
    /// playing test looks.
    /// </summary>
    private const string Walk = """
        // a walk: the leg swings forward and back
        {
          "length": 1,
          "loop": true,
          "bones": {
            "Hips/Leg": { "position": [[0, 0, -1, 0], [0.5, 1, -1, 0], [1, 0, -1, 0]], },
            "spine.003": { "rotation": [[0, 0, 0, 0], [1, 0, 90, 0]] },
          },
          "events": [
            { "time": 0.5, "name": "Step" },
            { "time": 0.25, "function": "Footstep", "arg": 3 },
          ],
        }
        """;

    /// <summary>
    /// Covers both ways to write a state, a bare clip path or an object, and both kinds of fade
    /// length. "Blend" is the parameter's start value 0.5, halfway between walk at 0 and still at
    /// 1. "Person/still" is first named on the eighth line of this text, in "move"; a test expects
    /// that number, so adding or removing lines above it breaks that test.
    /// </summary>
    private const string Person = """
        {
          "parameters": { "run": "trigger", "idle": "trigger", "isMirror": false, "Blend": 0.5, "hitSpeedMul": 1 },
          "layers": [
            {
              "name": "Base Layer",
              "default": "idle",
              "states": {
                "move": { "blend": "Blend", "clips": [["Person/walk", 0], ["Person/still", 1]] },
                "idle": "Person/still",
              },
              "transitions": [
                { "from": "idle", "to": "move", "when": ["run"], "fade": 0.2 },
                { "from": "any", "to": "idle", "when": ["idle"], "fadeNormalized": 0.5 },
              ],
            },
            { "name": "UpperBody", "weight": 0.5, "mask": ["spine.003"], "states": { "idle": { "clip": "Person/still", "speedParameter": "hitSpeedMul" } } },
          ],
        }
        """;

    /// <summary>
    /// A single key is enough for a bone: the leg stays at its rest position for the 2 s. The
    /// length differs from the walk's so the two clips can be told apart by it.
    /// </summary>
    private const string Still = """{ "length": 2, "bones": { "Leg": { "position": [[0, 0, -1, 0]] } } }""";

    /// <summary>
    /// Follows one set of documents from text to moved bones: first the loaded objects, then a
    /// figure that plays them.
    /// </summary>
    [Fact]
    public void DocumentsLoadAsClipsAndControllersThatPlay()
    {
        Write("Person/walk.anim", Walk);
        Write("Person/still.anim", Still);
        Write("Person/Person.controller", Person);
        var walk = t.Engine.Resources.Load<AnimationClip>("Person/walk")!;
        Assert.Equal("walk", walk.Name);
        Assert.Equal(1f, walk.length);
        Assert.True(walk.isLooping);
        // The reader sorts events by time: "Footstep" at 0.25 s comes first although the document
        // lists it second. An event has either a name or a function, so the projection picks
        // whichever identifies it.
        Assert.Equal(new[] { "Footstep", "Step" }, walk.Events.Select(e => e.Name == "Step" ? "Step" : e.functionName));
        var controller = t.Engine.Resources.Load<RuntimeAnimatorController>("Person/Person")!;
        Assert.Equal(2, controller.layers.Count);
        // Three states use "Person/still", yet it counts once: the list holds distinct clips, with
        // lengths 1 and 2.
        Assert.Equal(new[] { 1f, 2f }, controller.animationClips.Select(c => c.length).OrderBy(l => l));
        // The controller must get the very clip loaded earlier, not a second copy read from the
        // same document.
        Assert.Same(walk, controller.animationClips.Single(c => c.Name == "walk"));

        var figure = Figure();
        var probe = figure.AddComponent<AnimationProbe>();
        var animator = Animate(figure, controller);
        Assert.Equal(0.5f, animator.GetFloat("Blend"));
        Assert.Equal(0.5f, animator.GetLayerWeight(1));
        // At 0 the blend gives the walk its full weight. Left at 0.5, the still clip would take
        // half and the leg's x would reach only 0.5.
        animator.SetFloat("Blend", 0f);
        animator.SetTrigger("run");
        // One frame takes the transition, 0.2 s of fade, then 0.3 s more: 0.5 s into the walk's pass.
        t.Frames(1, 0.1f);
        t.Frames(5, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("move"));
        // At 0.5 s the walk's middle key applies, which puts the leg at x = 1.
        Assert.Equal(1f, LegX(figure), 3);
        // The named event arrives through OnAnimationEvent, while the one with a function calls
        // Footstep with its "arg" of 3. Both lie within the first half second, so each is seen
        // once.
        Assert.Equal(new[] { "Step" }, probe.Events);
        Assert.Equal(new[] { 3f }, probe.Numbers);
        // The upper layer's clip moves no bone of its mask: the chest keeps the walk's turn, half of 90°.
        Assert.Equal(45f, Bone(figure, "spine.003").LocalEulerAngles.Y, 2);
    }

    [Theory]
    [InlineData("{ \"bones\": { \"Leg\": { \"positon\": [[0, 0, 0, 0]] } } }", 1, "the bone \"Leg\" has no setting \"positon\"")]
    [InlineData("{\n  \"length\": 1,\n  \"bones\": { \"Leg\": { \"position\": [[0, 0, 0, 0], [1.5, 0, 0, 0]] } }\n}", 3, "lies after the clip's end (1 s)")]
    [InlineData("{\n\"bones\": {\n\"Leg\": { \"rotation\": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] }\n}\n}", 3, "not in time order")]
    [InlineData("{\n\"bones\": { \"Leg\": { \"scale\": [[0, 1, 1]] } }\n}", 2, "must be [time, x, y, z]")]
    [InlineData("{\n\"length\": 1,\n\"events\": [\n{ \"time\": 2, \"name\": \"Hit\" }\n]\n}", 4, "an event at 2 s lies outside the clip")]
    [InlineData("{\n\"length\": 1,\n\"events\": [ { \"time\": 0.5 } ]\n}", 3, "needs a \"name\" or a \"function\"")]
    [InlineData("{\n\"length\": 1,\n\"length\": 2\n}", 3, "\"length\" is given twice (first on line 2)")]
    [InlineData("{\n\"loop\": yes\n}", 2, "unexpected word 'yes'")]
    [InlineData("{\n\"loop\": true\n", 1, "not closed with '}'")]
    [InlineData("", 1, "the document is empty")]
    [InlineData("{ \"length\": -1 }", 1, "\"length\" must be above 0")]
    [InlineData("{\n\"length\": 1e39\n}", 2, "1e39 is too large")]
    [InlineData("{ \"loop\": \u0001 }", 1, "unexpected character 01")]
    public void ABrokenClipDocumentNamesItsFileAndLine(string text, int line, string problem)
    {
        // The reader reports failure by returning null and filling in the error, without throwing.
        // The path only labels the message here; no such document exists on disk.
        var clip = AnimationClipReader.Read("resources/Person/bad.anim", text, out var error);
        Assert.Null(clip);
        Assert.NotNull(error);
        Assert.StartsWith($"resources/Person/bad.anim:{line}: ", error);
        Assert.Contains(problem, error);
    }

    [Theory]
    [InlineData("[", 200_000)]
    [InlineData("{\"a\": ", 100_000)]
    public void ADocumentNestedWithoutEndIsOneProblemAndNoCrash(string opening, int times)
    {
        var text = string.Concat(Enumerable.Repeat(opening, times));
        var clip = AnimationClipReader.Read("resources/Person/deep.anim", text, out var error);
        Assert.Null(clip);
        Assert.StartsWith("resources/Person/deep.anim:1: ", error);
        Assert.Contains("nested deeper than", error);
    }

    /// <summary>
    /// These rows are mostly well-formed text whose parts don't fit together: a transition to an
    /// unknown state, a condition on an undeclared parameter, or a test that doesn't suit the
    /// parameter's type. A float needs a comparison, so a bare "Blend" is refused; a trigger takes
    /// none, so "go &gt; 1" is refused as well.
    /// </summary>
    [Theory]
    [InlineData("{ \"layers\": [ { \"states\": { \"idle\": \"Person/gone\" } } ] }", 1, "the clip \"Person/gone\" cannot be loaded")]
    [InlineData("{\n\"layers\": [ {\n\"states\": { \"idle\": \"Person/still\" },\n\"transitions\": [ { \"from\": \"idle\", \"to\": \"run\", \"when\": [\"go\"] } ]\n} ]\n}", 4, "leads to \"run\", which is not a state")]
    [InlineData("{\n\"parameters\": { \"go\": \"trigger\" },\n\"layers\": [ { \"states\": { \"idle\": \"Person/still\" },\n\"transitions\": [ { \"from\": \"idle\", \"to\": \"idle\", \"when\": [\"og\"] } ] } ]\n}", 4, "tests \"og\", which is not among the \"parameters\"")]
    [InlineData("{\n\"parameters\": { \"Blend\": 0 },\n\"layers\": [ { \"states\": { \"idle\": \"Person/still\" },\n\"transitions\": [ { \"from\": \"idle\", \"to\": \"idle\", \"when\": [\"Blend\"] } ] } ]\n}", 4, "the float \"Blend\" is tested with a comparison")]
    [InlineData("{\n\"parameters\": { \"go\": \"trigger\" },\n\"layers\": [ { \"states\": { \"idle\": \"Person/still\" },\n\"transitions\": [ { \"from\": \"idle\", \"to\": \"idle\", \"when\": [\"go > 1\"] } ] } ]\n}", 4, "needs a float parameter, but \"go\" is a trigger")]
    [InlineData("{\n\"layers\": [ { \"states\": { \"idle\": \"Person/still\" },\n\"transitions\": [ { \"from\": \"idle\", \"to\": \"idle\" } ] } ]\n}", 3, "has neither \"when\" nor \"exitTime\"")]
    [InlineData("{\n\"layers\": [ {\n\"default\": \"run\",\n\"states\": { \"idle\": \"Person/still\" } } ]\n}", 3, "starts in \"run\", which is not one of its states")]
    [InlineData("{\n\"layers\": [ {\n\"mask\": [\"spine.003\"],\n\"states\": { \"idle\": \"Person/still\" } } ]\n}", 3, "\"mask\" is for upper layers")]
    [InlineData("{\n\"parameters\": { \"Blend\": \"number\" },\n\"layers\": [ ]\n}", 2, "the parameter \"Blend\" must be")]
    [InlineData("{\n\"layers\": [ { \"states\": {\n\"move\": { \"blend\": \"Speed\", \"clips\": [[\"Person/still\", 0]] }\n} } ]\n}", 3, "blends by \"Speed\", which is not a parameter")]
    [InlineData("{\n\"parameters\": { \"b\": 0 },\n\"layers\": [ { \"states\": {\n\"move\": { \"blend\": \"b\", \"clips\": [[\"Person/still\", 1], [\"Person/still\", 0]] }\n} } ]\n}", 4, "must rise")]
    [InlineData("{ \"layers\": [] }", 1, "the controller has no layer")]
    public void ABrokenControllerDocumentNamesItsFileAndLine(string text, int line, string problem)
    {
        var still = new AnimationClip("still");
        // The reader gets its clips through this callback. It knows one path and answers null for
        // others, which is how "Person/gone" becomes a clip that cannot be loaded.
        var controller = AnimatorControllerReader.Read("resources/Person/bad.controller", text, path => path == "Person/still" ? still : null, out var error);
        Assert.Null(controller);
        Assert.NotNull(error);
        Assert.StartsWith($"resources/Person/bad.controller:{line}: ", error);
        Assert.Contains(problem, error);
    }

    /// <summary>
    /// Loads the broken set for two figures, so a message repeated per load or per figure would
    /// show up in the count.
    /// </summary>
    [Fact]
    public void ABrokenDocumentIsOneLoggedLineAndTheFigureKeepsItsRestPose()
    {
        using var log = new LogLines();
        Write("Person/walk.anim", Walk);
        // Only the length value is damaged. The word stands without quotes, so the reader rejects
        // it as a word and not as a text of the wrong type.
        Write("Person/still.anim", Still.Replace("\"length\": 2", "\"length\": two"));
        Write("Person/Person.controller", Person);
        var a = Figure("a");
        var b = Figure("b");
        // Taken before an animator exists, so this is the rest position both figures must still
        // have at the end.
        var leg = Bone(a, "Leg").LocalPosition;
        foreach (var figure in new[] { a, b })
        {
            var animator = figure.AddComponent<Animator>();
            animator.runtimeAnimatorController = t.Engine.Resources.Load<RuntimeAnimatorController>("Person/Person");
            // Setting a trigger without a playable controller must be harmless and log nothing, or
            // the count below would exceed two.
            animator.SetTrigger("run");
        }
        t.Frames(10);
        Assert.Equal(leg, Bone(a, "Leg").LocalPosition);
        Assert.Equal(leg, Bone(b, "Leg").LocalPosition);
        // The clip's problem once, and the controller that cannot do without it once.
        Assert.Equal(2, log.Lines.Count);
        // The clip's line comes first because the clip is read, and fails, while the controller
        // that needs it is still being read.
        Assert.Equal("resources/Person/still.anim:1: unexpected word 'two' (texts need double quotes)", log.Lines[0]);
        // Reported at the first use, in "move". The later uses of the same clip add no lines of
        // their own.
        Assert.StartsWith("resources/Person/Person.controller:8: the clip \"Person/still\" cannot be loaded", log.Lines[1]);
    }
}
