using System.Diagnostics;

namespace Squirm.Platform.Desktop;

/// <summary>
/// Where the window's drawing of one frame went, in stopwatch ticks on the drawing thread: choosing what is in view
/// (culling and sorting), writing the rebuilt meshes into their shared buffers, sending buffers to the GL, the draw
/// calls of the 3D views (for a software GL these include the vertex work and the binning of triangles), the world
/// passes and see-through meshes, the interface, and the end of the frame; and, at its start, the wait for the
/// pixels of the frame before and its swap.
/// </summary>
public struct DrawTimes
{
    /// <summary>Culling the renderers and sorting those in view.</summary>
    public long Gather;

    /// <summary>Writing rebuilt meshes into shared buffers (our own vertex work).</summary>
    public long Write;

    /// <summary>Sending changed buffers (shared buffers and meshes that changed) to the GL.</summary>
    public long Send;

    /// <summary>The opaque draw calls, instanced ones included.</summary>
    public long Opaque;

    /// <summary>Of the opaque draw calls, those drawing the shared buffers of rebuilt meshes.</summary>
    public long Tubes;

    /// <summary>Of the opaque draw calls, the instanced ones (many copies of one mesh in one call).</summary>
    public long Copies;

    /// <summary>The world passes and the see-through, line and particle renderers.</summary>
    public long Late;

    /// <summary>Building and drawing the interface and the overlay passes.</summary>
    public long Interface;

    /// <summary>Of the interface, building its draw list.</summary>
    public long InterfaceBuild;

    /// <summary>Flushing the last batch, the pending screenshot, and sending the frame on to have its pixels filled.</summary>
    public long Finish;

    /// <summary>At the start of the frame, waiting for the pixels of the frame before (filled while the game ran its logic).</summary>
    public long Pixels;

    /// <summary>At the start of the frame, showing the frame before (the swap) and reading the window's input.</summary>
    public long Present;

    /// <summary>The frame's own drawing, from after showing the frame before to the end.</summary>
    public long Drawing;

    /// <summary>Everything from the start of the frame's drawing (showing the frame before included) to its end.</summary>
    public long Total;

    /// <summary>Milliseconds of a tick count.</summary>
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
