/*
 * Checks that the one mesh a FigureMesh lays shows the same triangles as the figure's separate
 * parts would. PartTriangles derives the expected list from the part renderers and LaidTriangles
 * reads the laid mesh back. Both give world-space corners, a normal and colour bytes in drawing
 * order, and SameTriangles compares them index by index. A typical test makes a figure, steps a
 * few frames, changes its pose, materials or visibility, and calls Build with an eye position and
 * a pixel scale. The last two tests call no Build and watch what the engine's own frames do,
 * without and with a renderer.
 */
using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Characters;

public sealed class FigureMeshTests : IDisposable
{
    private readonly CrowdFixture crowd = new();

    public void Dispose() => crowd.Dispose();

    private static readonly Vector3 Near = new(0f, 1.5f, -6f);
    /// <summary>
    /// Stands 10 units past LowPolyMeshes.FarDistance, so the eye is beyond that distance from a
    /// figure near the origin.
    /// </summary>
    private static readonly Vector3 Far = new(0f, 1.5f, -LowPolyMeshes.FarDistance - 10f);

    /// <summary>
    /// Splits the renderers under a person into the merged drawing and the parts. The merged
    /// renderer sits under the person too and must be filtered out, or its triangles would be
    /// expected a second time. Inactive parts are included.
    /// </summary>
    private static (FigureMesh Figure, MeshRenderer[] Parts) Figure(AIPerson person)
    {
        var figure = person.GetComponent<FigureMesh>()!;
        var parts = person.GetComponentsInChildren<MeshRenderer>(true).Where(r => r != figure.Drawn).ToArray();
        return (figure, parts);
    }

