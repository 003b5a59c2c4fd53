using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// Tweens of a transform: moves, rotations, scales, punches and path moves. The transform is the tween's target
/// (<see cref="DOTween.Kill(object, bool)"/>) and the tween dies with it. Start values are read when the tween
/// starts (after its delay), so tweens placed later in a sequence start where the earlier ones ended.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tween DOMove(this Transform transform, Vector3 endValue, float duration, bool snapping = false)
        => Vector(transform, TweenAccessor.Position, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the object's world X to a value.</summary>
    public static Tween DOMoveX(this Transform transform, float endValue, float duration, bool snapping = false)
        => Axis(transform, TweenAccessor.PositionAxis, 0, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the object's world Y to a value.</summary>
    public static Tween DOMoveY(this Transform transform, float endValue, float duration, bool snapping = false)
        => Axis(transform, TweenAccessor.PositionAxis, 1, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the object's world Z to a value.</summary>
    public static Tween DOMoveZ(this Transform transform, float endValue, float duration, bool snapping = false)
        => Axis(transform, TweenAccessor.PositionAxis, 2, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves to a position in the parent's space.</summary>
    public static Tween DOLocalMove(this Transform transform, Vector3 endValue, float duration, bool snapping = false)
        => Vector(transform, TweenAccessor.LocalPosition, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the object's local X to a value.</summary>
    public static Tween DOLocalMoveX(this Transform transform, float endValue, float duration, bool snapping = false)
        => Axis(transform, TweenAccessor.LocalPositionAxis, 0, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the object's local Y to a value.</summary>
    public static Tween DOLocalMoveY(this Transform transform, float endValue, float duration, bool snapping = false)
        => Axis(transform, TweenAccessor.LocalPositionAxis, 1, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the object's local Z to a value.</summary>
    public static Tween DOLocalMoveZ(this Transform transform, float endValue, float duration, bool snapping = false)
        => Axis(transform, TweenAccessor.LocalPositionAxis, 2, endValue, duration).SetSnapping(snapping);

    /// <summary>Turns to a world rotation given in Euler degrees. Relative: turns by the angles about the object's own axes.</summary>
    public static Tween DORotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Euler(transform, TweenAccessor.Rotation, endEuler, duration, mode);

    /// <summary>Turns to a world rotation the short way. Relative: the end is start × <paramref name="endValue"/>.</summary>
    public static Tween DORotateQuaternion(this Transform transform, Quaternion endValue, float duration)
        => Rotation(transform, TweenAccessor.Rotation, endValue, duration);

    /// <summary>Turns to a rotation in the parent's space given in Euler degrees. Relative: turns by the angles about the object's own axes.</summary>
    public static Tween DOLocalRotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Euler(transform, TweenAccessor.LocalRotation, endEuler, duration, mode);

    /// <summary>Turns to a rotation in the parent's space the short way.</summary>
    public static Tween DOLocalRotateQuaternion(this Transform transform, Quaternion endValue, float duration)
        => Rotation(transform, TweenAccessor.LocalRotation, endValue, duration);

    /// <summary>Turns so that the forward axis points at a world point (taken when the tween starts).</summary>
    public static Tween DOLookAt(this Transform transform, Vector3 worldPoint, float duration)
        => DOLookAt(transform, worldPoint, duration, Vector3.UnitY);

    /// <summary>Turns the object to face a world point, keeping <paramref name="up"/> up.</summary>
    public static Tween DOLookAt(this Transform transform, Vector3 worldPoint, float duration, Vector3 up)
    {
        var t = Rotation(transform, TweenAccessor.Rotation, Quaternion.Identity, duration);
        var c = (TweenerCore)t.core!;
        c.lookAt = true;
        c.lookAtPoint = worldPoint;
        c.lookUp = up;
        return t;
    }

    /// <summary>Scales to a local scale.</summary>
    public static Tween DOScale(this Transform transform, Vector3 endValue, float duration)
        => Vector(transform, TweenAccessor.LocalScale, endValue, duration);

    /// <summary>Scales uniformly to <paramref name="endValue"/> on every axis.</summary>
    public static Tween DOScale(this Transform transform, float endValue, float duration)
        => Vector(transform, TweenAccessor.LocalScale, new Vector3(endValue), duration);

    /// <summary>Scales the object's local X to a value.</summary>
    public static Tween DOScaleX(this Transform transform, float endValue, float duration)
        => Axis(transform, TweenAccessor.LocalScaleAxis, 0, endValue, duration);

    /// <summary>Scales the object's local Y to a value.</summary>
    public static Tween DOScaleY(this Transform transform, float endValue, float duration)
        => Axis(transform, TweenAccessor.LocalScaleAxis, 1, endValue, duration);

    /// <summary>Scales the object's local Z to a value.</summary>
    public static Tween DOScaleZ(this Transform transform, float endValue, float duration)
        => Axis(transform, TweenAccessor.LocalScaleAxis, 2, endValue, duration);

    /// <summary>
    /// Punches the local position: it oscillates about its rest position by up to <paramref name="punch"/>,
    /// <paramref name="vibrato"/> times, dying out to rest at the end; <paramref name="elasticity"/> (0 to 1) is how far
    /// it swings to the other side of rest. Punches shape their own motion; their ease starts as Linear.
    /// </summary>
    public static Tween DOPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, TweenAccessor.LocalPosition, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local scale (see <see cref="DOPunchPosition"/>).</summary>
    public static Tween DOPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, TweenAccessor.LocalScale, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by Euler degrees about the object's own axes (see <see cref="DOPunchPosition"/>).</summary>
    public static Tween DOPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, TweenAccessor.LocalRotation, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Moves along a Catmull-Rom curve from the current world position through <paramref name="waypoints"/>, at even
    /// speed (the curve is measured with <paramref name="resolution"/> samples per segment). With
    /// <paramref name="orientToPath"/> the object faces its direction of travel each step. Relative: the waypoints are
    /// offsets from the start.
    /// </summary>
    public static Tween DOPath(this Transform transform, ReadOnlySpan<Vector3> waypoints, float duration, int resolution = 10, bool orientToPath = false)
        => Path(transform, TweenAccessor.Position, waypoints, duration, resolution, orientToPath);

    /// <summary>As <see cref="DOPath"/>, in the parent's space (the orientation too).</summary>
    public static Tween DOLocalPath(this Transform transform, ReadOnlySpan<Vector3> waypoints, float duration, int resolution = 10, bool orientToPath = false)
        => Path(transform, TweenAccessor.LocalPosition, waypoints, duration, resolution, orientToPath);

    private static TweenerCore Make(Transform transform, TweenAccessor accessor, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = Tween.Make(duration);
        c.accessor = accessor;
        c.transform = transform;
        c.target = transform;
        return c;
    }

    private static Tween Vector(Transform transform, TweenAccessor accessor, Vector3 end, float duration)
    {
        var c = Make(transform, accessor, duration);
        c.kind = TweenValueKind.Vector3;
        c.endValue = new Vector4(end, 0f);
        return new Tween(c);
    }

    private static Tween Axis(Transform transform, TweenAccessor accessor, int axis, float end, float duration)
    {
        var c = Make(transform, accessor, duration);
        c.kind = TweenValueKind.Float;
        c.axis = axis;
        c.endValue = new Vector4(end, 0f, 0f, 0f);
        return new Tween(c);
    }

    private static Tween Euler(Transform transform, TweenAccessor accessor, Vector3 endEuler, float duration, RotateMode mode)
    {
        var c = Make(transform, accessor, duration);
        c.kind = TweenValueKind.EulerInput;
        c.rotateMode = mode;
        c.endValue = new Vector4(endEuler, 0f);
        return new Tween(c);
    }

    private static Tween Rotation(Transform transform, TweenAccessor accessor, Quaternion end, float duration)
    {
        var c = Make(transform, accessor, duration);
        c.kind = TweenValueKind.Quaternion;
        c.endRotation = end;
        return new Tween(c);
    }

    private static Tween Punch(Transform transform, TweenAccessor accessor, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var c = Make(transform, accessor, duration);
        c.kind = TweenValueKind.Punch;
        c.ease = Ease.Linear;
        c.endValue = new Vector4(punch * TweenManager.Current.PunchStrength, 0f);
        c.vibrato = vibrato < 0 ? 0 : vibrato;
        c.elasticity = Mathf.Clamp01(elasticity);
        return new Tween(c);
    }

    private static Tween Path(Transform transform, TweenAccessor accessor, ReadOnlySpan<Vector3> waypoints, float duration, int resolution, bool orient)
    {
        var c = Make(transform, accessor, duration);
        c.kind = TweenValueKind.Path;
        c.path.Resolution = resolution;
        c.orientToPath = orient;
        for (var i = 0; i < waypoints.Length; i++)
        {
            c.waypoints.Add(waypoints[i]);
        }
        return new Tween(c);
    }
}
