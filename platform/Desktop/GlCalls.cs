using System.Runtime.InteropServices;
using Raylib_cs;

namespace Squirm.Platform.Desktop;

/// <summary>
/// The few GL calls the drawing library does not offer, through the function pointers it loads for its own context.
/// The pointers are read at every call: a window closed and opened again may load the GL anew, elsewhere.
/// </summary>
internal static unsafe class GlCalls
{
    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;
    private static void** clearSlot, flushSlot, finishSlot;
    private static bool looked;

    /// <summary>
    /// Clears colour, depth and stencil at once. Depth and stencil share their values in one word, so clearing the
    /// two together lets a software GL write the word outright instead of keeping the stencil part of every pixel.
    /// Falls back to the library's clear of colour and depth when the GL function is not at hand.
    /// </summary>
    public static void ClearAll()
    {
        Look();
        var clear = clearSlot == null ? null : (delegate* unmanaged<uint, void>)*clearSlot;
        if (clear == null)
        {
            Rlgl.ClearScreenBuffers();
            return;
        }
        clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    /// <summary>Sends what was drawn on to be filled in, without waiting for it.</summary>
    public static void Flush()
    {
        Look();
        // Left out when missing: the swap still sends and waits for the pixels itself.
        var flush = flushSlot == null ? null : (delegate* unmanaged<void>)*flushSlot;
        if (flush != null)
        {
            flush();
        }
    }

    /// <summary>Waits until everything drawn so far is filled in.</summary>
    public static void Finish()
    {
        Look();
        var finish = finishSlot == null ? null : (delegate* unmanaged<void>)*finishSlot;
        if (finish != null)
        {
            finish();
        }
    }

    private static void Look()
    {
        if (looked)
        {
            return;
        }
        looked = true;
        clearSlot = Slot("glad_glClear");
        flushSlot = Slot("glad_glFlush");
        finishSlot = Slot("glad_glFinish");
    }

    /// <summary>Where the library keeps its pointer to the GL function <paramref name="name"/>, or null.</summary>
    private static void** Slot(string name)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) || !NativeLibrary.TryGetExport(library, name, out var slot))
        {
            return null;
        }
        return (void**)slot;
    }
}