    /// <summary>
    /// Every triangle of the parts that the drawing shows from <paramref name="eye"/> (a front face winds clockwise seen
    /// from outside: its cross(b - a, c - a) points at the eye), in world space with its part's colour bytes.
    /// </summary>
    internal static List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N, (byte, byte, byte))> PartTriangles(IEnumerable<MeshRenderer> parts, Vector3 eye)
    {
        var list = new List<(Vector3, Vector3, Vector3, Vector3, (byte, byte, byte))>();
        foreach (var part in parts)
        {
            // The mesh depends on the eye, so the expected triangles must be taken from the same
            // eye that is passed to Build.
            var mesh = part.MeshSeenFrom(eye)!;
            var world = part.transform.LocalToWorldMatrix;
            var c = Bytes(part.SharedMaterial!.color);
            var normals = NormalMatrix(world);
            for (var i = 0; i < mesh.IndexCount; i += 3)
            {
                var a = Vector3.Transform(mesh.Vertices[mesh.Triangles[i]], world);
                var b = Vector3.Transform(mesh.Vertices[mesh.Triangles[i + 1]], world);
                var cc = Vector3.Transform(mesh.Vertices[mesh.Triangles[i + 2]], world);
                // Worked out from world-space corners, so a mirrored scale, which reverses the
                // winding, is taken into account. The comparison is strict: a triangle seen
                // exactly edge-on gives 0 and is left out.
                if (Vector3.Dot(Vector3.Cross(b - a, cc - a), eye - a) > 0f)
                {
                    // The normal of the first corner stands for the whole triangle, as it does in
                    // LaidTriangles.
                    list.Add((a, b, cc, Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[mesh.Triangles[i]], normals)), c));
                }
            }
        }
        return list;
    }

    /// <summary>
    /// Reads the laid mesh back in the form PartTriangles gives. It makes no test for facing, so a
    /// triangle that was laid although it is turned away from the eye shows up as a surplus in
    /// SameTriangles.
    /// </summary>
    internal static List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N, (byte, byte, byte))> LaidTriangles(FigureMesh figure)
    {
        var mesh = figure.LaidMesh!;
        var world = figure.Drawn!.transform.LocalToWorldMatrix;
        var normals = NormalMatrix(world);
        var list = new List<(Vector3, Vector3, Vector3, Vector3, (byte, byte, byte))>();
        for (var i = 0; i < mesh.IndexCount; i += 3)
        {
            var a = mesh.Triangles[i];
            // The drawing takes vertex colour bytes by truncation.
            var c = mesh.Colors[a];
            // Parts have their colours rounded but vertex colours are truncated: 0.5 is 127.5,
            // which gives 128 one way and 127 the other. The laid mesh must therefore hold values
            // that truncate to the rounded byte.
            list.Add((Vector3.Transform(mesh.Vertices[a], world), Vector3.Transform(mesh.Vertices[mesh.Triangles[i + 1]], world),
                Vector3.Transform(mesh.Vertices[mesh.Triangles[i + 2]], world), Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[a], normals)),
                ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255))));
        }
        return list;
    }

    // Normals go by the inverse transpose, as the drawing carries them.
    private static Matrix4x4 NormalMatrix(Matrix4x4 world)
    {
        // Under an uneven scale the world matrix itself would tilt normals off their surfaces. The
        // translation ends up in the fourth column after transposing, which TransformNormal does
        // not read.
        Matrix4x4.Invert(world, out var inverse);
        return Matrix4x4.Transpose(inverse);
    }

    // As the drawing sends a material's colour: rounded.
    private static (byte, byte, byte) Bytes(Color c) => ((byte)(c.R * 255 + 0.5f), (byte)(c.G * 255 + 0.5f), (byte)(c.B * 255 + 0.5f));

    /// <summary>
    /// Compares by index, so the laid mesh must keep the order of the parts and of the triangles
    /// within each part, not merely hold the same set. The count is checked first, which also keeps
    /// the indexing in range. Positions and normals have a small tolerance; colour bytes have none.
    /// </summary>
    internal static void SameTriangles(List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N, (byte, byte, byte) Color)> expected, List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N, (byte, byte, byte) Color)> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector3.Distance(expected[i].A, actual[i].A) < 1e-4f && Vector3.Distance(expected[i].B, actual[i].B) < 1e-4f
                && Vector3.Distance(expected[i].C, actual[i].C) < 1e-4f, $"triangle {i} is not where its part draws it");
            Assert.True(Vector3.Distance(expected[i].N, actual[i].N) < 1e-3f, $"triangle {i} is not lit as its part is");
            Assert.Equal(expected[i].Color, actual[i].Color);
        }
    }

    /// <summary>
    /// The cases are the index of the look, whether the eye is far off, and whether the figure is
    /// mirrored.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(3, false, false)]
    [InlineData(5, true, false)]
    [InlineData(2, false, true)]
    public void TheLaidMeshIsEveryPartInItsPoseAndColourAsSeenFromTheEye(int look, bool far, bool mirrored)
    {
        var person = CrowdFixture.Person(new Vector3(1f, 0f, 2f), look: look);
        person.transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        if (mirrored)
        {
            // A mirrored figure winds every face the other way round.
            person.transform.LocalScale = new Vector3(-1f, 1f, 1f);
        }
        crowd.Frames(2);
        var (figure, parts) = Figure(person);
        // A pose of its own: an arm raised and bent, the head turned.
        person.transform.GetChildByName("upper_arm.L")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.2f);
        person.transform.GetChildByName("forearm.L")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.8f);
        person.transform.GetChildByName(PersonFigure.HeadBone)!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var eye = far ? Far : Near;

        // With a pixel scale of 0 no part is left out for being small, so all parts are expected
        // in the comparison.
        figure.Build(eye, 0f);

        SameTriangles(PartTriangles(parts, eye), LaidTriangles(figure));
        // Only the corners of the laid faces are laid.
        var used = new bool[figure.LaidMesh!.VertexCount];
        for (var i = 0; i < figure.LaidMesh.IndexCount; i++)
        {
            used[figure.LaidMesh.Triangles[i]] = true;
        }
        Assert.All(used, Assert.True);
        Assert.True(figure.Merging);
        // The drawing must change hands completely: with both visible the figure would be drawn
        // twice, with neither it would vanish.
        Assert.True(figure.Drawn!.visible);
        Assert.All(parts, p => Assert.False(p.visible));
        Assert.Same(FigureMesh.SharedMaterial(), figure.Drawn.SharedMaterial);
        Assert.True(figure.LaidMesh!.IsDynamic);
    }

    [Fact]
    public void TheLaidMeshFollowsThePoseAndColourFromBuildToBuild()
    {
        var person = CrowdFixture.Person(Vector3.Zero);
        crowd.Frames(2);
        var (figure, parts) = Figure(person);
        figure.Build(Near, 0f);
        var thigh = person.transform.GetChildByName("thigh.R")!;
        thigh.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f);
        var shirt = parts.First(p => p.gameObject.Name == "Chest").SharedMaterial!;
        // The colour is changed inside the material the part already has. Build therefore has to
        // read the colour again each time; seeing the same material as before does not mean that
        // nothing changed.
        shirt.color = new Color(0.2f, 0.9f, 0.4f);
        person.transform.Position = new Vector3(3f, 0f, 1f);

        figure.Build(Near, 0f);

        SameTriangles(PartTriangles(parts, Near), LaidTriangles(figure));

        // Seen from behind and above, other faces are turned towards the eye.
        var behind = new Vector3(2f, 4f, 9f);
        // Only the eye differs from the build before, so the choice of faces cannot be kept from
        // one build to the next.
        figure.Build(behind, 0f);

        SameTriangles(PartTriangles(parts, behind), LaidTriangles(figure));
    }

    [Fact]
    public void PartsUnderAPixelAcrossAreLeftOutAsTheDrawingLeavesThemOut()
    {
        var person = CrowdFixture.Person(Vector3.Zero);
        crowd.Frames(2);
        var (figure, parts) = Figure(person);
        var eye = new Vector3(0f, 1.5f, -60f);
        // A small view: the eyes (a few hundredths of a unit) are far under a pixel there, the chest is not.
        const float pixelScale = 400f;

        figure.Build(eye, pixelScale);

        var kept = parts.Where(p => Spans(p, eye, pixelScale)).ToArray();
        // These two checks make sure that the view really splits the parts; with all of them kept
        // or all left out, the comparison would prove little.
        Assert.Contains(parts, p => p.gameObject.Name == "Eye.L" && !kept.Contains(p));
        Assert.Contains(kept, p => p.gameObject.Name == "Chest");
        SameTriangles(PartTriangles(kept, eye), LaidTriangles(figure));
        // Parts too small to be laid are hidden as well. Being left out of the mesh does not give
        // a part its own drawing back.
        Assert.All(parts, p => Assert.False(p.visible));
    }

    /// <summary>
    /// Tells whether a part is large enough to be laid: half the diagonal of its world box, times
    /// pixelScale over the distance, must reach SmallestPixelRadius. At a scale of 400 and 60 units
    /// away, the half diagonal has to be at least 0.15 times that radius. Multiplying by the
    /// distance instead of dividing avoids a division by zero when the eye is at the centre.
    /// </summary>
    private static bool Spans(MeshRenderer part, Vector3 eye, float pixelScale)
    {
        var b = part.MeshSeenFrom(eye)!.bounds;
        var box = ViewFrustum.WorldBounds(b.min, b.max, part.transform.LocalToWorldMatrix);
        return box.extents.Length() * pixelScale >= FigureMesh.SmallestPixelRadius * Vector3.Distance(eye, box.center);
    }

    [Fact]
    public void PartsThatAreMoreThanAPlainColourOrHiddenKeepTheirOwnDrawing()
    {
        var person = CrowdFixture.Person(Vector3.Zero);
        crowd.Frames(2);
        var (figure, parts) = Figure(person);
        var glass = parts.First(p => p.gameObject.Name == "Head");
        var see = new Material("See-through") { color = new Color(1f, 1f, 1f, 0.5f) };
        see.SetFloat("_Mode", 3f);
        // The laid mesh is drawn with one shared material, so a part that needs a see-through
        // material of its own cannot go into it.
        glass.SharedMaterial = see;
        var hidden = parts.First(p => p.gameObject.Name == "Belly");
        // Hidden by the test and not by the figure. Build has to tell the two apart: it must
        // neither lay this part nor make it visible again.
        hidden.visible = false;

        figure.Build(Near, 0f);

        Assert.True(glass.visible);
        Assert.False(hidden.visible);
        SameTriangles(PartTriangles(parts.Where(p => p != glass && p != hidden), Near), LaidTriangles(figure));

        // Back to a plain colour: laid again.
        glass.SharedMaterial = FigureBuilder.Paint("Skin", PersonLook.All[0].Skin);
        // The figure has to look at the materials again on each build, so a part can return to the
        // mesh after it has been drawn on its own.
        figure.Build(Near, 0f);
        Assert.False(glass.visible);
        SameTriangles(PartTriangles(parts.Where(p => p != hidden), Near), LaidTriangles(figure));
    }

    [Fact]
    public void TurnedOffTheFigureGivesThePartsBackTheirDrawing()
    {
        var person = CrowdFixture.Person(Vector3.Zero);
        crowd.Frames(2);
        var (figure, parts) = Figure(person);
        figure.Build(Near, 0f);

        figure.enabled = false;
        crowd.Frames();

        Assert.False(figure.Merging);
        Assert.False(figure.Drawn!.visible);
        // Build had hidden the parts, so turning the figure off must show them again, or nothing
        // of the person would be drawn.
        Assert.All(parts, p => Assert.True(p.visible));
    }

    [Fact]
    public void CopiesOfATemplatePersonLayMeshesOfTheirOwn()
    {
        var template = GameObject.NewTemplate("Person1");
        // The person is made on the template, so both copies get their FigureMesh by being copied
        // and not by a MakePerson call of their own.
        Crowd.MakePerson(template, PersonLook.All[0]);
        var a = EngineObject.Instantiate(template);
        a.transform.Position = new Vector3(-2f, 0f, 0f);
        var b = EngineObject.Instantiate(template);
        b.transform.Position = new Vector3(2f, 0f, 0f);
        crowd.Frames(2);
        var fa = a.GetComponent<FigureMesh>()!;
        var fb = b.GetComponent<FigureMesh>()!;

        fa.Build(Near, 0f);
        fb.Build(Near, 0f);

        // If the copies shared a mesh, the second Build would overwrite the first and both would
        // be drawn in the pose and place of one.
        Assert.NotSame(fa.LaidMesh, fb.LaidMesh);
        Assert.Single(a.GetComponentsInChildren<FigureMesh>(true));
        var (_, partsB) = Figure(b.GetComponent<AIPerson>()!);
        SameTriangles(PartTriangles(partsB, Near), LaidTriangles(fb));
        // A copy that still referred to the parts of the template or of its sibling would lay a
        // mesh in the wrong place.
        Assert.All(partsB, p => Assert.True(p.transform.IsChildOf(b.transform)));
    }

    [Fact]
    public void AMonsterAndTheFighterAreLaidWithTheirGaugeAndOnlyTheFormAndStingersShown()
    {
        var monster = EngineObject.Instantiate(CharacterKit.Monster(GameObject.NewTemplate("Monster"), CharacterKit.Monsters[0].Look));
        monster.transform.Position = new Vector3(-2f, 0f, 3f);
        var fighter = EngineObject.Instantiate(CharacterKit.Fighter(GameObject.NewTemplate("PersonPlayer")));
        fighter.transform.Position = new Vector3(2f, 0f, 3f);
        // One stinger is switched on in the copy, so the comparison covers a shown one beside
        // forms that stay hidden.
        fighter.transform.GetChildByName("Telson1")!.gameObject.SetActive(true);
        crowd.Frames(2);

        foreach (var root in new[] { monster, fighter })
        {
            var figure = root.GetComponent<FigureMesh>()!;
            var all = root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r != figure.Drawn).ToArray();
            figure.Build(Near, 0f);
            // Read after Build, which works because Build changes only visible: a laid part still
            // counts as active and enabled, while a part whose object is switched off does not.
            var shown = all.Where(r => r.IsActiveAndEnabled).ToArray();
            // Guards the comparison below: if the fighter had nothing hidden, leaving hidden forms
            // out would go untested. The monster is exempt.
            Assert.True(shown.Length < all.Length || root == monster, "the fighter's hidden forms were not there to leave out");
            SameTriangles(PartTriangles(shown, Near), LaidTriangles(figure));
        }
        // The gauge's fill is part of the laid mesh, so its own renderer must be off like that of
        // any laid part.
        Assert.Contains(monster.GetComponentsInChildren<MeshRenderer>(true), r => r.gameObject.Name == "Fill" && !r.visible);
    }

    public static TheoryData<string> KitFigures() => new() { "boss", "role", "role upper body", "story character" };

    /// <summary>
    /// Maps each name in KitFigures to a freshly made template. The last arm serves "story
    /// character", and it would also take any name that is not listed, so a misspelt case would
    /// quietly test that figure.
    /// </summary>
    private static GameObject KitFigure(string kind) => kind switch
    {
        "boss" => CharacterKit.Boss(GameObject.NewTemplate("Boss")),
        "role" => CharacterKit.Role(GameObject.NewTemplate("Vex"), CharacterKit.Roles[1].Look),
        "role upper body" => CharacterKit.RoleUpperBody(GameObject.NewTemplate("BruteUpperBody"), CharacterKit.Roles[2].Look),
        _ => CharacterKit.Npc(GameObject.NewTemplate("ScientistCamera"), CharacterKit.StoryNpcs[4].Look),
    };

    [Theory]
    [MemberData(nameof(KitFigures))]
    public void TheBossTheRolesAndTheStoryCharactersAreLaidAsOneMeshOfTheirShownParts(string kind)
    {
        var copy = EngineObject.Instantiate(KitFigure(kind));
        copy.transform.Position = new Vector3(0.5f, 0f, 4f);
        crowd.Frames(2);
        // Searched for in the children as well, so the test does not depend on which object of the
        // model carries the component.
        var figure = copy.GetComponentInChildren<FigureMesh>()!;
        Assert.NotNull(figure);
        var all = copy.GetComponentsInChildren<MeshRenderer>(true).Where(r => r != figure.Drawn).ToArray();

        figure.Build(Near, 0f);

        // The upper body's legs and pelvis are switched off: left out with them.
        var shown = all.Where(r => r.IsActiveAndEnabled).ToArray();
        Assert.True(kind != "role upper body" || shown.Length < all.Length, "the upper body's hidden legs were not there to leave out");
        SameTriangles(PartTriangles(shown, Near), LaidTriangles(figure));
        Assert.All(shown, p => Assert.False(p.visible));
    }

    [Fact]
    public void ARoleWhoseModelIsScaledAfterItIsMadeIsLookedForAndLaidAtItsScaledSize()
    {
        var look = CharacterKit.Roles[0].Look;
        var role = EngineObject.Instantiate(CharacterKit.Role(GameObject.NewTemplate("Gloop"), look));
        var figure = role.GetComponentInChildren<FigureMesh>()!;
        var before = figure.Reach().extents.Y;
        // As the creature grows into a role: the model's parts scaled up, the role's own object left at 1.
        foreach (var part in role.transform.Find("node")!.Children)
        {
            // The role's own object keeps a scale of 1, so Reach has to find the size inside the
            // model; going by the root would leave the box 3.5 times too small.
            part.LocalScale *= 3.5f;
        }

        var reach = figure.Reach();

        // Extents are half sizes, so the box is at least twice as tall as the figure.
        Assert.True(before >= PersonFigure.StandardHeight * look.Height, "the box does not cover the role at its made size");
        Assert.Equal(before * 3.5f, reach.extents.Y, 3);
        // The drawing object was scaled with the model's parts: the mesh is still laid where the parts are.
        crowd.Frames(2);
        figure.Build(Near, 0f);
        var parts = role.GetComponentsInChildren<MeshRenderer>(true).Where(r => r != figure.Drawn).ToArray();
        SameTriangles(PartTriangles(parts, Near), LaidTriangles(figure));
    }

    [Fact]
    public void AFigureIsLookedForWhereItsHipsAreEvenWhenTheyLieAwayFromItsObject()
    {
        var person = CrowdFixture.Person(Vector3.Zero);
        crowd.Frames(2);
        var figure = person.GetComponent<FigureMesh>()!;
        var hips = person.transform.GetChildByName(PersonFigure.HipsBone)!;
        // Thrown limp: the hips far down the course, the person's object where it stood.
        hips.Position = new Vector3(4f, 0.5f, 25f);

        // No frame is stepped after the hips are moved, so Reach has to read where they are at the
        // moment of the call.
        var reach = figure.Reach();

        // A box around the person's own object would be about 25 units off, and the body could be
        // skipped while it lies in full view.
        Assert.Equal(hips.Position, reach.center);
        Assert.True(reach.extents.Y >= PersonFigure.StandardHeight * PersonLook.All[0].Height, "the box does not cover the figure around its hips");
    }

    [Fact]
    public void WithNothingDrawingThePartsAreLeftAlone()
    {
        var person = CrowdFixture.Person(Vector3.Zero);
        // A camera alone is not enough to start the merging: no renderer is set here, so the parts
        // keep their own drawing.
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.Position = Near;
        crowd.Frames(5);
        var (figure, parts) = Figure(person);

        Assert.False(figure.Merging);
        Assert.All(parts, p => Assert.True(p.visible));
        // The mesh object exists before anything is laid; it is empty, not null.
        Assert.Equal(0, figure.LaidMesh!.VertexCount);
    }

    [Fact]
    public void WhileAWindowDrawsFiguresInViewAreLaidAndOthersHidden()
    {
        var seen = CrowdFixture.Person(new Vector3(0f, 0f, 4f));
        var behind = CrowdFixture.Person(new Vector3(0f, 0f, -30f));
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.Position = Near;
        // Setting a renderer is what makes the frames below lay figures, with no call to Build
        // from the test.
        crowd.Engine.Engine.Renderer = new NoDrawing();
        crowd.Frames(3);
        // The camera stands at z = -6 and looks along +z, so the person at z = 4 is in front of it
        // and the one at z = -30 is behind it.
        var (figure, parts) = Figure(seen);
        var (away, awayParts) = Figure(behind);

        Assert.True(figure.Merging);
        Assert.True(figure.Drawn!.visible);
        Assert.All(parts, p => Assert.False(p.visible));
        // A figure out of view lays nothing: its merged drawing is off, and its parts keep their
        // visible flag because nothing has taken them over.
        Assert.False(away.Drawn!.visible);
        Assert.False(away.Merging);
        Assert.All(awayParts, p => Assert.True(p.visible));
    }

    /// <summary>
    /// Lets the engine count as drawing without a window. DrawFrame does nothing, so what the test
    /// sees comes from the frame step and not from any drawing.
    /// </summary>
    private sealed class NoDrawing : IRenderBackend
    {
        public void DrawFrame(Engine engine)
        {
        }
    }
}
