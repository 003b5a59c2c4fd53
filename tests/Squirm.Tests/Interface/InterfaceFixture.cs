using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Tests.Interface;

/// <summary>A fresh engine with the shipped resources (fonts, atlas), a window size and a root canvas.</summary>
public sealed class InterfaceFixture : IDisposable
{
    private readonly TestEngine t;

    public InterfaceFixture(int width = 540, int height = 960)
    {
        t = new TestEngine();
        Engine.Resources.Files = new FolderResourceFiles(Path.Combine(AppProcess.RepoRoot, "assets", "resources"));
        Engine.Input.ScreenSize = new Vector2(width, height);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public Engine Engine => t.Engine;

    public Canvas Canvas { get; }

    public UiSystem Ui => UiSystem.For(Engine);

    public void Frames(int n = 1) => t.Frames(n);

    public void Resize(int width, int height) => Engine.Input.ScreenSize = new Vector2(width, height);

    /// <summary>A child with a rectangle at an anchor (pivot in the middle unless given).</summary>
    public RectTransform Node(string name, Vector2 anchor, Vector2 position, Vector2 size, Transform? parent = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent ?? Canvas.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(anchor, position, size, pivot);
        return rt;
    }

    /// <summary>A plain image (no sprite) filling a node.</summary>
    public Image Box(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var rt = Node(name, new Vector2(0.5f, 0.5f), position, size, parent);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>The window point at the centre of a rectangle.</summary>
    public static Vector2 Centre(RectTransform rt) => rt.GetScreenRect().center;

    /// <summary>Presses at a point, lets a frame run, moves along the given points (a frame each), then releases.</summary>
    public void Tap(Vector2 at, params Vector2[] then)
    {
        Engine.Input.Press(at);
        Frames();
        foreach (var p in then)
        {
            Engine.Input.MoveTo(p);
            Frames();
        }
        Engine.Input.Release();
        Frames();
    }

    public void Dispose() => t.Dispose();
}
