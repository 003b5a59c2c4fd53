using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Characters;

public sealed class LowPolyMeshTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    public enum Form
    {
        Fine,
        Middle,
        Far,
    }

    private static Mesh? MeshOf(Form form, PrimitiveType type) => form switch
    {
        Form.Fine => LowPolyMeshes.For(type),
        Form.Middle => LowPolyMeshes.MiddleFor(type),
        _ => LowPolyMeshes.FarFor(type),
    };

    [Theory]
    [InlineData(PrimitiveType.Sphere, Form.Fine, 0.5f, 60, 200)]
    [InlineData(PrimitiveType.Capsule, Form.Fine, 1f, 60, 200)]
    [InlineData(PrimitiveType.Sphere, Form.Middle, 0.5f, 36, 36)]
    [InlineData(PrimitiveType.Capsule, Form.Middle, 1f, 48, 48)]
    [InlineData(PrimitiveType.Sphere, Form.Far, 0.5f, 8, 8)]
    [InlineData(PrimitiveType.Capsule, Form.Far, 1f, 16, 16)]
    public void EveryFaceLooksOutwardAndTheShapeHasTheBuiltInSize(PrimitiveType type, Form form, float halfHeight, int fewest, int most)
    {
        var mesh = MeshOf(form, type)!;
        Assert.Same(mesh, MeshOf(form, type));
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
        Assert.Null(LowPolyMeshes.MiddleFor(PrimitiveType.Cube));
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
        Assert.Same(LowPolyMeshes.For(PrimitiveType.Capsule), spike.MeshSeenFrom(new Vector3(0f, 0f, -10f)));
        // Thin: small on screen well short of the far distance.
        Assert.Same(LowPolyMeshes.MiddleFor(PrimitiveType.Capsule), spike.MeshSeenFrom(new Vector3(0f, 0f, -LowPolyMeshes.FarDistance + 1f)));
        Assert.Same(LowPolyMeshes.FarFor(PrimitiveType.Capsule), spike.MeshSeenFrom(new Vector3(0f, 0f, -LowPolyMeshes.FarDistance - 1f)));
    }

    /// <summary>
    /// A round part of a size (its scale when given its mesh, then its parent's scale) seen from a distance: the middle
    /// mesh once its radius on screen is under <see cref="LowPolyMeshes.MiddleRadiusPixels"/> (radius × 831 / distance
    /// in the game's view), the far mesh beyond the far distance whatever its size.
    /// </summary>
    [Theory]
    // A thigh (radius 0.075): 3.7 pixels at 16.8 units.
    [InlineData(PrimitiveType.Capsule, 0.15f, 0.285f, 1f, 16f, Form.Fine)]
    [InlineData(PrimitiveType.Capsule, 0.15f, 0.285f, 1f, 18f, Form.Middle)]
    [InlineData(PrimitiveType.Capsule, 0.15f, 0.285f, 1f, 41f, Form.Far)]
    // The same thigh on a role grown 3.5 times after it was made: fine up to 59 units, then far.
    [InlineData(PrimitiveType.Capsule, 0.15f, 0.285f, 3.5f, 39f, Form.Fine)]
    [InlineData(PrimitiveType.Capsule, 0.15f, 0.285f, 3.5f, 41f, Form.Far)]
    // A head (0.3 across, 0.33 tall: radius 0.165): 3.7 pixels at 37 units.
    [InlineData(PrimitiveType.Sphere, 0.3f, 0.33f, 1f, 36f, Form.Fine)]
    [InlineData(PrimitiveType.Sphere, 0.3f, 0.33f, 1f, 38f, Form.Middle)]
    // A hand (radius 0.055): middle from 12.4 units.
    [InlineData(PrimitiveType.Sphere, 0.09f, 0.11f, 1f, 12f, Form.Fine)]
    [InlineData(PrimitiveType.Sphere, 0.09f, 0.11f, 1f, 13f, Form.Middle)]
    public void ARoundPartTurnsToItsMiddleMeshWhenSmallOnScreen(PrimitiveType type, float width, float height, float grown, float distance, Form seen)
    {
        var parent = new GameObject("bone");
        var part = new GameObject("part", parent.transform).AddComponent<MeshRenderer>();
        part.transform.LocalScale = new Vector3(width, height, width);
        LowPolyMeshes.Use(part, type);
        parent.transform.LocalScale = new Vector3(grown, grown, grown);

        Assert.Same(MeshOf(seen, type), part.MeshSeenFrom(new Vector3(0f, 0f, -distance)));
    }
}
