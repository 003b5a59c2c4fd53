/*
 * Tests how level and material documents become objects. A level passes through two steps:
 * LevelDocument.Parse turns text into a tree of pieces with their lines and paths, and
 * LevelTemplates.Build turns that tree into a template object with the help of a piece registry.
 * Faults in either step must surface as LevelDocumentException with the line and field where they
 * are written, and the tables of bad documents pin both. Later tests cover how materials are
 * shared, replaced and tinted, and how the resource loader turns a bad document into null and one
 * logged error.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Course;

/// <summary>A course object of later work: registered as a piece kind, with fields of every kind a document sets.</summary>
public sealed class Pointer : Component
{
    /// <summary>
    /// Set by a reference such as {"ref": "Stage2/Block"}, a path of names below the root. A field
    /// of a component type, like pad, receives that component of the named object.
    /// </summary>
    public Transform? target;
    public GameObject[] marks = Array.Empty<GameObject>();
    public JumpTrigger? pad;
    public Material? look;
    public List<float> values = new();
    public Vector3 offset;
    /// <summary>
    /// The defaults here and below differ from the values the template test writes, so a member
    /// that was never set shows up there.
    /// </summary>
    public Color tint = Color.White;
    public int count;
    public bool on;
    public string label = "";
    public CameraClearFlags clear = CameraClearFlags.Nothing;

    /// <summary>
    /// A property among fields: a document sets it by name in the same way.
    /// </summary>
    public float Speed { get; set; }
}

public sealed class LevelDocumentTests : IDisposable
{
    /// <summary>
    /// Given to Parse as the document's path: errors begin with it, and a root without a name is
    /// called "Test" after it. Inside this class the name hides System.IO.File, so file access has
    /// to spell out the namespace.
    /// </summary>
    private const string File = "resources/Levels/Test.level";
    private readonly TestEngine t = new();

    public LevelDocumentTests()
    {
        // xUnit builds a new instance for each test, so this runs again and again; registering a
        // name a second time replaces the earlier entry and does not fail. It must come before any
        // Build that uses the kind.
        PieceRegistry.Current.Register("Pointer", static go => go.AddComponent<Pointer>());
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Parse is not given the registry, so a kind nobody registered can only be found out in Build.
    /// </summary>
    private static GameObject Build(string text) => LevelTemplates.Build(LevelDocument.Parse(text, File), PieceRegistry.Current);

    [Fact]
    public void ReadsPiecesWithTheirPlacementAndDefaults()
    {
        // Also shows what the format tolerates: a line comment before the object and trailing
        // commas in objects and arrays.
        var doc = LevelDocument.Parse("""
            // a designer's note
            {
              "name": "Meadow",
              "fields": { "AlienRunLevel": { "levelGoldMultiple": 2 } },
              "pieces": [
                {"piece": "Ground", "position": [0, -0.5, 20], "rotation": [0, 90, 0], "scale": [10, 1, 40], "layer": 12, "tag": "Floor"},
                {"piece": "Empty", "name": "Stage2", "active": false, "children": [
                  {"piece": "Wall", "name": "Block", "color": "FF8000",},
                ]},
              ],
            }
            """, File);
        var root = doc.Root;
        // The document has no "root" member, so the default kind is used.
        Assert.Equal(LevelDocument.DefaultRoot, root.Piece);
        Assert.Equal("Meadow", root.Name);
        Assert.Equal("levelGoldMultiple", Assert.Single(Assert.Single(root.Fields).Fields).Field);
        Assert.Equal(2, root.Children.Count);
        var ground = root.Children[0];
        // Without a "name" a piece is called after its kind.
        Assert.Equal(("Ground", "Ground"), (ground.Piece, ground.Name));
        Assert.Equal(new Vector3(0, -0.5f, 20), ground.Position);
        Assert.Equal(new Vector3(0, 90, 0), ground.Rotation);
        Assert.Equal(new Vector3(10, 1, 40), ground.Scale);
        Assert.Equal((12, "Floor", true), (ground.Layer, ground.Tag, ground.Active));
        Assert.Equal(6, ground.Line);
        var group = root.Children[1];
        Assert.False(group.Active);
        var block = Assert.Single(group.Children);
        // The path counts pieces from 0 and descends through children, in the same form the errors
        // use for their field.
        Assert.Equal(("Block", "FF8000", "pieces[1].children[0]"), (block.Name, block.Color, block.Path));
        // A missing scale reads as one, since zero would flatten the piece. A missing layer or tag
        // stays null, which lets the builder tell "not given" from a value and keep the kind's
        // own.
        Assert.Equal(Vector3.One, block.Scale);
        Assert.Null(block.Layer);
        Assert.Null(block.Tag);
    }

    [Fact]
    public void TheRootIsNamedAfterTheFileUnlessTheDocumentNamesIt()
    {
        // An empty object is a valid document; the name is the file name without folder or
        // extension.
        Assert.Equal("Test", LevelDocument.Parse("{}", File).Root.Name);
        Assert.Equal("Level", LevelDocument.Parse("{\"root\": \"Level\"}", File).Root.Piece);
    }

    public static TheoryData<string, int, string, string> Malformed => new()
    {
        { "", 1, "", "the document is empty" },
        { "{\n  \"pieces\": [\n    {\"piece\": \"Ground\" \"name\": \"a\"}\n  ]\n}", 3, "", "expected ',' or '}' after the value of \"piece\"" },
        { "{\n  \"pieces\": [\n    {\"piece\": \"Ground\"},\n    {\"piece\": \"Wall\",\n     \"scale\": [1, 2]}\n  ]\n}", 5, "pieces[1].scale", "expected an array of 3 numbers" },
        { "{\"pieces\": [\n {\"piece\": \"Wall\", \"positon\": [0, 0, 0]}]}", 2, "pieces[0].positon", "unknown member" },
        { "{\"pieces\": [\n\n {\"name\": \"Wall\"}]}", 3, "pieces[0]", "no \"piece\"" },
        { "{\"pieces\": [{\"piece\": \"\"}]}", 1, "pieces[0].piece", "the kind is empty" },
        { "{\"pieces\": [{\"piece\": \"Wall\",\n \"layer\": \"Grund\"}]}", 2, "pieces[0].layer", "no layer named \"Grund\"" },
        { "{\"pieces\": [{\"piece\": \"Wall\", \"layer\": 32}]}", 1, "pieces[0].layer", "from 0 to 31" },
        { "{\"pieces\": [{\"piece\": \"Wall\",\n \"color\": \"orange\"}]}", 2, "pieces[0].color", "RRGGBB" },
        { "{\"pieces\": [{\"piece\": \"Wall\", \"active\": 1}]}", 1, "pieces[0].active", "true or false" },
        { "{\"name\": \"a\",\n \"name\": \"b\"}", 2, "name", "given twice (first on line 1)" },
        { "{\"pieces\": {\"piece\": \"Wall\"}}", 1, "pieces", "expected an array of pieces" },
        { "{\"pieces\": [{\"piece\": \"Wall\", \"fields\": {\"JumpTrigger\": 5}}]}", 1, "pieces[0].fields.JumpTrigger", "expected an object of field values" },
        { "[]", 1, "", "the document must be an object" },
        { "{}\n{}", 2, "", "unexpected '{' after the end of the document" },
        // Numbers no float can hold: too large for a float, too large even for a double (read as infinity).
        { "{\"pieces\": [{\"piece\": \"Wall\",\n \"scale\": [1e39, 1, 1]}]}", 2, "pieces[0].scale[0]", "1e39 is too large" },
        { "{\"pieces\": [{\"piece\": \"Wall\", \"position\": [0, -4e38, 0]}]}", 1, "pieces[0].position[1]", "-4e38 is too large" },
        { "{\"pieces\": [{\"piece\": \"Wall\", \"rotation\": [0, 0,\n 1e400]}]}", 2, "pieces[0].rotation[2]", "1e400 is too large" },
        { "{\"fields\": {\"AlienRunLevel\": {\n\"levelGoldMultiple\": 1E+309}}}", 2, "fields.AlienRunLevel.levelGoldMultiple", "too large" },
    };

    public static TheoryData<string, byte[]> Damaged()
    {
        var good = System.Text.Encoding.UTF8.GetBytes("{\n  \"pieces\": [\n    {\"piece\": \"Ground\", \"scale\": [8, 1, 40]}\n  ]\n}\n");
        var garbage = new byte[600];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(5).NextBytes(garbage);
        var flipped = (byte[])good.Clone();
        // 0xC3 opens a two-byte UTF-8 sequence. The document is plain ASCII, so the byte after it
        // cannot continue the sequence and decoding has to fail.
        flipped[good.Length / 2] = 0xC3;
        // The row of 5000 open brackets guards against unbounded recursion: a stack overflow
        // cannot be caught in .NET and would end the whole test run, so the reader must stop at a
        // depth limit and report it like other damage.
        return new TheoryData<string, byte[]>
        {
            { "cut in the middle", good[..(good.Length / 2)] },
            { "binary garbage", garbage },
            { "a broken UTF-8 sequence", flipped },
            { "zeros", new byte[256] },
            { "nested deeper than any level", System.Text.Encoding.UTF8.GetBytes(new string('[', 5000)) },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileGivesTheOneDocumentError(string what, byte[] bytes)
    {
        // Assert.Throws wants exactly this type, so a JSON, decoding or index exception that slips
        // through fails the test.
        var e = Assert.Throws<LevelDocumentException>(() => LevelDocument.Parse(bytes, File));
        // Only the file prefix and the single line are checked, since damaged bytes have no line
        // worth fixing in a table.
        Assert.StartsWith(File + ":", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The label is there to tell the rows apart in test output; reading it here keeps the
        // parameter in use.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void TheLargestNumbersAFloatHoldsAreRead()
    {
        // 3.4e38 lies just below the largest float, about 3.4028e38. 1e-50 is smaller than the
        // smallest float and becomes 0: a number too small is rounded, while one too large, such
        // as 1e39, is an error.
        var root = LevelDocument.Parse("{\"pieces\": [{\"piece\": \"Wall\", \"scale\": [3.4e38, -3.4e38, 1e-50]}]}", File).Root;
        Assert.Equal(new System.Numerics.Vector3(3.4e38f, -3.4e38f, 0f), root.Children[0].Scale);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedDocumentGivesOneErrorWithTheLineAndTheField(string text, int line, string field, string problem)
    {
        var e = Assert.Throws<LevelDocumentException>(() => LevelDocument.Parse(text, File));
        // The place is compared exactly, the problem below only by a fragment, so its wording may
        // grow without breaking rows.
        Assert.Equal((File, line, field), (e.File, e.Line, e.Field));
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith(File + ":" + line + ": ", e.Message);
    }

    public static TheoryData<string, int, string, string> Unbuildable => new()
    {
        { "{\"pieces\": [\n {\"piece\": \"Ground\"},\n {\"name\": \"x\",\n  \"piece\": \"Gatee\"}]}", 4, "pieces[1].piece", "unknown piece \"Gatee\" (known: " },
        { "{\"root\": \"Course\"}", 1, "root", "unknown piece \"Course\"" },
        { "{\"pieces\": [{\"piece\": \"Wall\",\n \"fields\": {\"JumpTrigger\": {\"jumpHeight\": 3}}}]}", 2, "pieces[0].fields.JumpTrigger", "has no component JumpTrigger (it has: Transform, MeshRenderer" },
        { "{\"pieces\": [{\"piece\": \"JumpPad\", \"fields\": {\"JumpTrigger\": {\n \"jumpHieght\": 3}}}]}", 2, "pieces[0].fields.JumpTrigger.jumpHieght", "JumpTrigger has no field jumpHieght" },
        { "{\"pieces\": [{\"piece\": \"JumpPad\", \"fields\": {\"JumpTrigger\": {\"jumpHeight\": \"high\"}}}]}", 1, "pieces[0].fields.JumpTrigger.jumpHeight", "expected a number, not \"high\"" },
        { "{\"fields\": {\"AlienRunLevel\": {\"isEnableFog\": 0.5}}}", 1, "fields.AlienRunLevel.isEnableFog", "expected a whole number, not 0.5" },
        { "{\"fields\": {\"AlienRunLevel\": {\"cameraClearFlags\": \"Sky\"}}}", 1, "fields.AlienRunLevel.cameraClearFlags", "one of Skybox, SolidColor, Depth, Nothing" },
        { "{\"pieces\": [{\"piece\": \"Pointer\", \"fields\": {\"Pointer\": {\"target\": {\"ref\": \"Nowhere\"}}}}]}", 1, "pieces[0].fields.Pointer.target", "nothing is named \"Nowhere\"" },
        { "{\"pieces\": [{\"piece\": \"Pointer\", \"fields\": {\"Pointer\": {\"pad\": {\"ref\": \"Pointer\"}}}}]}", 1, "pieces[0].fields.Pointer.pad", "\"Pointer\" has no JumpTrigger" },
        { "{\"pieces\": [{\"piece\": \"Pointer\", \"fields\": {\"Pointer\": {\"look\": {\"resource\": \"Materials/None\"}}}}]}", 1, "pieces[0].fields.Pointer.look", "no Material resource \"Materials/None\"" },
        { "{\"pieces\": [{\"piece\": \"Pointer\", \"fields\": {\"Pointer\": {\"target\": \"Wall\"}}}]}", 1, "pieces[0].fields.Pointer.target", "{\"ref\": " },
        { "{\"pieces\": [{\"piece\": \"Pointer\", \"fields\": {\"Pointer\": {\"values\": [1, \"2\"]}}}]}", 1, "pieces[0].fields.Pointer.values[1]", "expected a number" },
        { "{\"pieces\": [{\"piece\": \"Pointer\", \"fields\": {\"Pointer\": {\"count\": 3000000000}}}]}", 1, "pieces[0].fields.Pointer.count", "fits a Int32" },
        { "{\"pieces\": [{\"piece\": \"TurnMarker\", \"color\": \"FF0000\"}]}", 1, "pieces[0].color", "has no mesh to colour" },
        { "{\"pieces\": [{\"piece\": \"Wall\", \"material\": \"Materials/None\"}]}", 1, "pieces[0].material", "no material resource" },
    };

    [Theory]
    [MemberData(nameof(Unbuildable))]
    public void APieceThatCannotBeBuiltIsReportedWhereItIsWritten(string text, int line, string field, string problem)
    {
        // Build covers parsing as well, so the error may come from either step; what matters is
        // that the place is right.
        var e = Assert.Throws<LevelDocumentException>(() => Build(text));
        Assert.Equal((line, field), (e.Line, e.Field));
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void TheTemplatePlacesPiecesWithTheirTransformsLayersTagsAndFields()
    {
        // The Pointer at the end refers to other pieces by name, including Block inside the
        // inactive Stage2, so references must be found whether or not their target is active.
        var template = Build("""
            {
              "name": "Course",
              "fields": { "AlienRunLevel": { "isEnableFog": 1, "fogStartDistance": 12.5, "cameraClearFlags": "SolidColor",
                                             "cameraBackground": "102030", "levelGoldMultiple": 2 } },
              "pieces": [
                {"piece": "Ground", "name": "Floor", "position": [1, -0.5, 20], "rotation": [0, 90, 0], "scale": [10, 1, 40]},
                {"piece": "JumpPad", "position": [0, 0.5, 30], "layer": "LimitBlock", "tag": "Pad",
                 "fields": { "JumpTrigger": { "jumpHeight": 7 } }},
                {"piece": "Empty", "name": "Stage2", "position": [0, 0, 100], "active": false, "children": [
                  {"piece": "Wall", "name": "Block", "position": [0, 1, 5]}
                ]},
                {"piece": "Pointer", "fields": { "Pointer": {
                  "target": {"ref": "Stage2/Block"}, "marks": [{"ref": "Floor"}, {"ref": "JumpPad"}], "pad": {"ref": "JumpPad"},
                  "values": [1, 2.5], "offset": [1, 2, 3], "tint": [0.5, 0.25, 1], "count": 4, "on": true, "label": "go",
                  "clear": "Depth", "Speed": 3 } }}
              ]
            }
            """);

        // A template belongs to no scene and counts as inactive, though its own pieces keep their
        // active flags. A level enters the world only when the template is instantiated.
        Assert.Null(template.Scene);
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal("Course", template.Name);
        var level = template.GetComponent<AlienRunLevel>()!;
        Assert.Equal((1, 12.5f, CameraClearFlags.SolidColor, 2f), (level.isEnableFog, level.fogStartDistance, level.cameraClearFlags, level.levelGoldMultiple));
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), level.cameraBackground);
        // The document leaves fogEndDistance out, and NaN marks it as not set, apart from every
        // real distance. It needs IsNaN, since == is false for NaN even against itself.
        Assert.True(float.IsNaN(level.fogEndDistance));

        var floor = template.transform.Find("Floor")!;
        Assert.Equal(new Vector3(1, -0.5f, 20), floor.LocalPosition);
        Assert.Equal(new Vector3(10, 1, 40), floor.LocalScale);
        // The yaw of 90 turns forward to +X; the sine and cosine leave a rounding error, hence a
        // tolerance where the plain vectors are compared exactly.
        Assert.True(Vector3.Distance(Vector3.UnitX, floor.Forward) < 1e-5f);
        // No layer is written for this piece, so it keeps the one its kind sets. Block below does
        // the same with Obstacle.
        Assert.Equal(GameLayers.Ground, floor.gameObject.Layer);

        var pad = template.transform.Find("JumpPad")!.gameObject;
        Assert.Equal(("Pad", GameLayers.LimitBlock), (pad.Tag, pad.Layer));
        // The kind builds a child of its own, also called "Pad" like the tag. A layer from the
        // document must reach such children too, or the parts of one piece would end up on
        // different layers.
        Assert.Equal(GameLayers.LimitBlock, pad.transform.Find("Pad")!.gameObject.Layer);
        Assert.Equal(7f, pad.GetComponent<JumpTrigger>()!.jumpHeight);

        var stage2 = template.transform.Find("Stage2")!.gameObject;
        Assert.False(stage2.ActiveSelf);
        var block = stage2.transform.Find("Block")!;
        Assert.Equal(new Vector3(0, 1, 5), block.LocalPosition);
        Assert.Equal(GameLayers.Obstacle, block.gameObject.Layer);
        // Switching the group off leaves the child's own flag on, so activating Stage2 later
        // brings Block back with it.
        Assert.True(block.gameObject.ActiveSelf);

        var pointer = template.transform.Find("Pointer")!.GetComponent<Pointer>()!;
        // Same and not merely equal: the reference must lead to the object in this very template.
        Assert.Same(block, pointer.target);
        Assert.Equal(new[] { floor.gameObject, pad }, pointer.marks);
        Assert.Same(pad.GetComponent<JumpTrigger>(), pointer.pad);
        Assert.Equal(new List<float> { 1, 2.5f }, pointer.values);
        // Three numbers give a colour without alpha, which then becomes 1.
        Assert.Equal((new Vector3(1, 2, 3), new Color(0.5f, 0.25f, 1f, 1f)), (pointer.offset, pointer.tint));
        Assert.Equal((4, true, "go", CameraClearFlags.Depth, 3f), (pointer.count, pointer.on, pointer.label, pointer.clear, pointer.Speed));
    }

    [Fact]
    public void PiecesOfOneColourShareOneMaterialNamedAsTheKindsAndTheKindKeepsItsOwn()
    {
        var template = Build("""
            {"pieces": [
              {"piece": "Ground", "name": "A", "color": "FF0000"},
              {"piece": "Ground", "name": "B", "color": "FF0000"},
              {"piece": "Ground", "name": "C", "color": "0000FF"},
              {"piece": "Ground", "name": "D"}
            ]}
            """);
        // Reads the shared material because the assertions below compare instances; two equal
        // copies would not be sharing.
        Material Of(string name) => template.transform.Find(name)!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(Of("A"), Of("B"));
        Assert.NotSame(Of("A"), Of("C"));
        // The tinted material keeps the kind's name, so code that looks materials up by name still
        // recognises it.
        Assert.Equal((Color.Red, "Ground"), (Of("A").color, Of("A").Name));
        Assert.Equal(Color.Blue, Of("C").color);
        // D has no colour of its own. Had the tint been written into the kind's material and not
        // into a copy, D would have changed along with A, B or C.
        Assert.NotEqual(Color.Red, Of("D").color);
        Assert.Equal("Ground", Of("D").Name);
    }

    [Fact]
    public void AMaterialResourceReplacesTheKindsMaterialAndMayBeTinted()
    {
        var snow = new Material("Snow") { color = Color.White };
        t.Engine.Resources.Register("Materials/Snow", () => snow);
        var template = Build("""
            {"pieces": [
              {"piece": "Wall", "name": "Plain", "material": "Materials/Snow"},
              {"piece": "FinishLine", "name": "Tinted", "material": "Materials/Snow", "color": "00FF00"}
            ]}
            """);
        // Without a colour the resource itself is used, not a copy.
        Assert.Same(snow, template.transform.Find("Plain")!.GetComponent<MeshRenderer>()!.SharedMaterial);
        // A piece can be made of several meshes, and the tint has to reach each; true includes
        // inactive ones, which matters as the template is inactive.
        foreach (var renderer in template.transform.Find("Tinted")!.gameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            Assert.Equal(("Snow", Color.Green), (renderer.SharedMaterial!.Name, renderer.SharedMaterial.color));
        }
        // The tint went to a copy: the registered resource stays white for other users.
        Assert.Equal(Color.White, snow.color);
    }

    [Fact]
    public void APieceRegisteredLaterReplacesTheKindOfThatName()
    {
        // A registry of its own keeps the doubled Gate out of the current one. The default root
        // has to be registered here as well, because the document names no other and Build needs
        // it.
        var registry = new PieceRegistry();
        registry.Register("AlienRunLevel", static go => go.AddComponent<AlienRunLevel>());
        registry.Register("Gate", static go => go.Tag = "Gate");
        registry.Register("Gate", static go => go.Tag = "Door");
        var template = LevelTemplates.Build(LevelDocument.Parse("{\"pieces\": [{\"piece\": \"Gate\"}]}", File), registry);
        Assert.Equal("Door", template.transform.Find("Gate")!.gameObject.Tag);
        // The replaced kind is listed once, so a second registration overwrites and does not add.
        Assert.Equal(new List<string> { "AlienRunLevel", "Gate" }, registry.Names());
    }

    [Fact]
    public void ResourcesLoadDocumentsAsTemplatesAndABadOneAsNothingWithOneError()
    {
        var dir = Path.Combine(t.DataDirectory, "resources");
        Directory.CreateDirectory(Path.Combine(dir, "Levels"));
        // One good document, one with a single number where scale needs three, and one text file
        // that is no level at all.
        System.IO.File.WriteAllText(Path.Combine(dir, "Levels", "Good.level"), "{\"pieces\": [{\"piece\": \"Ground\"}]}");
        System.IO.File.WriteAllText(Path.Combine(dir, "Levels", "Bad.level"), "{\n\"pieces\": [\n{\"piece\": \"Ground\", \"scale\": 2}]}");
        System.IO.File.WriteAllText(Path.Combine(dir, "Levels", "Notes.txt"), "not a level");
        t.Engine.Resources.Files = new FolderResourceFiles(dir);
        // Teaches the engine's resources to answer a request for a GameObject with a level
        // document. Before this call they would have no way to build one.
        LevelTemplates.Install(t.Engine);
        var errors = new List<string>();
        // Collects error lines only; the sink is removed at the end of the test, so later tests do
        // not write into this list.
        using var sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(line);
            }
        });

        var good = Resources.Load<GameObject>("Levels/Good")!;
        Assert.NotNull(good.GetComponent<AlienRunLevel>());
        // A second load returns the same template, so a caller that changes it changes it for
        // everyone; instantiate it to get a copy.
        Assert.Same(good, Resources.Load<GameObject>("Levels/Good"));
        // The parser's exception does not reach the caller: the load gives null and the error goes
        // to the log.
        Assert.Null(Resources.Load<GameObject>("Levels/Bad"));
        // A text file asked for as a GameObject is null without an error, as the single entry
        // checked below proves, yet it loads as text.
        Assert.Null(Resources.Load<GameObject>("Levels/Notes"));
        Assert.Equal("not a level", Resources.Load<TextAsset>("Levels/Notes")!.Text);
        var error = Assert.Single(errors);
        Assert.Contains("resources/Levels/Bad.level:3: pieces[0].scale: expected an array of 3 numbers, not 2", error);
    }

    [Fact]
    public void AMaterialDocumentGivesANamedMaterial()
    {
        // Material documents allow trailing commas too, and take their name from the argument and
        // not from the text.
        var m = MaterialDocuments.Parse(System.Text.Encoding.UTF8.GetBytes("""
            { "color": "FF000080", "shader": "Unlit", "renderQueue": 3000,
              "colors": { "_TopColor": "0000FF" }, "floats": { "_Mode": 2 }, }
            """), "resources/Materials/Glass.json", "Glass");
        Assert.Equal(("Glass", "Unlit", 3000), (m.Name, m.Shader, m.RenderQueue));
        // Eight digits carry alpha last: FF, 00, 00, 80 is 255, 0, 0, 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), m.color);
        Assert.Equal(Color.Blue, m.GetColor("_TopColor"));
        // The document has no member for blending, so Fade is derived from the values it does
        // give.
        Assert.Equal(BlendKind.Fade, m.Blend);
    }

    [Theory]
    [InlineData("{\"colour\": \"FF0000\"}", 1, "colour", "unknown member")]
    [InlineData("{\n\"color\": \"red\"}", 2, "color", "RRGGBB")]
    [InlineData("{\"shader\": \"Toon\"}", 1, "shader", "\"Standard\" or \"Unlit\"")]
    [InlineData("{\"floats\": {\"_Mode\": \"fade\"}}", 1, "floats._Mode", "expected a number")]
    [InlineData("{\"renderQueue\": 2.5}", 1, "renderQueue", "whole number")]
    [InlineData("[1]", 1, "", "must be an object")]
    public void AMalformedMaterialIsReportedWhereItIsWritten(string text, int line, string field, string problem)
    {
        // Materials fail with the same exception as levels, with field paths built the same way,
        // such as "floats._Mode" for an entry inside "floats".
        var e = Assert.Throws<LevelDocumentException>(() => MaterialDocuments.Parse(System.Text.Encoding.UTF8.GetBytes(text), "m.json", "m"));
        Assert.Equal((line, field), (e.Line, e.Field));
        Assert.Contains(problem, e.Problem);
    }
}
