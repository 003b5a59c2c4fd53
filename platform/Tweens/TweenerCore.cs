/*
 * Holds the state of one pooled tween and turns elapsed time into a value written to a transform,
 * a material, a text reveal or a caller's delegate. The accessor says where the value lives and
 * the kind says how it is interpolated; the two must agree, because the delegate casts depend on
 * both. Capture reads the start from the target and prepares the change, end rotation or path.
 * RenderAt then maps a loop and a local time to eased progress and computes the value from that
 * captured state, so Capture has to run before a render. TweenManager pools the objects, and Reset
 * clears them between uses.
 */
using System.Numerics;

namespace Squirm.Platform;

/// <summary>Where a tween reads and writes its value.</summary>
internal enum TweenAccessor : byte
{
    /// <summary>Caller's getter and setter closures (Func&lt;T&gt;, Action&lt;T&gt;).</summary>
    Closure,
    /// <summary>Caller's getter and setter taking the target (static lambdas, no closure).</summary>
    TargetFunctions,
    /// <summary>Alpha of a colour reached through closures.</summary>
    ClosureAlpha,
    /// <summary>Alpha of a colour reached through target functions.</summary>
    TargetAlpha,
    /// <summary>No getter: the start is given; the setter (a closure) receives each value.</summary>
    Virtual,
    Position,
    LocalPosition,
    /// <summary>
    /// The axis variants write one component and re-read the other two at each write, so tweens on
    /// different axes of one transform can run together.
    /// </summary>
    PositionAxis,
    LocalPositionAxis,
    LocalScale,
    LocalScaleAxis,
    /// <summary>
    /// Rotations go through GetRotation and SetRotation; GetValue and SetValue have no case for
    /// them.
    /// </summary>
    Rotation,
    LocalRotation,
    MaterialColor,
    MaterialAlpha,
    MaterialFloat,
}

/// <summary>What kind of value a tween interpolates.</summary>
internal enum TweenValueKind : byte
{
    /// <summary>
    /// Carried in the X lane. It is also the fallback of the delegate casts: a kind with no case of
    /// its own there is treated as a float.
    /// </summary>
    Float,
    Vector2,
    Vector3,
    Color,
    /// <summary>A rotation given in Euler angles; becomes Quaternion, EulerAngles or RotateBy when it starts.</summary>
    EulerInput,
    /// <summary>Spherical interpolation between two rotations (the short way).</summary>
    Quaternion,
    /// <summary>Linear interpolation of Euler angles (may turn past 360 degrees).</summary>
    EulerAngles,
    /// <summary>Relative turn about the object's own axes: start × Euler(angles × progress).</summary>
    RotateBy,
    /// <summary>Oscillation about the start value (position, scale, or rotation in Euler degrees).</summary>
    Punch,
    /// <summary>Position along a Catmull-Rom curve through the start and the waypoints.</summary>
    Path,
    /// <summary>Text revealed character by character.</summary>
    Text,
}

/// <summary>The pooled state of a single tween: a value going from its start to its end over time.</summary>
internal sealed class TweenerCore : TweenCore
{
    internal TweenAccessor accessor;
    internal TweenValueKind kind;
    /// <summary>
    /// Typed as plain Delegate so that one pooled class serves all value types. The concrete type
    /// must match accessor and kind exactly, for example Func&lt;Vector3&gt; for Closure with
    /// Vector3, or the cast in GetValue throws.
    /// </summary>
    internal Delegate? getter;
    internal Delegate? setter;
    internal Transform? transform;
    internal Material? material;
    internal string? property;
    /// <summary>
    /// 0 is X, 1 is Y and any other value is Z; read only by the axis accessors.
    /// </summary>
    internal int axis;

