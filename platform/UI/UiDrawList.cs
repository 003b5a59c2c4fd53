namespace Squirm.Platform.UI;

/// <summary>A run of triangles drawn with one texture (none: white) and one clip rectangle.</summary>
public struct UiBatch
{
    /// <summary>The texture of the run; none draws white.</summary>
    public Texture? texture;

    /// <summary>First vertex of the run in <see cref="UiDrawList"/>.</summary>
    public int start;

    /// <summary>The number of vertices of the run.</summary>
    public int count;

    /// <summary>Whether <see cref="clip"/> applies.</summary>
    public bool clipped;

    /// <summary>Window pixels kept (y down).</summary>
    public Rect clip;
}

/// <summary>
/// The interface of one frame as triangles in window pixels (y down), in drawing order, split into runs by texture
/// and clip. Built headless by <see cref="UiSystem.BuildDrawList"/>; the desktop host only submits it.
/// </summary>
public sealed class UiDrawList
{
    private UiVertex[] vertices = new UiVertex[4096];
    private UiBatch[] batches = new UiBatch[128];

    /// <summary>The number of vertices this frame.</summary>
    public int VertexCount { get; private set; }

    /// <summary>The number of runs this frame.</summary>
    public int BatchCount { get; private set; }

    /// <summary>The graphics drawn (for tests and measurements).</summary>
    public int GraphicCount { get; internal set; }

    /// <summary>One vertex of this frame.</summary>
    public ref UiVertex Vertex(int i) => ref vertices[i];

    /// <summary>One run of this frame.</summary>
    public ref UiBatch Batch(int i) => ref batches[i];

    /// <summary>This frame's vertices in drawing order.</summary>
    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, VertexCount);

    /// <summary>Empties the list for the next frame (the buffers are kept).</summary>
    public void Clear()
    {
        VertexCount = 0;
        BatchCount = 0;
        GraphicCount = 0;
    }

    /// <summary>Appends a triangle to the run of its texture and clip, starting a new run when either changes.</summary>
    internal void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c, Texture? texture, bool clipped, in Rect clip)
    {
        if (BatchCount == 0 || !Same(ref batches[BatchCount - 1], texture, clipped, clip))
        {
            if (BatchCount == batches.Length)
            {
                Array.Resize(ref batches, batches.Length * 2);
            }
            batches[BatchCount++] = new UiBatch { texture = texture, start = VertexCount, count = 0, clipped = clipped, clip = clip };
        }
        if (VertexCount + 3 > vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
        }
        vertices[VertexCount] = a;
        vertices[VertexCount + 1] = b;
        vertices[VertexCount + 2] = c;
        VertexCount += 3;
        batches[BatchCount - 1].count += 3;
    }

    private static bool Same(ref UiBatch b, Texture? texture, bool clipped, in Rect clip)
        => ReferenceEquals(b.texture, texture) && b.clipped == clipped && (!clipped || b.clip == clip);
}
