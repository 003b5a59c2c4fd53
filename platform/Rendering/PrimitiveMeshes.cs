/*
 * Builds vertex and index data for six basic shapes in code. Build picks the shape and its level
 * of detail, then hands a fresh Builder to one shape method, which adds vertices and joins them by
 * the indices that Add returned or that follow from the order of adding. Builder.Tri settles the
 * winding from an outward hint, so shape methods need not order corners themselves. Builder.ToMesh
 * then copies the lists into a Mesh. Nothing is cached, so each call to Build makes a new mesh.
 */
using System.Numerics;

namespace Squirm.Platform;

/// <summary>Builds the built-in shapes. Every triangle is wound so its front faces outward (clockwise seen from outside).</summary>
internal static class PrimitiveMeshes
{
    /// <summary>Faces around a round shape, and from pole to pole of a sphere or capsule (even).</summary>
    private const int Segments = 24;
    /// <summary>
    /// Must stay a multiple of 4: Sphere splits its halves at row rings / 2, which lies on the
    /// equator only for an even count, and the coarse form halves 16 to 8 first.
    /// </summary>
    private const int Rings = 16;

    /// <summary>A shape's mesh; <paramref name="coarse"/> halves the faces of round ones.</summary>
    public static Mesh Build(PrimitiveType type, bool coarse = false)
    {
        var segments = coarse ? Segments / 2 : Segments;
        var rings = coarse ? Rings / 2 : Rings;
        var b = new Builder();
        // There is no default case, so a value outside these six yields a mesh without vertices.
        // Cube, plane and quad ignore the coarse counts; for them only the mesh name changes.
        switch (type)
        {
            case PrimitiveType.Cube:
                Cube(b);
                break;
            case PrimitiveType.Sphere:
                Sphere(b, 0.5f, segments, rings, 0f);
                break;
            case PrimitiveType.Capsule:
                // Radius 0.5 plus a half-length of 0.5 puts the poles at y = 1 and y = -1, the
                // same height as the cylinder below.
                Sphere(b, 0.5f, segments, rings, 0.5f);
                break;
            case PrimitiveType.Cylinder:
                Cylinder(b, 0.5f, 1f, segments);
                break;
            case PrimitiveType.Plane:
                Grid(b, 10f, 10);
                break;
            case PrimitiveType.Quad:
                Quad(b);
                break;
        }
        return b.ToMesh(coarse ? "Coarse " + type : type.ToString());
    }

