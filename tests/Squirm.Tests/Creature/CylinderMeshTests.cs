/*
 * Checks the tube mesh that CylinderMesh builds along a LineRenderer's points: its vertex and
 * index layout, radius, twist, normals and empty cases. The constructor prepares a six-sided tube
 * and runs one frame so that its start-up is done. Build then sets the line's points and calls
 * BuildMesh directly, with no further frame. The tests read the mesh's arrays together with
 * VertexCount and IndexCount.
 */
using System.Numerics;
using MimicSpace;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Creature;

public sealed class CylinderMeshTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly LineRenderer line;
    private readonly CylinderMesh tube;

    public CylinderMeshTests()
    {
        var go = new GameObject("Leg");
        line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.startWidth = 2f;
        line.widthCurve = AnimationCurve.Constant(0f, 1f, 1f);
        go.AddComponent<MeshRenderer>();
        tube = go.AddComponent<CylinderMesh>();
        tube.verticeCount = 6;
        tube.angleOffset = 0f;
        // The line and the side count must be in place before this frame, because start-up takes
        // over the line and derives the angle per side, 360 / 6 = 60.
        t.Frames(1);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The position count is set first so that every index written exists. The returned mesh is the
    /// tube's own, so a later Build changes what an earlier result shows.
    /// </summary>
    private Mesh Build(params Vector3[] points)
    {
        line.positionCount = points.Length;
        for (var i = 0; i < points.Length; i++)
        {
            line.SetPosition(i, points[i]);
        }
        tube.BuildMesh();
        return tube.mesh!;
    }

    /// <summary>
    /// Only the first IndexCount entries are taken; anything beyond them in the array is not part
    /// of the mesh.
    /// </summary>
    private static int[] Indices(Mesh m) => m.Triangles.AsSpan(0, m.IndexCount).ToArray();

    [Fact]
    public void StartTakesOverTheLineWithAMeshOfItsOwn()
    {
        Assert.False(line.enabled);
        Assert.Same(tube.mesh, tube.GetComponent<MeshRenderer>()!.mesh);
        Assert.Same(line, tube.myLine);
        Assert.Equal(60f, tube.angle);
    }

    /// <summary>
    /// Every point but the last gets a ring of six vertices and the last becomes a single tip, so
    /// two points give 6 + 1 = 7.
    /// </summary>
    [Fact]
    public void TwoPointsGiveOneRingTheBaseCapAndTheTipFan()
    {
        var m = Build(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 2f));
        Assert.Equal(7, m.VertexCount);
        // Base fan (0, i+1, i) for i = 1..4, no sides, tip fan over ring 0 closing on itself.
        var expected = new[]
        {
            0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 5, 4,
            0, 1, 6, 1, 2, 6, 2, 3, 6, 3, 4, 6, 4, 5, 6, 5, 0, 6,
        };
        Assert.Equal(expected, Indices(m));
        for (var i = 0; i < 6; i++)
        {
            // Radius 0.5 × width curve 1 × start width 2, around the first point, square to the segment.
            Assert.Equal(1f, m.Vertices[i].Length(), 4);
            Assert.Equal(0f, m.Vertices[i].Z, 4);
        }
        Assert.Equal(new Vector3(0f, 0f, 2f), m.Vertices[6]);
        // Ring normals point out from the axis; the tip's points along the segment.
        for (var i = 0; i < 6; i++)
        {
            CreatureFixture.Near(Vector3.Normalize(m.Vertices[i]), m.Normals[i], 1e-4f);
        }
        CreatureFixture.Near(Vector3.UnitZ, m.Normals[6], 1e-4f);
    }

    /// <summary>
    /// Each ring vertex equals the segment's start point exactly, so a purely vertical segment has
    /// no width there.
    /// </summary>
    [Fact]
    public void ASegmentAlongTheVerticalCollapsesItsRingOntoItsCentre()
    {
        var m = Build(new Vector3(1f, 0f, 1f), new Vector3(1f, 2f, 1f));
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(new Vector3(1f, 0f, 1f), m.Vertices[i]);
        }
    }

    /// <summary>
    /// Vertices number 6 × (points - 1) + 1. Indices are 12 for the base cap, 36 for each pair of
    /// neighbouring rings (six sides of two triangles) and 18 for the tip: three points give 13 and
    /// 12 + 36 + 18 = 66.
    /// </summary>
    [Theory]
    [InlineData(3, 13, 66)]
    [InlineData(5, 25, 12 + 3 * 36 + 18)]
    [InlineData(42, 41 * 6 + 1, 12 + 40 * 36 + 18)]
    public void EveryRingJoinsTheNextAndEveryIndexIsAVertex(int points, int vertices, int indices)
    {
        var p = new Vector3[points];
        for (var i = 0; i < points; i++)
        {
            // Each point moves one unit along z, so no segment is vertical and no ring collapses.
            p[i] = new Vector3(MathF.Sin(i * 0.3f), 0.1f * i, i);
        }
        var m = Build(p);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(indices, m.IndexCount);
        foreach (var index in Indices(m))
        {
            Assert.InRange(index, 0, vertices - 1);
        }
        // The side of ring k to ring k+1 starts right after the base cap.
        Assert.Equal(new[] { 0, 1, 6, 6, 1, 7 }, Indices(m)[12..18]);
    }

    [Fact]
    public void TheRadiusFollowsTheWidthCurveAlongTheLengthAndRingsAreInTheObjectsSpace()
    {
        line.widthCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        tube.transform.Position = new Vector3(5f, 0f, 0f);
        // The segments are 1 and 3 long, so ring 1 lies at 1 / 4 of the length. All points share
        // the object's x of 5, which must vanish from the vertices.
        var m = Build(new Vector3(5f, 0f, 0f), new Vector3(5f, 0f, 1f), new Vector3(5f, 0f, 4f));
        // Ring 1 sits a quarter of the way along: width 0.75 → radius 0.5 × 0.75 × 2.
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(1f, m.Vertices[i].Length(), 4);
            Assert.Equal(0.75f, (m.Vertices[6 + i] - new Vector3(0f, 0f, 1f)).Length(), 4);
        }
        Assert.Equal(new Vector3(0f, 0f, 4f), m.Vertices[12]);
    }

    [Fact]
    public void TwistTurnsEachRingFurtherAboutTheSegment()
    {
        tube.angleOffset = 30f;
        var m = Build(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 2f));
        var first = m.Vertices[0];
        // The ring's centre is subtracted so that the two radii can be compared as directions.
        var second = m.Vertices[6] - new Vector3(0f, 0f, 1f);
        Assert.Equal(30f, VectorMath.Angle(first, second), 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ALineWithoutASegmentGivesAnEmptyMesh(int points)
    {
        // A real tube is built first, so the zero counts show that old geometry is cleared.
        Build(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f));
        var m = Build(new Vector3[points]);
        Assert.Equal(0, m.VertexCount);
        Assert.Equal(0, m.IndexCount);
    }

    [Fact]
    public void AFoldedLineOfNoLengthGivesAnEmptyMesh()
    {
        // There are enough points here, but the total length is zero, so no position along it can
        // be worked out.
        var m = Build(new Vector3(1f, 1f, 1f), new Vector3(1f, 1f, 1f), new Vector3(1f, 1f, 1f));
        Assert.Equal(0, m.VertexCount);
    }

    [Fact]
    public void RebuildingTheSameSizeReusesTheBuffers()
    {
        var m = Build(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(0f, 1f, 2f));
        var vertices = m.Vertices;
        var triangles = m.Triangles;
        // The shape differs but the point count does not, so both arrays must be the same objects
        // as before.
        Build(new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 1f), new Vector3(0f, 1f, 3f));
        Assert.Same(vertices, m.Vertices);
        Assert.Same(triangles, m.Triangles);
    }
}
