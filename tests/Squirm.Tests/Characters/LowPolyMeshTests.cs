using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Characters;

public sealed class LowPolyMeshTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(PrimitiveType.Sphere, false, 0.5f, 60, 200)]
    [InlineData(PrimitiveType.Capsule, false, 1f, 60, 200)]
    [InlineData(PrimitiveType.Sphere, true, 0.5f, 8, 8)]
    [InlineData(PrimitiveType.Capsule, true, 1f, 16, 16)]
    public void EveryFaceLooksOutwardAndTheShapeHasTheBuiltInSize(PrimitiveType type, bool far, float halfHeight, int fewest, int most)
    {
        var mesh = far ? LowPolyMeshes.FarFor(type)! : LowPolyMeshes.For(type);
        Assert.Same(mesh, far ? LowPolyMeshes.FarFor(type) : LowPolyMeshes.For(type));
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        Assert.InRange(tris.Length / 3, fewest, most);
        var axisHalf = halfHeight - 0.5f;
        for (var i = 0; i < tris.Length; i += 3)
        {
            var a = v[tris[i]];
            var b = v[tris[i + 1]];
            var c = v[tris[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            var outward = centre - new Vector3(0f, Math.Clamp(centre.Y, -axisHalf, axisHalf), 0f);
            Assert.True(Vector3.Dot(n, outward) > 0f, $"triangle {i / 3} faces inward");
        }
        Assert.Equal(halfHeight, mesh.BoundsMax.Y, 3);
        Assert.Equal(-halfHeight, mesh.BoundsMin.Y, 3);
        Assert.Equal(0.5f, mesh.BoundsMax.X, 3);
    }

    [Fact]
    public void OtherShapesStayTheBuiltInOnes()
    {
        Assert.Same(Mesh.Primitive(PrimitiveType.Cube), LowPolyMeshes.For(PrimitiveType.Cube));
        Assert.Null(LowPolyMeshes.FarFor(PrimitiveType.Cube));
    }

    [Fact]
    public void AFiguresRoundPartsTurnSimplerFarOffAndItsBoxesStayAsTheyAre()
    {
        var capsule = new GameObject("arm").AddComponent<MeshRenderer>();
        LowPolyMeshes.Use(capsule, PrimitiveType.Capsule);
        var box = new GameObject("chest").AddComponent<MeshRenderer>();
        LowPolyMeshes.Use(box, PrimitiveType.Cube);
        var near = new Vector3(0f, 0f, -LowPolyMeshes.FarDistance + 1f);
        var far = new Vector3(0f, 0f, -LowPolyMeshes.FarDistance - 1f);
        Assert.Same(LowPolyMeshes.For(PrimitiveType.Capsule), capsule.MeshSeenFrom(near));
        Assert.Same(LowPolyMeshes.FarFor(PrimitiveType.Capsule), capsule.MeshSeenFrom(far));
        Assert.Same(Mesh.Primitive(PrimitiveType.Cube), box.MeshSeenFrom(far));
    }

    [Fact]
    public void APartGivenItsLowPolyMeshAfterARoundPieceKeepsTheFixedFarDistance()
    {
        // A spike: built as a round piece, then given the figures' low-poly capsule.
        var spike = new GameObject("spike").AddComponent<MeshRenderer>();
        spike.transform.LocalScale = new Vector3(0.16f, 0.45f, 0.16f);
        Squirm.Game.Course.RoundParts.Use(spike, PrimitiveType.Capsule);
        LowPolyMeshes.Use(spike, PrimitiveType.Capsule);
        Assert.Same(LowPolyMeshes.For(PrimitiveType.Capsule), spike.MeshSeenFrom(new Vector3(0f, 0f, -LowPolyMeshes.FarDistance + 1f)));
        Assert.Same(LowPolyMeshes.FarFor(PrimitiveType.Capsule), spike.MeshSeenFrom(new Vector3(0f, 0f, -LowPolyMeshes.FarDistance - 1f)));
    }
}
