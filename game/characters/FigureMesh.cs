using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>
/// Draws a figure's plain-coloured parts as one mesh: while a window draws, the parts' meshes are laid, every frame the
/// figure is in view, into one mesh in the figure's own space with each part's colour on its vertices, and that mesh
/// is drawn in the parts' place (a crowd of people is then a few draws, not one per part and colour). Each part is
/// laid as it would be drawn on its own: in its current pose and colour, with its far mesh beyond its far distance,
/// and left out while less than a pixel across or hidden; only the faces turned towards the camera are laid (the
/// drawing drops the others), so the mesh carries about half the triangles and corners of its parts. Parts whose material is more than a plain colour (a
/// texture, see-through, another shader) are drawn on their own as before. With nothing drawing (headless) the parts
/// are left as they are and nothing is built.
/// </summary>
public sealed class FigureMesh : Component
{
    /// <summary>Name of the child object that draws the laid mesh.</summary>
    public const string ObjectName = "Figure mesh";

    // Vertices the laid mesh holds at most: what a batch of small meshes takes.
    private const int MaxVertices = 4096;

    private MeshRenderer[] parts = Array.Empty<MeshRenderer>();
    // Whether each part is drawn as part of the laid mesh this frame (else it draws itself or not at all).
    private bool[] laid = Array.Empty<bool>();
    // Where each vertex of the part being laid went in the laid mesh (-1: not yet laid).
    private int[] corners = Array.Empty<int>();
    private MeshRenderer? drawn;
    private Mesh? mesh;
    /// <summary>The bone the figure's body is centred on (its hips), followed wherever it goes; none: the figure's own object.</summary>
    [SerializeField]
    private Transform? hips;

    /// <summary>
    /// The figure's height (ground to the top of its head) in the units of its hips bone, or of its own object when it
    /// has none: a figure whose model is scaled after it is made (a role grown to its size) keeps its true size.
    /// </summary>
    [SerializeField]
    private float height = PersonFigure.StandardHeight;
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int[] indices = Array.Empty<int>();
    private bool merging;
    private int vertexRoom;
    private int indexRoom;

    /// <summary>The renderer that draws the laid mesh (made on first use).</summary>
    public MeshRenderer? Drawn => drawn;

    /// <summary>The laid mesh, in the figure's own space.</summary>
    public Mesh? LaidMesh => mesh;

    /// <summary>Whether the parts are drawn through the laid mesh (after the first build while a window draws).</summary>
    public bool Merging => merging;

    /// <summary>The white material the laid mesh is drawn with: the parts' colours ride on its vertices.</summary>
    public static Material SharedMaterial() => FigureBuilder.Paint("Figure", Color.White);

    protected override void Awake()
    {
        // A copy of a figure that was already drawn this way brings the drawing object along: it is used again with a
        // mesh of its own.
        var own = transform.GetChildByName(ObjectName);
        var found = GetComponentsInChildren<MeshRenderer>(true);
        var count = 0;
        for (var i = 0; i < found.Length; i++)
        {
            if (own is null || found[i].gameObject != own.gameObject)
            {
                found[count++] = found[i];
            }
        }
        Array.Resize(ref found, count);
        parts = found;
        laid = new bool[count];
        var room = 0;
        var indexRoom = 0;
        for (var i = 0; i < count; i++)
        {
            room += Math.Max(found[i].mesh?.VertexCount ?? 0, found[i].farMesh?.VertexCount ?? 0);
            indexRoom += Math.Max(found[i].mesh?.IndexCount ?? 0, found[i].farMesh?.IndexCount ?? 0);
        }
        // The buffers are made with the first build: with nothing drawing (headless) there is none.
        vertexRoom = Math.Min(room, MaxVertices);
        this.indexRoom = indexRoom;

        var go = own?.gameObject ?? new GameObject(ObjectName, transform);
        go.Layer = gameObject.Layer;
        drawn = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        drawn.castShadows = false;
        drawn.SharedMaterial = SharedMaterial();
        drawn.visible = false;
        mesh = new Mesh(gameObject.Name + " figure");
        mesh.MarkDynamic();
        drawn.mesh = mesh;
    }

    protected override void OnEnable() => FigureMeshes.Of(Engine).Add(this);

    protected override void OnDisable()
    {
        FigureMeshes.Of(Engine).Remove(this);
        Unmerge();
    }

