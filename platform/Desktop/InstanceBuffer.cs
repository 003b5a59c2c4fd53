using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Squirm.Platform.Desktop;

/// <summary>
/// One GL buffer of copies' world matrices, kept between draws and frames and made larger when a draw needs more
/// room. The library's own instanced draw makes and deletes a buffer for every call, which a software GL pays for in
/// allocations and in state it sets up again.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int MatrixBytes = 64, RowBytes = 16;
    private const int GlFloat = 0x1406;

    private uint buffer;
    private int capacity;
    private Matrix4x4* matrices;

    /// <summary>Matrices the buffer holds now (0 before the first draw).</summary>
    public int Capacity => capacity;

    /// <summary>
    /// Draws <paramref name="count"/> copies of a mesh with an instanced form of the lit shader, one for each of the
    /// first world matrices (row-vector convention, as transforms give); the program's material must be set.
    /// </summary>
    public void Draw(in RlMesh mesh, LitProgram program, Matrix4x4[] worlds, int count)
    {
        if (count > capacity)
        {
            Grow(Math.Max(64, count * 2));
        }
        // A row-vector matrix laid out row by row is, to the GL, the column-vector matrix laid out column by column,
        // which is what the shader's matrix attribute reads: the matrices go as they are.
        new ReadOnlySpan<Matrix4x4>(worlds, 0, count).CopyTo(new Span<Matrix4x4>(matrices, count));
        Rlgl.UpdateVertexBuffer(buffer, matrices, count * MatrixBytes, 0);

        program.Bind();
        Rlgl.EnableVertexArray(mesh.VaoId);
        // A mesh's vertex array takes the copies' matrices from this buffer; set on each draw, since the place of
        // the matrix differs between forms and a grown buffer is a new one.
        Rlgl.EnableVertexBuffer(buffer);
        var place = (uint)program.InstancePlace;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(place + i);
            Rlgl.SetVertexAttribute(place + i, 4, GlFloat, false, MatrixBytes, (int)(i * RowBytes));
            Rlgl.SetVertexAttributeDivisor(place + i, 1);
        }
        Rlgl.DisableVertexBuffer();
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        }
        Rlgl.DisableVertexArray();
    }

    private void Grow(int room)
    {
        Release();
        capacity = room;
        matrices = (Matrix4x4*)NativeMemory.AllocZeroed((nuint)(room * MatrixBytes));
        buffer = Rlgl.LoadVertexBuffer(matrices, room * MatrixBytes, true);
    }

    private void Release()
    {
        if (buffer != 0)
        {
            Rlgl.UnloadVertexBuffer(buffer);
            buffer = 0;
        }
        if (matrices != null)
        {
            NativeMemory.Free(matrices);
            matrices = null;
        }
        capacity = 0;
    }

    /// <summary>Lets go of the written matrices; the GL buffer goes with the window's context, as the renderer's other copies do.</summary>
    public void Dispose()
    {
        if (matrices != null)
        {
            NativeMemory.Free(matrices);
            matrices = null;
        }
        buffer = 0;
        capacity = 0;
    }
}
