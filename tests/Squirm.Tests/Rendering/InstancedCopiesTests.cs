using System.Numerics;
using Raylib_cs;
using Squirm.Platform;
using Squirm.Platform.Desktop;
using Squirm.Tests.Core;
using Xunit;
using Camera = Squirm.Platform.Camera;
using Color = Squirm.Platform.Color;
using Material = Squirm.Platform.Material;
using Mesh = Squirm.Platform.Mesh;

namespace Squirm.Tests.Rendering;

/// <summary>
/// Many copies of one mesh drawn in one instanced draw: every copy where its own matrix puts it, frame after frame,
/// also when a frame draws more copies than any before (the copies' buffer grows) or fewer again.
/// </summary>
public sealed class InstancedCopiesTests : IDisposable
{
    private const int Width = 120, Height = 200;
    private const float Distance = 10f;
    private readonly TestEngine t = new();
    private readonly string shot = Path.Combine(Path.GetTempPath(), $"squirm-instanced-{Guid.NewGuid():N}.png");
    private readonly List<GameObject> copies = new();
    private bool window;

    public void Dispose()
    {
        t.Dispose();
        if (window)
        {
            Raylib.CloseWindow();
        }
        File.Delete(shot);
    }

    /// <summary>A square one unit across facing the camera, seen from either side.</summary>
    private static Mesh Square()
    {
        var mesh = new Mesh("square");
        mesh.SetVertices(new Vector3[] { new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f) });
        mesh.SetNormals(new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 });
        return mesh;
    }

    /// <summary>Where a point <see cref="Distance"/> ahead of the camera at the origin shows, in pixels from the top left.</summary>
    private static (int X, int Y) Pixel(float x, float y, float fieldOfView)
    {
        var tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        var half = Height * 0.5f;
        return ((int)(Width * 0.5f + x / (Distance * tan) * half), (int)(half - y / (Distance * tan) * half));
    }

    /// <summary>
    /// Lays out <paramref name="columns"/> x <paramref name="rows"/> copies on a grid filling the view, each a square
    /// scaled to half its cell (so the grid's lines stay background), and answers the squares' pixel rectangles
    /// (left, top, right, bottom).
    /// </summary>
    private List<(int L, int T, int R, int B)> Lay(Mesh mesh, Material material, float fieldOfView, int columns, int rows)
    {
        foreach (var old in copies)
        {
            EngineObject.DestroyImmediate(old);
        }
        copies.Clear();
        var tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        var viewHeight = 2f * Distance * tan;
        var viewWidth = viewHeight * Width / Height;
        var cellW = viewWidth / columns;
        var cellH = viewHeight / rows;
        var squares = new List<(int, int, int, int)>();
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var x = -viewWidth * 0.5f + (column + 0.5f) * cellW;
                var y = -viewHeight * 0.5f + (row + 0.5f) * cellH;
                var go = new GameObject($"copy {column},{row}");
                go.transform.Position = new Vector3(x, y, Distance);
                go.transform.LocalScale = new Vector3(cellW * 0.5f, cellH * 0.5f, 1f);
                var renderer = go.AddComponent<MeshRenderer>();
                renderer.mesh = mesh;
                renderer.SharedMaterial = material;
                copies.Add(go);
                var (left, top) = Pixel(x - cellW * 0.25f, y + cellH * 0.25f, fieldOfView);
                var (right, bottom) = Pixel(x + cellW * 0.25f, y - cellH * 0.25f, fieldOfView);
                squares.Add((left, top, right, bottom));
            }
        }
        return squares;
    }

    /// <summary>Frames of a grid each: the copies in it, and whether the copies' buffer must have grown for it.</summary>
    private static readonly (int Columns, int Rows)[] Frames =
    [
        (2, 3),
        // More copies than the buffer the first frame made holds.
        (8, 12),
        // Fewer again: the buffer's old matrices beyond them must not show.
        (3, 2),
        (10, 14),
    ];

    [SkippableFact]
    public void EveryCopyShowsWhereItsMatrixPutsItAsTheCopiesGrowAndShrink()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.8f, 0.4f, 0.2f, 1f);
        WindowTests.OpenHiddenWindow(Width, Height, "instanced copies");
        window = true;
        using var renderer = new RaylibRenderer();
        var mesh = Square();
        var material = new Material("copy", "Unlit") { color = new Color(0.2f, 0.6f, 0.4f, 1f) };

        foreach (var (columns, rows) in Frames)
        {
            var squares = Lay(mesh, material, camera.fieldOfView, columns, rows);
            t.Frames();
            renderer.RequestScreenshot(shot);
            renderer.DrawFrame(t.Engine);

            Assert.Equal(1, renderer.LastFrame.DrawCalls);
            var image = Raylib.LoadImage(shot);
            try
            {
                // A pixel well inside a square shows the copy, one well outside every square the background (so
                // neither a copy missing or misplaced nor one left over from a frame before goes unseen).
                for (var y = 0; y < Height; y++)
                {
                    for (var x = 0; x < Width; x++)
                    {
                        var inside = false;
                        var near = false;
                        foreach (var (l, top, r, b) in squares)
                        {
                            inside |= x >= l + 1 && x <= r - 2 && y >= top + 1 && y <= b - 2;
                            near |= x >= l - 2 && x <= r + 1 && y >= top - 2 && y <= b + 1;
                        }
                        if (!inside && near)
                        {
                            continue;
                        }
                        var c = Raylib.GetImageColor(image, x, y);
                        var want = inside ? (51, 153, 102) : (204, 102, 51);
                        Assert.True((c.R, c.G, c.B) == want, $"{columns}x{rows}: pixel ({x}, {y}) shows ({c.R}, {c.G}, {c.B}), not {want}");
                    }
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
