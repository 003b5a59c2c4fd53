/*
 * Builds a small interface of coloured boxes and masks, draws one frame of it in a hidden 540 x
 * 960 window and compares single pixels of the saved screenshot with a table of expected colours.
 * The scene is made and its frames run first; then the window is opened, the renderer created, the
 * screenshot requested and the frame drawn. Dispose undoes this after the test and closes the
 * window only if it was opened.
 */
using System.Numerics;
using Raylib_cs;
using Squirm.Platform.Desktop;
using Squirm.Platform.UI;
using Squirm.Tests.Core;
using Squirm.Tests.Interface;
using Xunit;
using Color = Squirm.Platform.Color;

namespace Squirm.Tests.Rendering;

/// <summary>The interface as the window draws it: colours, see-through pieces and clipping masks, read back from a hidden window.</summary>
public sealed class InterfaceDrawingTests : IDisposable
{
    private readonly InterfaceFixture ui = new();
    private readonly string shot = Path.Combine(Path.GetTempPath(), $"squirm-interface-drawing-{Guid.NewGuid():N}.png");
    private bool window;

    public void Dispose()
    {
        // The renderer is a using local of the test, so it is disposed of while the window is
        // still open. Deleting a screenshot that was not written does nothing.
        ui.Dispose();
        if (window)
        {
            Raylib.CloseWindow();
        }
        File.Delete(shot);
    }

    /// <summary>Pixels to read and the colour each must show.</summary>
    private static readonly (string What, int X, int Y, byte R, byte G, byte B)[] Expected =
    [
        ("a plain box", 150, 480, 255, 0, 0),
        ("a half see-through white box over it", 120, 480, 255, 128, 128),
        ("the masked box inside its mask", 270, 480, 0, 0, 255),
        ("the masked box outside its mask", 330, 480, 0, 0, 0),
        ("the masked box outside its mask, above", 270, 420, 0, 0, 0),
        ("a second masked box inside its own mask", 270, 700, 0, 255, 0),
        ("nothing", 450, 200, 0, 0, 0),
    ];

    [SkippableFact]
    public void BoxesShowTheirColoursBlendWhereSeeThroughAndMasksClipTheirContent()
    {
        // 100 interface units are 75 pixels in a 540 x 960 window; (270, 480) is its middle.
        ui.Box("red", new Vector2(-200f, 0f), new Vector2(100f, 100f)).color = new Color(1f, 0f, 0f, 1f);
        // Shares the red box's centre, pixel (120, 480), but covers only x 101 to 139, so x = 150
        // still reads plain red. Half white over red gives 127.5 in green and blue.
        ui.Box("veil", new Vector2(-200f, 0f), new Vector2(50f, 50f)).color = new Color(1f, 1f, 1f, 0.5f);
        var mask = ui.Node("mask", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        mask.gameObject.AddComponent<RectMask2D>();
        // The content spans x 120 to 420 and its mask x 232.5 to 307.5: without clipping, the
        // pixel at x = 330 would be blue.
        ui.Box("content", Vector2.Zero, new Vector2(400f, 400f), mask.transform).color = new Color(0f, 0f, 1f, 1f);
        // 293.3 units down is 220 pixels, which puts this mask's middle at y = 700.
        var lower = ui.Node("lower mask", new Vector2(0.5f, 0.5f), new Vector2(0f, -293.3f), new Vector2(100f, 100f));
        lower.gameObject.AddComponent<RectMask2D>();
        ui.Box("lower content", Vector2.Zero, new Vector2(400f, 400f), lower.transform).color = new Color(0f, 1f, 0f, 1f);
        ui.Frames();
        WindowTests.OpenHiddenWindow(540, 960, "interface drawing");
        window = true;
        using var renderer = new RaylibRenderer();

        // The request comes before the frame because the file is read straight after DrawFrame.
        renderer.RequestScreenshot(shot);
        renderer.DrawFrame(ui.Engine);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(renderer.LastFrame.InterfaceBatches >= 3, $"{renderer.LastFrame.InterfaceBatches} runs: the masks were not drawn as runs of their own");
            foreach (var (what, x, y, r, g, b) in Expected)
            {
                var c = Raylib.GetImageColor(image, x, y);
                // Two steps of slack per channel absorb rounding, as of 127.5 to 127 or 128.
                Assert.True(Math.Abs(c.R - r) <= 2 && Math.Abs(c.G - g) <= 2 && Math.Abs(c.B - b) <= 2, $"{what}: ({c.R}, {c.G}, {c.B}), not ({r}, {g}, {b})");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