    // Start, end (as given: the change itself when relative) and change, in up to four float lanes.
    internal Vector4 startValue;
    /// <summary>
    /// The meaning depends on the kind: an end value or a change for plain values, degrees for
    /// Euler turns, the swing for a punch. For a path, Capture overwrites it with the last point of
    /// the curve.
    /// </summary>
    internal Vector4 endValue;
    /// <summary>
    /// Filled by Capture for plain values, Euler angles and paths. On a path it only shifts later
    /// incremental loops, since the curve itself gives the position.
    /// </summary>
    internal Vector4 change;
    internal Quaternion startRotation;
    /// <summary>
    /// Set by Capture for absolute Euler and look-at turns. For a relative quaternion tween it
    /// holds the turn itself until Capture replaces it with the resulting rotation.
    /// </summary>
    internal Quaternion endRotation;
    /// <summary>
    /// Consulted only for absolute Euler input; a relative turn becomes RotateBy whatever the mode.
    /// </summary>
    internal RotateMode rotateMode;
    internal bool lookAt;
    internal Vector3 lookAtPoint;
    internal Vector3 lookUp;
    internal float vibrato;
    internal float elasticity;
    internal bool orientToPath;
    /// <summary>
    /// The point rendered last, after snapping; the next render takes its facing direction from the
    /// difference.
    /// </summary>
    internal Vector3 lastPathPoint;
    // Room for a short path (three waypoints after the start, ten samples a segment) made with the pooled tween, so
    // that the first path a pooled tween plays grows nothing.
    internal readonly CatmullRomPath path = new(PathPoints, (PathPoints - 1) * 10 + 1);
    /// <summary>
    /// The points as given, absolute or relative. Capture builds the path from them without
    /// changing the list.
    /// </summary>
    internal readonly List<Vector3> waypoints = new(PathPoints - 1);

    /// <summary>Points of a path (the start and the waypoints) a pooled tween holds without growing.</summary>
    internal const int PathPoints = 4;
    internal readonly TextReveal text = new();

    internal override bool IsSequence => false;

    /// <summary>
    /// Runs both for a new object and when TweenManager recycles one. A field added to this class
    /// must be reset here too, or its value carries over into the next tween that uses the object.
    /// Clearing the delegates and object references also keeps the pool from holding the caller's
    /// objects in memory.
    /// </summary>
    internal override void Reset()
    {
        base.Reset();
        accessor = TweenAccessor.Closure;
        kind = TweenValueKind.Float;
        getter = null;
        setter = null;
        transform = null;
        material = null;
        property = null;
        axis = 0;
        startValue = default;
        endValue = default;
        change = default;
        startRotation = Quaternion.Identity;
        endRotation = Quaternion.Identity;
        rotateMode = RotateMode.Fast;
        lookAt = false;
        lookAtPoint = default;
        lookUp = Vector3.UnitY;
        vibrato = 0f;
        elasticity = 0f;
        orientToPath = false;
        lastPathPoint = default;
        // The path, the waypoints and the text belong to this object for life, so they are emptied
        // rather than replaced.
        path.Clear();
        waypoints.Clear();
        text.Clear();
    }

    protected override void Capture()
    {
        // Resolves the input kind once; RenderAt has no case for EulerInput, so the kind must be
        // replaced before the first render.
        if (kind == TweenValueKind.EulerInput)
        {
            // Relative turns go about the object's own axes; absolute ones the short way or angle by angle.
            if (relative)
            {
                kind = TweenValueKind.RotateBy;
            }
            else if (rotateMode == RotateMode.FastBeyond360)
            {
                kind = TweenValueKind.EulerAngles;
            }
            else
            {
                kind = TweenValueKind.Quaternion;
                endRotation = VectorMath.Euler(endValue.AsVector3());
            }
        }
        else if (kind == TweenValueKind.Quaternion && relative && !lookAt)
        {
            // Expects endRotation still to hold the relative turn. With the start on the left, the
            // turn goes about the object's own axes.
            startRotation = GetRotation();
            endRotation = startRotation * endRotation;
            return;
        }
        switch (kind)
        {
            case TweenValueKind.Quaternion:
                startRotation = GetRotation();
                if (lookAt)
                {
                    // The direction is taken once, from world positions at this moment; the end
                    // does not follow the object or the point if they move later. LookRotation is
                    // called only when the point is more than 1e-6 units away, since a shorter
                    // vector gives no usable direction.
                    var dir = lookAtPoint - transform!.Position;
                    endRotation = dir.LengthSquared() > 1e-12f ? VectorMath.LookRotation(dir, lookUp) : startRotation;
                    if (accessor == TweenAccessor.LocalRotation && transform.parent is not null)
                    {
                        // LookRotation gives a world rotation, so the parent's rotation is taken
                        // out before it is used as a local one.
                        endRotation = Quaternion.Inverse(transform.parent.Rotation) * endRotation;
                    }
                }
                return;
            case TweenValueKind.EulerAngles:
            {
                startRotation = GetRotation();
                var e = startRotation.ToEuler();
                startValue = new Vector4(e, 0f);
                // The difference is not wrapped to the short way: from 90 to 450 degrees gives a
                // change of 360, a full turn, which a quaternion end could not express.
                change = endValue - startValue;
                return;
            }
            case TweenValueKind.RotateBy:
                startRotation = GetRotation();
                return;
            case TweenValueKind.Punch:
                if (accessor is TweenAccessor.Rotation or TweenAccessor.LocalRotation)
                {
                    // A rotation punch swings around a quaternion, while position and scale
                    // punches swing around the value in startValue.
                    startRotation = GetRotation();
                }
                else
                {
                    startValue = GetValue();
                }
                return;
            case TweenValueKind.Path:
            {
                var start = GetValue().AsVector3();
                path.Clear();
                path.Add(start);
                // Relative waypoints are offsets from the start, not from one another: with the
                // start at X = 1, offsets of 1 and 2 give points at 2 and 3.
                for (var i = 0; i < waypoints.Count; i++)
                {
                    var w = relative ? start + waypoints[i] : waypoints[i];
                    // A first waypoint at the start adds nothing but a zero-length segment.
                    if (i == 0 && Vector3.DistanceSquared(w, start) < 1e-10f)
                    {
                        continue;
                    }
                    path.Add(w);
                }
                path.Build();
                startValue = new Vector4(start, 0f);
                endValue = new Vector4(path.End, 0f);
                change = endValue - startValue;
                // Seeds the facing direction, so that the first rendered step away from the start
                // already has one.
                lastPathPoint = start;
                return;
            }
            case TweenValueKind.Text:
                text.Capture();
                return;
            default:
                // A virtual tween has no getter, so the startValue it was given stays as it is.
                if (accessor != TweenAccessor.Virtual)
                {
                    startValue = GetValue();
                }
                // With a start of 2 and an endValue of 3, a relative tween ends at 5 (change 3)
                // and an absolute one at 3 (change 1). endValue itself is left untouched.
                var end = relative ? startValue + endValue : endValue;
                change = end - startValue;
                return;
        }
    }

