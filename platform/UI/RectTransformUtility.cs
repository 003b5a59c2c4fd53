using System.Numerics;

namespace Squirm.Platform.UI;

/// <summary>
/// Conversions between window points (pixels, y down), world points and points in interface rectangles. Screen
/// canvases place the interface so that its world space is window pixels, so a rectangle's world position is a
/// window point; a 3D world point reaches the interface through a camera.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>A window point in a rectangle's own space (pivot at the origin, y up); false when the rectangle is degenerate.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!Matrix4x4.Invert(rect.transform.LocalToWorldMatrix, out var inv))
        {
            localPoint = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>A window point as a world point on the rectangle's plane (for screen canvases, the point itself).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint, rect.transform.Position.Z);
        return true;
    }

    /// <summary>Whether a window point lies inside a rectangle (its scale and rotation taken into account).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);

    /// <summary>A world point as a window point: through the camera when given, else an interface world point as it is.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A 3D world point seen through a camera as a point in a rectangle's space (to put a label over an object);
    /// false, with the point anyway, when the world point is behind the camera.
    /// </summary>
    public static bool WorldPointToLocalPointInRectangle(RectTransform rect, Camera camera, Vector3 worldPoint, out Vector2 localPoint)
    {
        var s = camera.WorldToScreenPoint(worldPoint);
        ScreenPointToLocalPointInRectangle(rect, new Vector2(s.X, s.Y), out localPoint);
        return s.Z > 0f;
    }

    /// <summary>A window point through a camera as a 3D world point at a distance along the view axis.</summary>
    public static Vector3 ScreenPointToWorld(Camera camera, Vector2 screenPoint, float depth) => camera.ScreenToWorldPoint(new Vector3(screenPoint, depth));
}
