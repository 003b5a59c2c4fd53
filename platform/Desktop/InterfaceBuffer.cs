using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Squirm.Platform.Desktop;

/// <summary>
/// The interface's triangles of one frame in one GL vertex buffer, sent at once and drawn run by run with the
/// library's plain shader. Fed corner by corner through the library's immediate mode instead, every corner costs three
/// calls and every triangle goes as a quad (two triangles, one of them empty) that the software GL sets up on the
/// drawing thread.
/// </summary>
internal sealed unsafe class InterfaceBuffer : IDisposable
{
    // x, y and u, v as floats, then the colour as four bytes.
    private const int Stride = 20;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // The library's places for a vertex's position, texture coordinate and colour in its shaders.
    private const uint PositionPlace = 0, TexCoordPlace = 1, ColorPlace = 3;

    private uint vertexArray;
    private uint buffer;
    private int capacity;
    private byte* vertices;

    /// <summary>Writes the list's vertices and sends them to the GL buffer, made larger when they do not fit.</summary>
    public void Send(UI.UiDrawList list)
    {
        var count = list.VertexCount;
        if (count > capacity)
        {
            Grow(Math.Max(4096, count * 2));
        }
        var source = list.Vertices;
        for (var i = 0; i < source.Length; i++)
        {
            ref readonly var v = ref source[i];
            var at = vertices + i * Stride;
            var f = (float*)at;
            f[0] = v.position.X;
            f[1] = v.position.Y;
            f[2] = v.uv.X;
            f[3] = v.uv.Y;
            var c = RaylibRenderer.ToRl(v.color);
            at[16] = c.R;
            at[17] = c.G;
            at[18] = c.B;
            at[19] = c.A;
        }
        Rlgl.UpdateVertexBuffer(buffer, vertices, count * Stride, 0);
    }

    /// <summary>Sets up the library's plain shader with the screen's matrices and this buffer for drawing runs.</summary>
    public void Begin()
    {
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        var places = Rlgl.GetShaderLocsDefault();
        // The same matrices the library's own batch draws the screen with.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(places[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = Vector4.One;
        Rlgl.SetUniform(places[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var unit = 0;
        Rlgl.SetUniform(places[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(vertexArray);
    }

    /// <summary>Draws <paramref name="count"/> vertices from <paramref name="start"/> as triangles with a texture.</summary>
    public static void DrawRun(uint texture, int start, int count)
    {
        Rlgl.EnableTexture(texture);
        Rlgl.DrawVertexArray(start, count);
    }

    /// <summary>Puts the library's state back as its own drawing expects it.</summary>
    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void Grow(int room)
    {
        Release();
        capacity = room;
        vertices = (byte*)NativeMemory.AllocZeroed((nuint)(room * Stride));
        vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        buffer = Rlgl.LoadVertexBuffer(vertices, room * Stride, true);
        Rlgl.SetVertexAttribute(PositionPlace, 2, GlFloat, false, Stride, 0);
        Rlgl.EnableVertexAttribute(PositionPlace);
        Rlgl.SetVertexAttribute(TexCoordPlace, 2, GlFloat, false, Stride, 8);
        Rlgl.EnableVertexAttribute(TexCoordPlace);
        Rlgl.SetVertexAttribute(ColorPlace, 4, GlUnsignedByte, true, Stride, 16);
        Rlgl.EnableVertexAttribute(ColorPlace);
        Rlgl.DisableVertexArray();
    }

    private void Release()
    {
        if (buffer != 0)
        {
            Rlgl.UnloadVertexBuffer(buffer);
            Rlgl.UnloadVertexArray(vertexArray);
            buffer = 0;
            vertexArray = 0;
        }
        if (vertices != null)
        {
            NativeMemory.Free(vertices);
            vertices = null;
        }
        capacity = 0;
    }

    /// <summary>Lets go of the written vertices; the GL buffer goes with the window's context, as the renderer's other copies do.</summary>
    public void Dispose()
    {
        if (vertices != null)
        {
            NativeMemory.Free(vertices);
            vertices = null;
        }
        buffer = 0;
        vertexArray = 0;
        capacity = 0;
    }
}
