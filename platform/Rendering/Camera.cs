using System.Numerics;

namespace Squirm.Platform;

/// <summary>How a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky (its material, else the background colour) behind everything.</summary>
    Skybox,
    /// <summary>The background colour behind everything.</summary>
    SolidColor,
    /// <summary>Only the depth is cleared: the camera draws over what is there.</summary>
    Depth,
    /// <summary>Nothing is cleared.</summary>
    Nothing,
}

/// <summary>A ray from an origin along a unit direction.</summary>
/// <param name="origin">The point the ray starts from, in world space.</param>
/// <param name="direction">The way it goes, of length 1.</param>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>A normalised rectangle (0-1) of the screen.</summary>
/// <param name="X">The left edge, from the screen's left.</param>
/// <param name="Y">The bottom edge, from the screen's bottom.</param>
/// <param name="Width">The width, as a share of the screen's.</param>
/// <param name="Height">The height, as a share of the screen's.</param>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole screen.</summary>
    public static readonly ViewRect Full = new(0, 0, 1, 1);
}

/// <summary>A perspective camera looking along its object's forward axis. Screen points are in pixels, y down.</summary>
public sealed class Camera : Component
{
    /// <summary>The vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>The nearest distance drawn.</summary>
    public float nearClipPlane = 0.3f;
    /// <summary>The farthest distance drawn.</summary>
    public float farClipPlane = 1000f;
    /// <summary>What the camera clears before it draws.</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    /// <summary>The colour behind everything with a solid-colour clear (or no sky).</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Layers drawn by this camera (bit per layer).</summary>
    public int cullingMask = -1;

    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth;

    /// <summary>The part of the screen the camera draws to.</summary>
    public ViewRect rect = ViewRect.Full;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Enabled)
            {
                if (c.CompareTag("MainCamera"))
                {
                    return c;
                }
                first ??= c;
            }
            return first;
        }
    }

    private static List<Camera> Enabled => Engine.Require().Drawables.Cameras;

    /// <summary>Enabled cameras in the running engine.</summary>
    public static IReadOnlyList<Camera> AllEnabled => Enabled;

    /// <summary>The camera starts drawing.</summary>
    protected internal override void OnEnable() => Enabled.Add(this);

    /// <summary>The camera stops drawing.</summary>
    protected internal override void OnDisable() => Enabled.Remove(this);

    private static Vector2 Screen => Engine.Require().Input.ScreenSize;

    /// <summary>The width over the height of the part of the screen the camera draws to.</summary>
    public float Aspect
    {
        get
        {
            var s = Screen;
            return s.Y <= 0 ? 1f : s.X * rect.Width / (s.Y * rect.Height);
        }
    }

    /// <summary>World point to screen pixels (x right, y down) and depth along the view axis in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformDirection(world - transform.Position);
        var tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var z = local.Z;
        var safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var ndcX = local.X / (safeZ * tan * Aspect);
        var ndcY = local.Y / (safeZ * tan);
        var s = Screen;
        var px = (rect.X + (ndcX * 0.5f + 0.5f) * rect.Width) * s.X;
        var py = (1f - (rect.Y + (ndcY * 0.5f + 0.5f) * rect.Height)) * s.Y;
        return new Vector3(px, py, z);
    }

    /// <summary>Screen pixels plus a depth along the view axis to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = transform.Forward;
        var cos = Vector3.Dot(ray.direction, forward);
        return ray.origin + ray.direction * (screen.Z / MathF.Max(cos, 1e-6f));
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = Screen;
        var ndcX = ((screen.X / s.X) - rect.X) / rect.Width * 2f - 1f;
        var ndcY = ((1f - screen.Y / s.Y) - rect.Y) / rect.Height * 2f - 1f;
        var tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var dir = transform.TransformDirection(local).Normalized();
        return new Ray(transform.Position, dir);
    }
}

/// <summary>The directional light (first enabled one lights the scene).</summary>
public sealed class Light : Component
{
    /// <summary>The light's colour.</summary>
    public Color color = new(1f, 0.96f, 0.9f, 1f);
    /// <summary>The light's strength multiplier.</summary>
    public float intensity = 1f;

    private static List<Light> Enabled => Engine.Require().Drawables.Lights;

    /// <summary>The first enabled light of the running engine, which lights the scene, or null.</summary>
    public static Light? Sun => Enabled.Count > 0 ? Enabled[0] : null;

    /// <summary>The light starts lighting.</summary>
    protected internal override void OnEnable() => Enabled.Add(this);

    /// <summary>The light stops lighting.</summary>
    protected internal override void OnDisable() => Enabled.Remove(this);
}

/// <summary>Scene-wide look: ambient light, linear fog and the sky.</summary>
public sealed class RenderSettings
{
    /// <summary>The light every surface gets from everywhere.</summary>
    public Color ambientLight = new(0.45f, 0.45f, 0.5f, 1f);
    /// <summary>Whether distant things fade into the fog colour.</summary>
    public bool fog;
    /// <summary>The colour distant things fade into.</summary>
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>The distance where the fog begins.</summary>
    public float fogStartDistance;
    /// <summary>The distance where the fog is whole.</summary>
    public float fogEndDistance = 300f;

    /// <summary>A sky material: "_TopColor" and "_BottomColor" give a vertical gradient, else "_Color" a solid sky.</summary>
    public Material? skybox;

    /// <summary>The scene's settings of the running engine.</summary>
    public static RenderSettings Current => Engine.Require().Drawables.Settings;
}

/// <summary>What the drawing backend reads: enabled cameras, lights, renderers and the render settings.</summary>
public sealed class DrawRegistry
{
    /// <summary>The enabled cameras.</summary>
    public readonly List<Camera> Cameras = new();
    /// <summary>The enabled lights.</summary>
    public readonly List<Light> Lights = new();
    /// <summary>
    /// The enabled renderers, in the order they were enabled. One switched off leaves at the end of the frame (the
    /// drawing skips it until then): a person eaten takes dozens of renderers with it, and taking each out of
    /// thousands one by one cost 5-40 microseconds a renderer.
    /// </summary>
    public readonly List<Renderer> Renderers = new();

    private int leaving;

    /// <summary>Puts a renderer in the drawn list (one switched off this frame only stays).</summary>
    internal void Enter(Renderer renderer)
    {
        if (renderer.leaving)
        {
            renderer.leaving = false;
            leaving--;
            return;
        }
        if (!renderer.listed)
        {
            renderer.listed = true;
            Renderers.Add(renderer);
        }
    }

    /// <summary>Marks a renderer to leave the drawn list at the end of the frame.</summary>
    internal void Leave(Renderer renderer)
    {
        if (renderer.listed && !renderer.leaving)
        {
            renderer.leaving = true;
            leaving++;
        }
    }

    /// <summary>Takes the renderers switched off during the frame out of the drawn list, in one pass.</summary>
    internal void Settle()
    {
        if (leaving == 0)
        {
            return;
        }
        leaving = 0;
        Renderers.RemoveAll(static r =>
        {
            if (!r.leaving)
            {
                return false;
            }
            r.leaving = false;
            r.listed = false;
            return true;
        });
    }
    /// <summary>The ambient light, fog and sky.</summary>
    public RenderSettings Settings { get; } = new();

    /// <summary>What the drawing cameras see this frame, for skipping work on things out of view.</summary>
    public ViewCulling Culling { get; } = new();
}

/// <summary>Draws the scene; implemented by the windowed host, absent in the headless one.</summary>
public interface IRenderBackend
{
    /// <summary>Draws one frame of the engine's loaded scenes.</summary>
    void DrawFrame(Engine engine);
}
