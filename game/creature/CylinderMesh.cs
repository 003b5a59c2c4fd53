using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Platform;

namespace MimicSpace;

/// <summary>
/// Turns the polyline of the line renderer beside it into a closed tube mesh, rebuilt every frame: one ring of
/// vertices per line point (the last point is the tip), the radius following the line's width curve and start
/// width, the rings twisted a little from one to the next. The line itself is no longer drawn; the tube's mesh
/// renderer gives it its material. A tube no drawing camera can see is left unbuilt. The vertex, normal and index buffers are kept from frame to frame, the indices
/// rewritten only when the number of points changes, and each vertex's normal is its outward direction from the
/// tube's axis (what smoothing the triangles' normals gives on a tube, at a fraction of the cost).
/// </summary>
public class CylinderMesh : Component
{
    public LineRenderer? myLine;

    /// <summary>Vertices per ring around the tube.</summary>
    public int verticeCount = 8;

    /// <summary>Twist in degrees added from one ring to the next.</summary>
    public float angleOffset = 7f;

    public float angle;
    public MeshRenderer? myFilter;
    public Mesh? mesh;

    // Buffers reused from frame to frame; they only grow.
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private int[] triangles = Array.Empty<int>();
    private Vector3[] linePoints = Array.Empty<Vector3>();
    private Mesh? created;
    private float[] segmentLengths = Array.Empty<float>();
    private float[] ringU = Array.Empty<float>();
    private float[] ringCos = Array.Empty<float>();
    private float[] ringSin = Array.Empty<float>();
    private int trianglesPoints = -1;
    private int trianglesRing = -1;

    /// <summary>Line points of a fully grown leg (40 samples per unit of growth, then the tip).</summary>
    private const int PreparedPoints = 42;

    // The buffers are made with the object, for a fully grown leg, so a leg costs nothing more once it exists.
    protected override void Awake()
    {
        created = new Mesh("Tube");
        created.MarkDynamic();
        EnsureCapacity(1, 1);
        PrepareRing(Math.Max(verticeCount, 3));
        if (linePoints.Length < PreparedPoints)
        {
            linePoints = new Vector3[PreparedPoints];
            segmentLengths = new float[PreparedPoints];
        }
    }

    protected override void Start()
    {
        myLine = GetComponent<LineRenderer>();
        myFilter = GetComponent<MeshRenderer>();
        mesh = created ?? new Mesh("Tube");
        if (myFilter is not null)
        {
            myFilter.mesh = mesh;
        }
        if (enabled && myLine is not null)
        {
            myLine.enabled = false;
        }
    }

    protected override void Update() => BuildMesh();

    /// <summary>Rebuilds the tube from the line's current points.</summary>
    public void BuildMesh()
    {
        if (mesh is null || myLine is null)
        {
            return;
        }
        var vc = Math.Max(verticeCount, 3);
        angle = 360f / vc;
        var n = myLine.positionCount;
        if (linePoints.Length < n)
        {
            linePoints = new Vector3[Math.Max(n, Math.Max(PreparedPoints, linePoints.Length * 2))];
            segmentLengths = new float[linePoints.Length];
        }
        if (myLine.useWorldSpace)
        {
            myLine.GetPositions(linePoints);
        }
        else
        {
            var toWorld = myLine.transform.LocalToWorldMatrix;
            for (var i = 0; i < n; i++)
            {
                linePoints[i] = Vector3.Transform(myLine.GetPosition(i), toWorld);
            }
        }
        var total = 0f;
        for (var k = 1; k < n; k++)
        {
            var length = Vector3.Distance(linePoints[k], linePoints[k - 1]);
            segmentLengths[k - 1] = length;
            total += length;
        }
        // A withdrawn leg has no points, a leg folded into the body no length: nothing to draw. A tube no camera
        // can see is not built either; it is emptied, so that what was built before is not drawn out of place.
        if (n < 2 || total <= 0f || !InView(n))
        {
            mesh.SetBuffers(vertices, normals, uvs, 0, triangles, 0, changed: MeshStreams.None);
            return;
        }

        var vertexCount = (n - 1) * vc + 1;
        var indexCount = (vc - 2) * 3 + (n - 2) * vc * 6 + vc * 3;
        EnsureCapacity(vertexCount, indexCount);

        Matrix4x4.Invert(transform.LocalToWorldMatrix, out var toLocal);
        PrepareRing(vc);
        var curve = myLine.widthCurve;
        var startWidth = myLine.startWidth;
        var along = 0f;
        var vi = 0;
        var lastDirection = Vector3.Zero;
        for (var k = 0; k <= n - 2; k++)
        {
            if (k > 0)
            {
                along += segmentLengths[k - 1];
            }
            var pk = linePoints[k];
            var len = segmentLengths[k];
            var d = len < 1e-5f ? Vector3.Zero : (linePoints[k + 1] - pk) / len;
            var cross = Vector3.Cross(d, Vector3.UnitY);
            var crossLen = cross.Length();
            var s = crossLen < 1e-5f ? Vector3.Zero : cross / crossLen;
            var fraction = along / total;
            var w = 0.5f * (curve is null ? 1f : curve.Evaluate(fraction)) * startWidth;
            // s is square to d, so turning it about d is s·cos + (d × s)·sin; the ring's vertices are the same turn
            // by whole steps of the ring angle, taken from a table instead of rotating vertex after vertex.
            var (sinTwist, cosTwist) = MathF.SinCos(k * angleOffset * (MathF.PI / 180f));
            var radial = s * cosTwist + Vector3.Cross(d, s) * sinTwist;
            var across = Vector3.Cross(d, radial);
            var centre = Vector3.Transform(pk, toLocal);
            var radialLocal = Vector3.TransformNormal(radial, toLocal);
            var acrossLocal = Vector3.TransformNormal(across, toLocal);
            // A tube's smooth normal is its outward direction; a ring collapsed on a vertical segment has none.
            var collapsed = s == Vector3.Zero;
            var radialNormal = radialLocal.Normalized();
            var acrossNormal = acrossLocal.Normalized();
            for (var j = 0; j < vc; j++)
            {
                var c = ringCos[j];
                var sn = ringSin[j];
                vertices[vi] = centre + (radialLocal * c + acrossLocal * sn) * w;
                normals[vi] = collapsed ? Vector3.UnitY : radialNormal * c + acrossNormal * sn;
                uvs[vi] = new Vector2(ringU[j], fraction);
                vi++;
            }
            lastDirection = d;
        }
        var tip = vi;
        vertices[tip] = Vector3.Transform(linePoints[n - 1], toLocal);
        var tipNormal = Vector3.TransformNormal(lastDirection, toLocal).Normalized();
        normals[tip] = tipNormal == Vector3.Zero ? Vector3.UnitY : tipNormal;
        uvs[tip] = new Vector2(0.5f, 1f);

        // The triangles depend on the point and ring counts only: they are written again only when those change,
        // and only then are they marked changed, so that the drawing side sends them again.
        var changed = MeshStreams.Vertices | MeshStreams.Normals | MeshStreams.UV;
        if (n != trianglesPoints || vc != trianglesRing)
        {
            WriteTriangles(n, vc, tip);
            trianglesPoints = n;
            trianglesRing = vc;
            changed |= MeshStreams.Triangles;
        }

        mesh.SetBuffers(vertices, normals, uvs, vertexCount, triangles, indexCount, changed: changed);
    }

