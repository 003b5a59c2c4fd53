using System.Numerics;

namespace Squirm.Platform.UI;

/// <summary>A corner of an interface triangle: a position, a texture coordinate (0,0 the texture's top left) and a colour.</summary>
public struct UiVertex
{
    /// <summary>Position in interface units.</summary>
    public Vector2 position;
    /// <summary>Texture coordinate.</summary>
    public Vector2 uv;
    /// <summary>Vertex colour.</summary>
    public Color color;

    /// <summary>A vertex from its position, texture coordinate and colour.</summary>
    public UiVertex(Vector2 position, Vector2 uv, Color color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}

/// <summary>
/// Triangles a graphic is made of, in its own rectangle's space, each with a texture (none: plain colour).
/// Buffers grow and are reused, so a steady interface allocates nothing.
/// </summary>
public sealed class UiMesh
{
    private UiVertex[] vertices = new UiVertex[256];
    private Texture?[] textures = new Texture?[86];

    /// <summary>Number of vertices (three per triangle).</summary>
    public int VertexCount { get; private set; }

    /// <summary>The number of triangles.</summary>
    public int TriangleCount => VertexCount / 3;

    /// <summary>Set by text: each quad may be moved to whole pixels when drawn unrotated.</summary>
    public bool SnapQuads { get; set; }

    /// <summary>One vertex.</summary>
    public ref UiVertex Vertex(int i) => ref vertices[i];

    /// <summary>The texture one triangle is drawn with.</summary>
    public Texture? TextureOfTriangle(int triangle) => textures[triangle];

    /// <summary>Forgets every triangle (the buffers are kept).</summary>
    public void Clear()
    {
        VertexCount = 0;
        SnapQuads = false;
    }

    /// <summary>Adds a triangle drawn with a texture (none: white).</summary>
    public void AddTriangle(Texture? texture, in UiVertex a, in UiVertex b, in UiVertex c)
    {
        Reserve(3);
        textures[VertexCount / 3] = texture;
        vertices[VertexCount] = a;
        vertices[VertexCount + 1] = b;
        vertices[VertexCount + 2] = c;
        VertexCount += 3;
    }

    /// <summary>A quad from its corners in order (lower left, upper left, upper right, lower right) as two triangles.</summary>
    public void AddQuad(Texture? texture, in UiVertex bl, in UiVertex tl, in UiVertex tr, in UiVertex br)
    {
        AddTriangle(texture, bl, tl, tr);
        AddTriangle(texture, tr, br, bl);
    }

    /// <summary>An axis-aligned quad with a texture rectangle (uv of the top left and bottom right corners).</summary>
    public void AddRect(Texture? texture, Rect r, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color)
    {
        AddQuad(texture,
            new UiVertex(new Vector2(r.xMin, r.yMin), new Vector2(uvTopLeft.X, uvBottomRight.Y), color),
            new UiVertex(new Vector2(r.xMin, r.yMax), uvTopLeft, color),
            new UiVertex(new Vector2(r.xMax, r.yMax), new Vector2(uvBottomRight.X, uvTopLeft.Y), color),
            new UiVertex(new Vector2(r.xMax, r.yMin), uvBottomRight, color));
    }

    private void Reserve(int more)
    {
        if (VertexCount + more > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + more));
        }
        var tris = (VertexCount + more) / 3 + 1;
        if (tris > textures.Length)
        {
            Array.Resize(ref textures, Math.Max(textures.Length * 2, tris));
        }
    }
}
