using System.Numerics;
using Squirm.Game.Course;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Rendering;

public sealed class CoarseShapeTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(PrimitiveType.Sphere, 168)]
    [InlineData(PrimitiveType.Capsule, 192)]
    [InlineData(PrimitiveType.Cylinder, 48)]
    public void ACoarseRoundShapeHasHalfTheFacesTheSameSizeAndFacesOutward(PrimitiveType type, int triangles)
    {
        var fine = Mesh.Primitive(type);
        var coarse = Mesh.CoarsePrimitive(type);
        Assert.Same(coarse, Mesh.CoarsePrimitive(type));
        Assert.Equal(triangles, coarse.IndexCount / 3);
        Assert.True(coarse.IndexCount * 2 <= fine.IndexCount, "the coarse shape does not have half the faces or fewer");
        Assert.Equal(fine.BoundsMax.X, coarse.BoundsMax.X, 3);
        Assert.Equal(fine.BoundsMax.Y, coarse.BoundsMax.Y, 3);
        Assert.Equal(fine.BoundsMin.Y, coarse.BoundsMin.Y, 3);
        // Every face of both is wound the same way seen from outside (the front faces are the clockwise ones).
        var facing = Facing(fine, type, 0);
        for (var i = 0; i < fine.IndexCount / 3; i++)
        {
            Assert.Equal(facing, Facing(fine, type, i));
        }
        for (var i = 0; i < coarse.IndexCount / 3; i++)
        {
            Assert.True(facing == Facing(coarse, type, i), $"triangle {i} is wound the other way from the built-in shape's");
        }
    }

    /// <summary>Whether a triangle's winding normal points out of the shape (away from its axis; for a cylinder's caps, along it).</summary>
    private static bool Facing(Mesh mesh, PrimitiveType type, int triangle)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var a = v[t[triangle * 3]];
        var b = v[t[triangle * 3 + 1]];
        var c = v[t[triangle * 3 + 2]];
        var centre = (a + b + c) / 3f;
        var axisHalf = MathF.Max(0f, mesh.BoundsMax.Y - 0.5f);
        var outward = type == PrimitiveType.Cylinder && MathF.Abs(MathF.Abs(centre.Y) - 1f) < 1e-4f
            ? new Vector3(0f, centre.Y, 0f)
            : centre - new Vector3(0f, Math.Clamp(centre.Y, -axisHalf, axisHalf), 0f);
        return Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0f;
    }

    [Fact]
    public void AShapeWithNoCoarserFormIsTheBuiltInOne()
    {
        Assert.Same(Mesh.Primitive(PrimitiveType.Cube), Mesh.CoarsePrimitive(PrimitiveType.Cube));
        var box = new GameObject("box").AddComponent<MeshRenderer>();
        RoundParts.Use(box, PrimitiveType.Cube);
        Assert.Null(box.farMesh);
        Assert.Same(Mesh.Primitive(PrimitiveType.Cube), box.MeshSeenFrom(new Vector3(0f, 0f, -1000f)));
    }

    [Theory]
    // An orb 1.2 across on its own, then in a parent that doubles it, then itself made half as big.
    [InlineData(1.2f, 1f, 0.99f, false)]
    [InlineData(1.2f, 1f, 1.01f, true)]
    [InlineData(1.2f, 2f, 0.99f, false)]
    [InlineData(1.2f, 2f, 1.01f, true)]
    [InlineData(0.6f, 1f, 1.01f, true)]
    public void ARoundPieceTurnsCoarseWhereItIsSmallOnScreenWhateverItsScale(float size, float parentScale, float ofSwitch, bool coarse)
    {
        var parent = new GameObject("holder");
        parent.transform.LocalScale = new Vector3(parentScale);
        var orb = new GameObject("orb", parent.transform).AddComponent<MeshRenderer>();
        orb.transform.LocalScale = new Vector3(size);
        orb.transform.Position = new Vector3(3f, 1f, 20f);
        RoundParts.Use(orb, PrimitiveType.Sphere);
        var radius = 0.5f * size * parentScale;
        var eye = orb.transform.Position - new Vector3(0f, 0f, RoundParts.CoarseDistance(radius) * ofSwitch);

        Assert.Same(coarse ? Mesh.CoarsePrimitive(PrimitiveType.Sphere) : Mesh.Primitive(PrimitiveType.Sphere), orb.MeshSeenFrom(eye));
    }

    [Fact]
    public void AtTheSwitchTheCoarseOutlineLiesWithinHalfAPixelOfTheFineOne()
    {
        const float radius = 0.6f;
        var distance = RoundParts.CoarseDistance(radius);
        // Radius on screen in the game's view (960 pixels tall, 60°).
        var pixels = radius * (960f * 0.5f / MathF.Tan(30f * MathF.PI / 180f)) / distance;
        // The coarse outline's edges (12 around) fall short of the fine one's corners (24 around) by r (1 - cos 15°).
        Assert.InRange(pixels * (1f - MathF.Cos(MathF.PI / 12f)), 0.4f, 0.5f);
    }
}