    /// <summary>Whether a drawing camera may see the tube: the box around the line's points, widened by the line's width.</summary>
    private bool InView(int n)
    {
        if (myFilter is null)
        {
            return true;
        }
        var min = linePoints[0];
        var max = min;
        for (var i = 1; i < n; i++)
        {
            min = Vector3.Min(min, linePoints[i]);
            max = Vector3.Max(max, linePoints[i]);
        }
        var box = new Bounds((min + max) * 0.5f, max - min + new Vector3(MathF.Abs(myLine!.startWidth)));
        return Engine.Drawables.Culling.Sees(Engine, box, myFilter.gameObject.Layer);
    }

    private void WriteTriangles(int n, int vc, int tip)
    {
        var ti = 0;
        for (var i = 1; i <= vc - 2; i++)
        {
            triangles[ti++] = 0;
            triangles[ti++] = i + 1;
            triangles[ti++] = i;
        }
        for (var k = 0; k <= n - 3; k++)
        {
            var a = k * vc;
            var b = (k + 1) * vc;
            for (var j = 0; j < vc; j++)
            {
                var jn = (j + 1) % vc;
                triangles[ti++] = a + j;
                triangles[ti++] = a + jn;
                triangles[ti++] = b + j;
                triangles[ti++] = b + j;
                triangles[ti++] = a + jn;
                triangles[ti++] = b + jn;
            }
        }
        var c = (n - 2) * vc;
        for (var j = 1; j <= vc; j++)
        {
            triangles[ti++] = c + j - 1;
            triangles[ti++] = c + (j % vc);
            triangles[ti++] = tip;
        }
    }

    // Cosines and sines of whole steps of the ring angle.
    private void PrepareRing(int vc)
    {
        if (ringCos.Length == vc)
        {
            return;
        }
        ringCos = new float[vc];
        ringSin = new float[vc];
        ringU = new float[vc];
        var step = 360f / vc;
        for (var j = 0; j < vc; j++)
        {
            (ringSin[j], ringCos[j]) = MathF.SinCos(j * step * (MathF.PI / 180f));
            ringU[j] = j / (float)vc;
        }
    }

    private void EnsureCapacity(int vertexCount, int indexCount)
    {
        if (vertices.Length < vertexCount)
        {
            // Room for a fully grown leg from the start, so a growing leg never reallocates.
            var size = Math.Max(vertexCount, (PreparedPoints - 1) * Math.Max(verticeCount, 3) + 1);
            vertices = new Vector3[size];
            normals = new Vector3[size];
            uvs = new Vector2[size];
        }
        if (triangles.Length < indexCount)
        {
            var vc = Math.Max(verticeCount, 3);
            triangles = new int[Math.Max(indexCount, (vc - 2) * 3 + (PreparedPoints - 2) * vc * 6 + vc * 3)];
            trianglesPoints = -1;
        }
    }

    protected override void OnInstantiated(Component original)
    {
        // The copy grows its own tube.
        mesh = null;
    }
}
