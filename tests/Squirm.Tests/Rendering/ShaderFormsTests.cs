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
/// The forms of the lit shader, each compiled with only what its material and view use, against the colours they must
/// give: a wall filling a hidden window, its middle pixel read back.
/// </summary>
public sealed class ShaderFormsTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly string shot = Path.Combine(Path.GetTempPath(), $"squirm-shader-forms-{Guid.NewGuid():N}.png");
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

    /// <summary>A wall 40 units square at <paramref name="distance"/> ahead of a camera at the origin, seen from either side.</summary>
    private static GameObject Wall(Material material, float distance)
    {
        var mesh = new Mesh("wall");
        mesh.SetVertices(new Vector3[] { new(-20f, -20f, 0f), new(20f, -20f, 0f), new(20f, 20f, 0f), new(-20f, 20f, 0f) });
        mesh.SetNormals(new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ });
        mesh.SetUVs(new Vector2[] { new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 });
        var go = new GameObject("wall");
        go.transform.Position = new Vector3(0f, 0f, distance);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.SharedMaterial = material;
        return go;
    }

    private static Texture Plain(byte r, byte g, byte b) =>
        new("plain", 2, 2, [r, g, b, 255, r, g, b, 255, r, g, b, 255, r, g, b, 255]);

    /// <summary>Draws one frame and answers its middle pixel.</summary>
    private (byte R, byte G, byte B) MiddlePixel(RaylibRenderer renderer)
    {
        t.Frames();
        renderer.RequestScreenshot(shot);
        renderer.DrawFrame(t.Engine);
        var image = Raylib.LoadImage(shot);
        var c = Raylib.GetImageColor(image, 60, 100);
        Raylib.UnloadImage(image);
        return (c.R, c.G, c.B);
    }

    /// <summary>A camera at the origin looking along +Z over a background colour, and a renderer in a small hidden window.</summary>
    private RaylibRenderer OpenRenderer(Color background)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background;
        WindowTests.OpenHiddenWindow(120, 200, "shader forms");
        window = true;
        return new RaylibRenderer();
    }

    // One window for every case, drawn again and again.
    [SkippableFact]
    public void EachFormGivesItsColourAndEachFrameStartsFromTheBackground()
    {
        using var renderer = OpenRenderer(new Color(0.8f, 0.4f, 0.2f, 1f));
        FramesStartFromTheBackgroundWithNothingInFront(renderer);
        UnlitFormsGiveTheirColourTimesTheirTextureAndFadeIntoTheFog(renderer);
        LitFormsShadeTheirColourTheSameWithOrWithoutAWhiteTexture(renderer);
    }

    private void FramesStartFromTheBackgroundWithNothingInFront(RaylibRenderer renderer)
    {
        var mat = new Material("wall", "Unlit") { color = new Color(0.2f, 0.6f, 0.4f, 1f) };
        var wall = Wall(mat, 5f);
        Assert.Equal(((byte)51, (byte)153, (byte)102), MiddlePixel(renderer));

        // Gone, the background shows again; back farther than before, it is not hidden by where it stood.
        wall.SetActive(false);
        Assert.Equal(((byte)204, (byte)102, (byte)51), MiddlePixel(renderer));
        wall.SetActive(true);
        wall.transform.Position = new Vector3(0f, 0f, 20f);
        Assert.Equal(((byte)51, (byte)153, (byte)102), MiddlePixel(renderer));
        EngineObject.DestroyImmediate(wall);
    }

    /// <summary>Unlit cases: how the material is set up, and the colour the wall must show.</summary>
    private static readonly (string Setup, byte R, byte G, byte B)[] UnlitCases =
    [
        ("colour only", 51, 153, 102),
        ("colour on a white texture", 51, 153, 102),
        ("white on a coloured texture", 200, 40, 90),
        ("colour on a coloured texture", 100, 20, 45),
        ("in the fog", 30, 60, 240),
        ("short of the fog", 51, 153, 102),
    ];

    private void UnlitFormsGiveTheirColourTimesTheirTextureAndFadeIntoTheFog(RaylibRenderer renderer)
    {
        var settings = t.Engine.Drawables.Settings;
        settings.fogColor = new Color(30f / 255f, 60f / 255f, 240f / 255f, 1f);
        settings.fogStartDistance = 50f;
        settings.fogEndDistance = 60f;
        foreach (var (setup, r, g, b) in UnlitCases)
        {
            var mat = new Material("wall", "Unlit") { color = new Color(0.2f, 0.6f, 0.4f, 1f) };
            settings.fog = false;
            var distance = 10f;
            switch (setup)
            {
                case "colour on a white texture":
                    mat.mainTexture = Plain(255, 255, 255);
                    break;
                case "white on a coloured texture":
                    mat.color = new Color(1f, 1f, 1f, 1f);
                    mat.mainTexture = Plain(200, 40, 90);
                    break;
                case "colour on a coloured texture":
                    mat.color = new Color(0.5f, 0.5f, 0.5f, 1f);
                    mat.mainTexture = Plain(200, 40, 90);
                    break;
                case "in the fog":
                case "short of the fog":
                    settings.fog = true;
                    distance = setup == "in the fog" ? 80f : 10f;
                    break;
            }
            var wall = Wall(mat, distance);

            var (pr, pg, pb) = MiddlePixel(renderer);

            Assert.True(Math.Abs(pr - r) <= 2 && Math.Abs(pg - g) <= 2 && Math.Abs(pb - b) <= 2, $"{setup}: ({pr}, {pg}, {pb}), not ({r}, {g}, {b})");
            EngineObject.DestroyImmediate(wall);
        }
    }

    private void LitFormsShadeTheirColourTheSameWithOrWithoutAWhiteTexture(RaylibRenderer renderer)
    {
        t.Engine.Drawables.Settings.fog = false;
        // The sun straight down the camera's view lights the wall face on: ambient plus the whole sun.
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.transform.Rotation = Quaternion.Identity;
        sun.color = new Color(1f, 1f, 1f, 1f);
        sun.intensity = 0.5f;
        t.Engine.Drawables.Settings.ambientLight = new Color(0.25f, 0.25f, 0.25f, 1f);
        foreach (var textured in new[] { false, true })
        {
            var mat = new Material("wall") { color = new Color(0.4f, 0.4f, 0.8f, 1f) };
            mat.SetFloat("_Glossiness", 0f);
            if (textured)
            {
                mat.mainTexture = Plain(255, 255, 255);
            }
            var wall = Wall(mat, 10f);

            var (r, g, b) = MiddlePixel(renderer);

            // 0.4 and 0.8 times (0.25 + 0.5), no highlight, no rim where the wall faces the eye.
            Assert.True(r is >= 74 and <= 80 && g is >= 74 and <= 80 && b is >= 150 and <= 156, $"textured {textured}: ({r}, {g}, {b})");
            EngineObject.DestroyImmediate(wall);
        }
    }

}
