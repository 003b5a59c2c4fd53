namespace Squirm.Platform.Desktop;

/// <summary>
/// What the window drew in one frame, over all cameras: the renderers in view, the draw calls and triangles of the
/// 3D views, and of those the meshes rebuilt every frame that were laid into shared buffers (a creature's tubes);
/// the interface's vertices and runs apart.
/// </summary>
public struct DrawStats
{
    /// <summary>Renderers in a camera's view that were drawn (a renderer seen by two cameras counts twice).</summary>
    public int Renderers;

    /// <summary>Draw calls of the 3D views (an instanced draw counts once).</summary>
    public int DrawCalls;

    /// <summary>Triangles drawn in the 3D views, every copy of an instanced draw counted.</summary>
    public long Triangles;

    /// <summary>Meshes rebuilt every frame drawn from shared buffers.</summary>
    public int BatchedMeshes;

    /// <summary>Vertices of those meshes.</summary>
    public long BatchedVertices;

    /// <summary>Vertices of the interface (counted apart from the 3D views).</summary>
    public int InterfaceVertices;

    /// <summary>Runs of the interface's draw list (one texture and clip each).</summary>
    public int InterfaceBatches;
}
