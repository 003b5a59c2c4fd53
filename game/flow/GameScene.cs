using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// The game scene: the main camera behind the start of the course, the sun, the scene's fog and sky, and the game
/// controller, which builds the level of the saved progress under its "BuildingsNode".
/// </summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        var settings = RenderSettings.Current;
        // The level's environment row replaces colours and distances; the fog itself is the scene's.
        settings.fog = true;
        settings.fogColor = new Color(0.77f, 0.88f, 0.97f);
        settings.fogStartDistance = 60f;
        settings.fogEndDistance = 230f;
        settings.ambientLight = new Color(0.5f, 0.5f, 0.55f);
        var sky = new Material("Sky");
        sky.SetColor("_TopColor", new Color(0.38f, 0.62f, 0.92f));
        sky.SetColor("_BottomColor", new Color(0.78f, 0.88f, 0.97f));
        settings.skybox = sky;

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 400f;
        camera.clearFlags = CameraClearFlags.Skybox;
        cameraObject.transform.Position = new Vector3(0f, 11f, -12f);
        cameraObject.transform.LookAt(new Vector3(0f, 0f, 16f));

        var sun = new GameObject("Directional Light");
        sun.AddComponent<Light>().intensity = 1f;
        sun.transform.Rotation = VectorMath.Euler(50f, -30f, 0f);

        var controllerObject = new GameObject("GameController");
        new GameObject(GameController.BuildingsNodeName, controllerObject.transform);
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<GameController>();
        controller.mainCamera = camera;
        controllerObject.SetActive(true);
    }
}