    private sealed class Builder
    {
        /// <summary>
        /// V, N and U run in parallel: one index names a vertex's position, normal and texture
        /// coordinate, so they must grow together through Add. T holds three such indices per
        /// triangle.
        /// </summary>
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v);
            N.Add(n);
            U.Add(uv);
            return V.Count - 1;
        }

        /// <summary>Adds a triangle, flipping it if needed so its face normal agrees with the outward hint.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            // The cross product points along the face normal for the order a, b, c; a negative dot
            // product means it points inward, and swapping two corners reverses it. The hint needs
            // only the right side, not unit length.
            var n = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(n, outward) < 0f)
            {
                (b, c) = (c, b);
            }
            T.Add(a);
            T.Add(b);
            T.Add(c);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name)
            {
                Vertices = V.ToArray(),
                Normals = N.ToArray(),
                UV = U.ToArray(),
                Triangles = T.ToArray(),
            };
            m.RecalculateBounds();
            return m;
        }
    }

    private static void Cube(Builder b)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        // Each face gets four vertices of its own, 24 in all, because a corner shared by three
        // faces would need three different normals.
        foreach (var n in axes)
        {
            // u must be perpendicular to n, or the cross product would vanish. For n = +X, u is Y
            // and v is Z, so the first corner is (0.5, -0.5, -0.5).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            var i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            var i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            var i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Tri(i0, i1, i2, n);
            b.Tri(i0, i2, i3, n);
        }
    }

    /// <summary>A UV sphere; with a half-length above 0 the halves are pulled apart into a capsule along Y.</summary>
    private static void Sphere(Builder b, float radius, int segments, int rings, float halfLength)
    {
        var start = b.V.Count;
        // A capsule repeats the equator row: once on the upper half, once on the lower, with the side band between.
        var rows = new List<(float Phi, float Offset)>();
        // Rows run from the top pole (phi 0) to the bottom pole (phi pi), both included: 17 rows
        // for 16 rings, or 18 for a capsule with its doubled equator.
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            if (halfLength > 0f && r == rings / 2)
            {
                rows.Add((phi, halfLength));
                rows.Add((phi, -halfLength));
            }
            else
            {
                rows.Add((phi, r < rings / 2 ? halfLength : -halfLength));
            }
        }
        foreach (var (phi, offset) in rows)
        {
            var y = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            // The last column repeats the first position with a texture coordinate of 1 instead of
            // 0, so the texture does not run backwards across the seam.
            for (var i = 0; i <= segments; i++)
            {
                var theta = 2f * MathF.PI * i / segments;
                var n = new Vector3(s * MathF.Cos(theta), y, s * MathF.Sin(theta));
                b.Add(n * radius + new Vector3(0, offset, 0), n, new Vector2((float)i / segments, phi / MathF.PI));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rows.Count - 1; r++)
        {
            for (var i = 0; i < segments; i++)
            {
                var a = start + r * row + i;
                var c = a + row;
                // The sum of the four corner normals points out of the patch, and also works
                // beside a pole and on a capsule's straight band.
                var outward = b.N[a] + b.N[a + 1] + b.N[c] + b.N[c + 1];
                // In the first band a and a + 1 both sit on the pole, so this triangle would have
                // no area; in the last band the same holds for c and c + 1 below.
                if (r != 0)
                {
                    b.Tri(a, c, a + 1, outward);
                }
                if (r != rows.Count - 2)
                {
                    b.Tri(a + 1, c, c + 1, outward);
                }
            }
        }
    }

    private static void Cylinder(Builder b, float radius, float halfHeight, int segments)
    {
        var sideStart = b.V.Count;
        for (var i = 0; i <= segments; i++)
        {
            var theta = 2f * MathF.PI * i / segments;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            b.Add(n * radius + new Vector3(0, halfHeight, 0), n, new Vector2((float)i / segments, 1));
            b.Add(n * radius - new Vector3(0, halfHeight, 0), n, new Vector2((float)i / segments, 0));
        }
        for (var i = 0; i < segments; i++)
        {
            // Each column added its top vertex, then its bottom one: a and a + 1 are this column,
            // a + 2 and a + 3 the next.
            var a = sideStart + i * 2;
            b.Tri(a, a + 1, a + 2, b.N[a]);
            b.Tri(a + 2, a + 1, a + 3, b.N[a]);
        }
        foreach (var sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            var center = b.Add(n * halfHeight, n, new Vector2(0.5f, 0.5f));
            // Read after the centre is added, so it is the index of the first rim vertex. The caps
            // have their own rim because their normals point along Y, not sideways.
            var ring = b.V.Count;
            for (var i = 0; i <= segments; i++)
            {
                var theta = 2f * MathF.PI * i / segments;
                var p = new Vector3(MathF.Cos(theta) * radius, sign * halfHeight, MathF.Sin(theta) * radius);
                b.Add(p, n, new Vector2(0.5f + MathF.Cos(theta) * 0.5f, 0.5f + MathF.Sin(theta) * 0.5f));
            }
            for (var i = 0; i < segments; i++)
            {
                b.Tri(center, ring + i, ring + i + 1, n);
            }
        }
    }

    private static void Grid(Builder b, float size, int cells)
    {
        var start = b.V.Count;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                var p = new Vector3(-size / 2 + size * x / cells, 0, -size / 2 + size * z / cells);
                b.Add(p, Vector3.UnitY, new Vector2((float)x / cells, (float)z / cells));
            }
        }
        var row = cells + 1;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // Vertices lie row by row along X, so adding row steps one cell along Z. Ten cells
                // need 11 vertices a side, 121 in all.
                var a = start + z * row + x;
                b.Tri(a, a + row, a + 1, Vector3.UnitY);
                b.Tri(a + 1, a + row, a + row + 1, Vector3.UnitY);
            }
        }
    }

    private static void Quad(Builder b)
    {
        // The quad is one-sided, with its front towards negative Z.
        var n = -Vector3.UnitZ;
        var i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        var i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        var i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        var i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Tri(i0, i1, i2, n);
        b.Tri(i0, i2, i3, n);
    }
}
