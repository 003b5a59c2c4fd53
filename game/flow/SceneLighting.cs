using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// The daylight the game's scenes start from: a gradient sky, fog toward the horizon, ambient light, the sun, and a
/// main camera that draws the sky. A level's environment row may then recolour sky and fog.
/// </summary>
public static class SceneLighting
{
    public static readonly Color SkyTop = new(0.38f, 0.62f, 0.92f);
    public static readonly Color SkyBottom = new(0.78f, 0.88f, 0.97f);

    /// <summary>Sets fog, ambient light and the gradient sky of the scene's render settings.</summary>
    public static void Apply(Color fogColor, float fogStart, float fogEnd, Color ambient)
    {
        var settings = RenderSettings.Current;
        settings.fog = true;
        settings.fogColor = fogColor;
        settings.fogStartDistance = fogStart;
        settings.fogEndDistance = fogEnd;
        settings.ambientLight = ambient;
        var sky = new Material("Sky");
        sky.SetColor("_TopColor", SkyTop);
        sky.SetColor("_BottomColor", SkyBottom);
        settings.skybox = sky;
    }

    /// <summary>The sun: a directional light from high on the left, behind the camera.</summary>
    public static Light AddSun()
    {
        var sun = new GameObject("Directional Light");
        sun.transform.Rotation = VectorMath.Euler(50f, -30f, 0f);
        return sun.AddComponent<Light>();
    }

    /// <summary>The camera tagged "MainCamera" at <paramref name="position"/>, looking at <paramref name="aim"/>.</summary>
    public static Camera AddMainCamera(Vector3 position, Vector3 aim)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.clearFlags = CameraClearFlags.Skybox;
        cameraObject.transform.Position = position;
        cameraObject.transform.LookAt(aim);
        return camera;
    }
}