    /// <summary>Gives every part back its own drawing and hides the laid mesh.</summary>
    private void Unmerge()
    {
        if (!merging)
        {
            return;
        }
        merging = false;
        for (var i = 0; i < parts.Length; i++)
        {
            if (laid[i] && parts[i].Alive())
            {
                parts[i].visible = true;
            }
            laid[i] = false;
        }
        if (drawn.Alive())
        {
            drawn!.visible = false;
        }
    }

    /// <summary>A box around the figure wherever its bones are (a limp figure's hips may lie away from its root).</summary>
    public Bounds Reach()
    {
        var body = hips.Alive() ? hips! : transform;
        var centre = body.Position;
        var size = height * MathF.Max(body.LossyScale.Y, 0.01f);
        return new Bounds(centre, new Vector3(size * 2f));
    }

    /// <summary>
    /// Draws the figure built by <paramref name="f"/> as one mesh (see <see cref="FigureMesh"/>): its parts as they stand
    /// once the figure is made, the body followed by its hips, <paramref name="height"/> units tall at scale 1 of the
    /// figure's object.
    /// </summary>
    public static FigureMesh AddTo(FigureBuilder f, float height) => AddTo(f.Root, f.Has(PersonFigure.HipsBone) ? f[PersonFigure.HipsBone] : null, height);

    /// <summary>Draws every part under <paramref name="root"/> as one mesh, the body followed by <paramref name="hips"/> (none: the root).</summary>
    public static FigureMesh AddTo(GameObject root, Transform? hips, float height)
    {
        var figure = root.AddComponent<FigureMesh>();
        figure.hips = hips;
        // Kept in the hips' units, which follow every scale put on the model after this.
        figure.height = hips is null ? height : height * MathF.Max(root.transform.LossyScale.Y, 0.01f) / MathF.Max(hips.LossyScale.Y, 1e-4f);
        return figure;
    }

    /// <summary>
    /// Lays the parts into the mesh as seen from <paramref name="eye"/> (<paramref name="pixelScale"/>: pixels a
    /// radian spans in the view; 0 keeps parts of any size) and draws it in their place. Only the faces turned
    /// towards the eye are laid, with the corners they use: the drawing would drop the others unseen all the same.
    /// </summary>
    public void Build(Vector3 eye, float pixelScale)
    {
        if (!drawn.Alive() || !drawn.IsActiveAndEnabled)
        {
            // Not drawn yet (made this frame): the parts go on drawing themselves until it is.
            return;
        }
        if (vertices.Length == 0)
        {
            Grow(vertexRoom, indexRoom);
        }
        // Laid in the space of the object that draws it, wherever that object is moved or scaled with the model.
        var toFigure = drawn!.transform.WorldToLocalMatrix;
        var vertexCount = 0;
        var indexCount = 0;
        for (var p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            var m = part.Alive() ? part.SharedMaterial : null;
            var source = part.Alive() && part.IsActiveAndEnabled && Plain(m) ? part.MeshSeenFrom(eye) : null;
            if (source is null || (!laid[p] && !part.visible))
            {
                // Not a part this mesh can stand for, or hidden by the game: it keeps its own drawing.
                if (laid[p])
                {
                    laid[p] = false;
                    if (part.Alive())
                    {
                        part.visible = true;
                    }
                }
                continue;
            }
            laid[p] = true;
            part.visible = false;
            var world = part.transform.LocalToWorldMatrix;
            if (pixelScale > 0f && !SpansAPixel(source, world, eye, pixelScale))
            {
                continue;
            }
            var n = source.VertexCount;
            var k = source.IndexCount;
            if (vertexCount + n > MaxVertices)
            {
                // No room left: this part draws itself.
                part.visible = true;
                laid[p] = false;
                continue;
            }
            if (vertexCount + n > vertices.Length || indexCount + k > indices.Length)
            {
                Grow(Math.Min(Math.Max(vertices.Length * 2, vertexCount + n), MaxVertices), Math.Max(indices.Length * 2, indexCount + k));
            }
            var added = LayFacing(source, world, world * toFigure, eye, Exact(m!.color), vertexCount, indexCount);
            vertexCount += added.Vertices;
            indexCount += added.Indices;
        }
        mesh!.SetBuffers(vertices, normals, uvs, vertexCount, indices, indexCount, colors, MeshStreams.All);
        drawn.visible = indexCount > 0;
        merging = true;
    }

