namespace Squirm.Platform.Desktop;

/// <summary>
/// What of a mesh the GPU copy holds: the version of each array when it was last sent and the vertices in use then.
/// Tells which arrays must be sent again: those that changed, and all of them when more vertices are in use than
/// were sent (the new vertices have had nothing written for them yet).
/// </summary>
internal struct SentStreams
{
    private int vertices, normals, uv, colors, triangles;
    private int vertexCount;
    private bool any;

    /// <summary>The arrays to send to bring the copy up to the mesh.</summary>
    public readonly MeshStreams Due(Mesh mesh)
    {
        if (!any || mesh.VertexCount > vertexCount)
        {
            return MeshStreams.All;
        }
        var due = MeshStreams.None;
        if (mesh.StreamVersion(MeshStreams.Vertices) != vertices)
        {
            due |= MeshStreams.Vertices;
        }
        if (mesh.StreamVersion(MeshStreams.Normals) != normals)
        {
            due |= MeshStreams.Normals;
        }
        if (mesh.StreamVersion(MeshStreams.UV) != uv)
        {
            due |= MeshStreams.UV;
        }
        if (mesh.StreamVersion(MeshStreams.Colors) != colors)
        {
            due |= MeshStreams.Colors;
        }
        if (mesh.StreamVersion(MeshStreams.Triangles) != triangles)
        {
            due |= MeshStreams.Triangles;
        }
        return due;
    }

    /// <summary>Notes the mesh as sent in full up to its current versions.</summary>
    public void Sent(Mesh mesh)
    {
        vertices = mesh.StreamVersion(MeshStreams.Vertices);
        normals = mesh.StreamVersion(MeshStreams.Normals);
        uv = mesh.StreamVersion(MeshStreams.UV);
        colors = mesh.StreamVersion(MeshStreams.Colors);
        triangles = mesh.StreamVersion(MeshStreams.Triangles);
        // Only the vertices in use are sent; ones beyond them may hold an older array's values.
        vertexCount = mesh.VertexCount;
        any = true;
    }

    /// <summary>Forgets what was sent (the copy is made anew).</summary>
    public void Reset() => this = default;
}
