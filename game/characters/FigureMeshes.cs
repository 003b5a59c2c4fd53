using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>
/// The engine's figures drawn as one mesh each (see <see cref="FigureMesh"/>): just before each frame is drawn, lays
/// the parts of every figure the main camera may see, as that camera sees them, and hides the mesh of the others.
/// Runs only while something draws.
/// </summary>
public sealed class FigureMeshes : IFrameSystem
{
    private readonly Engine engine;
    private readonly List<FigureMesh> figures = new();

    private FigureMeshes(Engine engine) => this.engine = engine;

    /// <summary>The engine's figure drawing, made and put in the frame on first use.</summary>
    public static FigureMeshes Of(Engine engine)
    {
        var system = engine.GetService<FigureMeshes>();
        if (system is null)
        {
            system = new FigureMeshes(engine);
            engine.SetService(system);
            engine.AddSystem(FramePhase.Draw, system);
        }
        return system;
    }

    /// <summary>The figures drawn this way now (enabled).</summary>
    public IReadOnlyList<FigureMesh> Figures => figures;

    internal void Add(FigureMesh figure) => figures.Add(figure);

    internal void Remove(FigureMesh figure) => figures.Remove(figure);

    public void Run(FramePhase phase, float dt)
    {
        if (engine.Renderer is null || figures.Count == 0)
        {
            return;
        }
        var camera = Camera.main;
        if (camera is null)
        {
            return;
        }
        Build(camera, engine.Input.ScreenSize.Y);
    }

    /// <summary>Lays every figure <paramref name="camera"/> may see into its mesh, for a screen <paramref name="screenHeight"/> pixels tall.</summary>
    public void Build(Camera camera, float screenHeight)
    {
        var eye = camera.transform.Position;
        var viewHeight = screenHeight * camera.rect.Height;
        var pixelScale = viewHeight * 0.5f / MathF.Tan(camera.fieldOfView * Mathf.Deg2Rad * 0.5f);
        var culling = engine.Drawables.Culling;
        for (var i = 0; i < figures.Count; i++)
        {
            var figure = figures[i];
            if (culling.Sees(engine, figure.Reach(), figure.gameObject.Layer))
            {
                figure.Build(eye, pixelScale);
            }
            else
            {
                figure.HideOutOfView();
            }
        }
    }
}