    /// <summary>Hides the laid mesh while the figure is out of view; the parts stay hidden too.</summary>
    public void HideOutOfView()
    {
        if (drawn.Alive())
        {
            drawn!.visible = false;
        }
    }

    /// <summary>
    /// Lays the triangles of <paramref name="source"/> (placed by <paramref name="world"/>) that face
    /// <paramref name="eye"/>, and the corners they use, from vertex <paramref name="start"/> and index
    /// <paramref name="at"/> on; returns how many of each it wrote.
    /// </summary>
    private (int Vertices, int Indices) LayFacing(Mesh source, in Matrix4x4 world, in Matrix4x4 toFigure, Vector3 eye, Color color, int start, int at)
    {
        // Facing is judged in the part's own space: the eye brought there, the winding flipped for a mirrored part
        // (a front face winds clockwise seen from outside, so cross(b - a, c - a) points at an eye it faces).
        Matrix4x4.Invert(world, out var toPart);
        var eyeHere = Vector3.Transform(eye, toPart);
        var facing = world.GetDeterminant() < 0f ? -1f : 1f;
        Matrix4x4.Invert(toFigure, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var v = source.Vertices;
        var nr = source.Normals;
        var uv = source.UV;
        var t = source.Triangles;
        var n = source.VertexCount;
        if (corners.Length < n)
        {
            Array.Resize(ref corners, n);
        }
        Array.Fill(corners, -1, 0, n);
        var written = start;
        var end = at;
        for (var i = 0; i + 2 < source.IndexCount; i += 3)
        {
            var a = t[i];
            var b = t[i + 1];
            var c = t[i + 2];
            var pa = v[a];
            if (Vector3.Dot(Vector3.Cross(v[b] - pa, v[c] - pa), eyeHere - pa) * facing <= 0f)
            {
                continue;
            }
            indices[end] = Slot(a, ref written);
            indices[end + 1] = Slot(b, ref written);
            indices[end + 2] = Slot(c, ref written);
            end += 3;
        }
        for (var s = 0; s < n; s++)
        {
            var slot = corners[s];
            if (slot < 0)
            {
                continue;
            }
            vertices[slot] = Vector3.Transform(v[s], toFigure);
            normals[slot] = Vector3.TransformNormal(s < nr.Length ? nr[s] : Vector3.UnitY, normalMatrix);
            uvs[slot] = s < uv.Length ? uv[s] : Vector2.Zero;
            colors[slot] = color;
        }
        return (written - start, end - at);
    }

    /// <summary>Where the part's vertex <paramref name="s"/> goes in the laid mesh, given the next free place on first use.</summary>
    private int Slot(int s, ref int next)
    {
        var slot = corners[s];
        if (slot < 0)
        {
            slot = next++;
            corners[s] = slot;
        }
        return slot;
    }

    /// <summary>
    /// The colour as the drawing sends it for a material: each channel rounded to a byte, nudged so that the vertex
    /// colour's bytes (taken by truncation) come out the same.
    /// </summary>
    internal static Color Exact(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static float Byte(float x) => (MathF.Floor(Math.Clamp(x, 0f, 1f) * 255f + 0.5f) + 0.25f) / 255f;

    /// <summary>Whether a part of this material looks the same drawn as a vertex colour on the white material.</summary>
    internal static bool Plain(Material? m) =>
        m is not null && m.Shader == "Standard" && m.Blend == BlendKind.Opaque && m.mainTexture is null && m.EffectiveRenderQueue == 2000
        && !m.HasProperty("_Glossiness");

    private static bool SpansAPixel(Mesh source, in Matrix4x4 world, Vector3 eye, float pixelScale)
    {
        var local = source.bounds;
        var box = ViewFrustum.WorldBounds(local.min, local.max, world);
        var radius = box.extents.Length();
        var distance = Vector3.Distance(eye, box.center);
        return distance <= radius || radius * pixelScale >= SmallestPixelRadius * distance;
    }

    /// <summary>Radius in pixels below which a part is left out (as the drawing leaves out any mesh that small).</summary>
    public const float SmallestPixelRadius = 0.5f;

    private void Grow(int vertexRoom, int indexRoom)
    {
        Array.Resize(ref vertices, vertexRoom);
        Array.Resize(ref normals, vertexRoom);
        Array.Resize(ref uvs, vertexRoom);
        Array.Resize(ref colors, vertexRoom);
        Array.Resize(ref indices, indexRoom);
    }
}
