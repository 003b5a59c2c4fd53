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
    [InlineData(PrimitiveType.Sphere, 0.5f)]
    [InlineData(PrimitiveType.Capsule, 1f)]
    public void EveryFaceLooksOutwardAndTheShapeHasTheBuiltInSize(PrimitiveType type, float halfHeight)
    {
        var mesh = LowPolyMeshes.For(type);
        Assert.Same(mesh, LowPolyMeshes.For(type));
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        Assert.InRange(tris.Length / 3, 60, 200);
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
    public void OtherShapesStayTheBuiltInOnes() => Assert.Same(Mesh.Primitive(PrimitiveType.Cube), LowPolyMeshes.For(PrimitiveType.Cube));
}