    /// <summary>
    /// The value depends only on the place arrived at, so the loops and times passed over need no
    /// rendering of their own.
    /// </summary>
    protected override void Render(int fromLoop, float fromLocal, int toLoop, float toLocal, bool fromStart)
        => RenderAt(toLoop, toLocal);

    protected override void RenderStart() => RenderAt(loopBase, 0f);

    private void RenderAt(int loop, float local)
    {
        // Run checks the targets before advancing, but the kill and complete methods of
        // TweenManager call CompleteNow without that check, so writes to a destroyed object are
        // stopped here.
        if (!TargetsAlive())
        {
            return;
        }
        // A tween without duration counts as finished, which also avoids dividing by zero.
        var t = duration > 0f ? local / duration : 1f;
        var forward = IsForwardLoop(loop);
        if (!forward)
        {
            // Mirrored before easing, so a backward loop retraces the forward curve: three
            // quarters into it, t is 0.25 and the value equals that of the forward loop at one
            // quarter.
            t = 1f - t;
        }
        var e = EaseFunctions.Evaluate(ease, t);
        // Counts the whole changes to add on top of this loop's progress. For a change of 10 from
        // 0, incremental loop 2 at half progress gives 10 × (2 + 0.5) = 25.
        var increments = (loopType == LoopType.Incremental ? loop : 0) + incrementFromParent;
        switch (kind)
        {
            case TweenValueKind.Quaternion:
            {
                var q = Quaternion.Slerp(startRotation, endRotation, e);
                if (increments > 0)
                {
                    // The turn from start to end, applied on the left once per earlier loop. At e
                    // = 0 with one increment this gives exactly endRotation, so the loops join
                    // without a jump. The count stops at 64 to bound the work per render.
                    var step = endRotation * Quaternion.Inverse(startRotation);
                    for (var i = 0; i < increments && i < 64; i++)
                    {
                        q = step * q;
                    }
                }
                SetRotation(q);
                return;
            }
            case TweenValueKind.EulerAngles:
            {
                var v = startValue + change * (increments + e);
                SetRotation(VectorMath.Euler(v.AsVector3()));
                return;
            }
            case TweenValueKind.RotateBy:
            {
                // Scales the angles rather than the rotation, so turns beyond 180 degrees keep
                // their full length: 90 degrees in incremental loop 1 at half progress gives 135.
                var by = endValue.AsVector3() * (increments + e);
                SetRotation(startRotation * VectorMath.Euler(by));
                return;
            }
            case TweenValueKind.Punch:
            {
                // Increments play no part, because the shape is back at zero when a loop ends.
                var offset = endValue.AsVector3() * PunchShape(e, vibrato, elasticity);
                if (accessor is TweenAccessor.Rotation or TweenAccessor.LocalRotation)
                {
                    SetRotation(startRotation * VectorMath.Euler(offset));
                }
                else
                {
                    SetValue(startValue + new Vector4(offset, 0f));
                }
                return;
            }
            case TweenValueKind.Path:
            {
                // Clamped because an ease may overshoot 0 to 1, where the curve has no points.
                var p = path.PointAt(Mathf.Clamp01(e)) + change.AsVector3() * increments;
                if (snapping)
                {
                    p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
                }
                SetValue(new Vector4(p, 0f));
                if (orientToPath)
                {
                    var d = p - lastPathPoint;
                    // A step shorter than 1e-5 units gives no reliable direction, so the object
                    // keeps its facing.
                    if (d.LengthSquared() > 1e-10f)
                    {
                        var look = VectorMath.LookRotation(d, Vector3.UnitY);
                        if (accessor == TweenAccessor.LocalPosition)
                        {
                            transform!.LocalRotation = look;
                        }
                        else
                        {
                            transform!.Rotation = look;
                        }
                    }
                }
                lastPathPoint = p;
                return;
            }
            case TweenValueKind.Text:
                text.Show(Mathf.Clamp01(e));
                return;
            default:
            {
                // Progress is not clamped here, so an ease that overshoots carries the value past
                // its end and back.
                var v = startValue + change * (increments + e);
                if (snapping)
                {
                    // Rounds all four lanes, whatever the kind; exact halves go to the even
                    // number, so 2.5 becomes 2.
                    v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
                }
                SetValue(v);
                return;
            }
        }
    }

