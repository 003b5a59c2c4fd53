using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// Builds the camera-facing geometry of lines and particles into world-space meshes that backends draw as they are
/// (both faces). Each builder owns its arrays and mesh and reuses them while the sizes stay the same.
/// </summary>
internal sealed class FacingStrip
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int[] triangles = Array.Empty<int>();
    private float[] lengths = Array.Empty<float>();

    public Mesh Mesh { get; } = new("FacingStrip");

    private int vertexCount;
    private int indexCount;

    /// <summary>Room for the counts; the arrays only grow, so a changing particle count allocates nothing once warm.</summary>
    private void Ensure(int vertexNeed, int indexNeed)
    {
        vertexCount = vertexNeed;
        indexCount = indexNeed;
        if (vertices.Length < vertexNeed)
        {
            var size = Math.Max(vertexNeed, vertices.Length * 2);
            vertices = new Vector3[size];
            normals = new Vector3[size];
            uvs = new Vector2[size];
            colors = new Color[size];
        }
        if (triangles.Length < indexNeed)
        {
            triangles = new int[Math.Max(indexNeed, triangles.Length * 2)];
        }
    }

    private void Publish() => Mesh.SetBuffers(vertices, normals, uvs, vertexCount, triangles, indexCount, colors);

    /// <summary>The strip of a line as seen from <paramref name="eye"/>: two vertices a point, half the width to each side.</summary>
    public Mesh BuildLine(LineRenderer line, Vector3 eye)
    {
        var n = line.positionCount;
        if (n < 2)
        {
            Ensure(0, 0);
            Publish();
            return Mesh;
        }
        Ensure(n * 2, (n - 1) * 6);
        if (lengths.Length < n)
        {
            lengths = new float[n];
        }
        var total = 0f;
        lengths[0] = 0f;
        for (var i = 1; i < n; i++)
        {
            total += Vector3.Distance(line.WorldPoint(i - 1), line.WorldPoint(i));
            lengths[i] = total;
        }
        var lastSide = Vector3.UnitX;
        for (var i = 0; i < n; i++)
        {
            var p = line.WorldPoint(i);
            var prev = line.WorldPoint(Math.Max(i - 1, 0));
            var next = line.WorldPoint(Math.Min(i + 1, n - 1));
            var tangent = next - prev;
            var toEye = eye - p;
            var side = Vector3.Cross(tangent, toEye);
            var len = side.Length();
            // A point seen end-on (or repeated) keeps the side of its neighbour.
            side = len > 1e-9f ? side / len : lastSide;
            lastSide = side;
            var t = total > 0f ? lengths[i] / total : (float)i / (n - 1);
            var half = line.WidthAt(t) * 0.5f;
            var color = Color.Lerp(line.startColor, line.endColor, t);
            var facing = toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : Vector3.UnitY;
            vertices[2 * i] = p - side * half;
            vertices[2 * i + 1] = p + side * half;
            normals[2 * i] = normals[2 * i + 1] = facing;
            uvs[2 * i] = new Vector2(t, 0f);
            uvs[2 * i + 1] = new Vector2(t, 1f);
            colors[2 * i] = colors[2 * i + 1] = color;
        }
        for (var i = 0; i < n - 1; i++)
        {
            var a = 2 * i;
            var k = 6 * i;
            triangles[k] = a;
            triangles[k + 1] = a + 2;
            triangles[k + 2] = a + 1;
            triangles[k + 3] = a + 1;
            triangles[k + 4] = a + 2;
            triangles[k + 5] = a + 3;
        }
        Publish();
        return Mesh;
    }

    /// <summary>The quads of a particle system's live particles as seen from a camera with the given right and up axes.</summary>
    public Mesh BuildParticles(ParticleSystem system, Vector3 cameraRight, Vector3 cameraUp, Vector3 cameraForward)
    {
        var n = system.particleCount;
        Ensure(n * 4, n * 6);
        var toWorld = system.SimulationToWorld(out var sizeScale);
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref system.ParticleAt(i);
            var centre = Vector3.Transform(p.position, toWorld);
            var half = p.CurrentSize(system) * sizeScale * 0.5f;
            var (sin, cos) = MathF.SinCos(p.rotation);
            var right = (cameraRight * cos + cameraUp * sin) * half;
            var up = (cameraUp * cos - cameraRight * sin) * half;
            var color = p.CurrentColor(system);
            var v = 4 * i;
            vertices[v] = centre - right - up;
            vertices[v + 1] = centre + right - up;
            vertices[v + 2] = centre + right + up;
            vertices[v + 3] = centre - right + up;
            uvs[v] = new Vector2(0f, 1f);
            uvs[v + 1] = new Vector2(1f, 1f);
            uvs[v + 2] = new Vector2(1f, 0f);
            uvs[v + 3] = new Vector2(0f, 0f);
            for (var k = 0; k < 4; k++)
            {
                normals[v + k] = -cameraForward;
                colors[v + k] = color;
            }
            var t = 6 * i;
            triangles[t] = v;
            triangles[t + 1] = v + 2;
            triangles[t + 2] = v + 1;
            triangles[t + 3] = v;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v + 2;
        }
        Publish();
        return Mesh;
    }
}