    /// <summary>
    /// Punch shape at progress t: <paramref name="vibrato"/> full oscillations whose size falls off linearly to
    /// rest at the end; the swing to the far side of rest is scaled by <paramref name="elasticity"/> (1: as far as
    /// the punch itself, 0: never past rest).
    /// </summary>
    internal static float PunchShape(float t, float vibrato, float elasticity)
    {
        // Makes the object rest exactly at both ends, and also when an overshooting ease leaves
        // the range.
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }
        // With vibrato 1 and elasticity 0.5, t = 0.25 gives 1 × 0.75 = 0.75, and t = 0.75 gives −1
        // × 0.5 × 0.25 = −0.125.
        var s = MathF.Sin(2f * MathF.PI * vibrato * t);
        if (s < 0f)
        {
            s *= elasticity;
        }
        return s * (1f - t);
    }

    /// <summary>
    /// Reads the current value into the float lanes, with unused lanes at zero. An alpha sits in X
    /// here, whereas a whole colour keeps its alpha in W.
    /// </summary>
    private Vector4 GetValue()
    {
        switch (accessor)
        {
            case TweenAccessor.Closure:
                return kind switch
                {
                    TweenValueKind.Vector2 => new Vector4(((Func<Vector2>)getter!)(), 0f, 0f),
                    TweenValueKind.Vector3 => new Vector4(((Func<Vector3>)getter!)(), 0f),
                    TweenValueKind.Color => ((Func<Color>)getter!)().AsVector4(),
                    _ => new Vector4(((Func<float>)getter!)(), 0f, 0f, 0f),
                };
            case TweenAccessor.TargetFunctions:
                // The casts succeed only for delegates created with a parameter of type object;
                // one declared for a more specific class does not convert.
                return kind switch
                {
                    TweenValueKind.Vector2 => new Vector4(((Func<object, Vector2>)getter!)(target!), 0f, 0f),
                    TweenValueKind.Vector3 => new Vector4(((Func<object, Vector3>)getter!)(target!), 0f),
                    TweenValueKind.Color => ((Func<object, Color>)getter!)(target!).AsVector4(),
                    _ => new Vector4(((Func<object, float>)getter!)(target!), 0f, 0f, 0f),
                };
            case TweenAccessor.ClosureAlpha:
                return new Vector4(((Func<Color>)getter!)().A, 0f, 0f, 0f);
            case TweenAccessor.TargetAlpha:
                return new Vector4(((Func<object, Color>)getter!)(target!).A, 0f, 0f, 0f);
            case TweenAccessor.Position:
                return new Vector4(transform!.Position, 0f);
            case TweenAccessor.LocalPosition:
                return new Vector4(transform!.LocalPosition, 0f);
            case TweenAccessor.PositionAxis:
                return new Vector4(Component(transform!.Position, axis), 0f, 0f, 0f);
            case TweenAccessor.LocalPositionAxis:
                return new Vector4(Component(transform!.LocalPosition, axis), 0f, 0f, 0f);
            case TweenAccessor.LocalScale:
                return new Vector4(transform!.LocalScale, 0f);
            case TweenAccessor.LocalScaleAxis:
                return new Vector4(Component(transform!.LocalScale, axis), 0f, 0f, 0f);
            case TweenAccessor.MaterialColor:
                return material!.GetColor(property!).AsVector4();
            case TweenAccessor.MaterialAlpha:
                return new Vector4(material!.GetColor(property!).A, 0f, 0f, 0f);
            case TweenAccessor.MaterialFloat:
                return new Vector4(material!.GetFloat(property!), 0f, 0f, 0f);
            default:
                // Reached by virtual tweens, whose start is already in place.
                return startValue;
        }
    }

    private void SetValue(Vector4 v)
    {
        switch (accessor)
        {
            case TweenAccessor.Closure:
            case TweenAccessor.Virtual:
                switch (kind)
                {
                    case TweenValueKind.Vector2:
                        ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y));
                        return;
                    case TweenValueKind.Vector3:
                        ((Action<Vector3>)setter!)(v.AsVector3());
                        return;
                    case TweenValueKind.Color:
                        ((Action<Color>)setter!)(v.AsColor());
                        return;
                    default:
                        ((Action<float>)setter!)(v.X);
                        return;
                }
            case TweenAccessor.TargetFunctions:
                switch (kind)
                {
                    case TweenValueKind.Vector2:
                        ((Action<object, Vector2>)setter!)(target!, new Vector2(v.X, v.Y));
                        return;
                    case TweenValueKind.Vector3:
                        ((Action<object, Vector3>)setter!)(target!, v.AsVector3());
                        return;
                    case TweenValueKind.Color:
                        ((Action<object, Color>)setter!)(target!, v.AsColor());
                        return;
                    default:
                        ((Action<object, float>)setter!)(target!, v.X);
                        return;
                }
            case TweenAccessor.ClosureAlpha:
            {
                // The colour is read afresh at each write and only its alpha replaced, so changes
                // made to red, green or blue during the tween survive.
                var c = ((Func<Color>)getter!)();
                c.A = v.X;
                ((Action<Color>)setter!)(c);
                return;
            }
            case TweenAccessor.TargetAlpha:
            {
                var c = ((Func<object, Color>)getter!)(target!);
                c.A = v.X;
                ((Action<object, Color>)setter!)(target!, c);
                return;
            }
            case TweenAccessor.Position:
                transform!.Position = v.AsVector3();
                return;
            case TweenAccessor.LocalPosition:
                transform!.LocalPosition = v.AsVector3();
                return;
            case TweenAccessor.PositionAxis:
                transform!.Position = WithComponent(transform.Position, axis, v.X);
                return;
            case TweenAccessor.LocalPositionAxis:
                transform!.LocalPosition = WithComponent(transform.LocalPosition, axis, v.X);
                return;
            case TweenAccessor.LocalScale:
                transform!.LocalScale = v.AsVector3();
                return;
            case TweenAccessor.LocalScaleAxis:
                transform!.LocalScale = WithComponent(transform.LocalScale, axis, v.X);
                return;
            case TweenAccessor.MaterialColor:
                material!.SetColor(property!, v.AsColor());
                return;
            case TweenAccessor.MaterialAlpha:
            {
                var c = material!.GetColor(property!);
                c.A = v.X;
                material.SetColor(property!, c);
                return;
            }
            case TweenAccessor.MaterialFloat:
                material!.SetFloat(property!, v.X);
                return;
        }
    }

    /// <summary>
    /// Anything other than LocalRotation uses the world rotation, so the rotation kinds need a
    /// transform.
    /// </summary>
    private Quaternion GetRotation() => accessor == TweenAccessor.LocalRotation ? transform!.LocalRotation : transform!.Rotation;

    private void SetRotation(Quaternion q)
    {
        if (accessor == TweenAccessor.LocalRotation)
        {
            transform!.LocalRotation = q;
        }
        else
        {
            transform!.Rotation = q;
        }
    }

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}

/// <summary>
/// Fixes the lane order shared by reading and writing: X, Y, Z for vectors and R, G, B, A for
/// colours. Both directions must change together.
/// </summary>
internal static class TweenVectorExtensions
{
    internal static Vector3 AsVector3(this Vector4 v) => new(v.X, v.Y, v.Z);

    internal static Vector4 AsVector4(this Color c) => new(c.R, c.G, c.B, c.A);

    internal static Color AsColor(this Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
