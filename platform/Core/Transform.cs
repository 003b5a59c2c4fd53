using System.Numerics;

namespace Squirm.Platform;

/// <summary>Which frame a move or rotation is expressed in.</summary>
public enum Space
{
    /// <summary>In world space.</summary>
    World,
    /// <summary>In the object's own space.</summary>
    Self,
}

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the parent-child tree.
/// Rotations follow the game's convention: +Y up, +Z forward, +X right; Euler angles in degrees applied Z, X, Y.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    // The world rotation and scale, worked out with the world matrix (read for every animated bone each step).
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private bool worldDirty = true;

    /// <summary>The parent transform; none for a root.</summary>
    public Transform? parent { get; private set; }

    /// <summary>The position relative to the parent (the world for a root).</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Changed();
        }
    }

    /// <summary>The rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    /// <summary>The scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Changed();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => localRotation.ToEuler();
        set => LocalRotation = VectorMath.Euler(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Rotation.ToEuler();
        set => Rotation = VectorMath.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            var m = LocalToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (parent is null)
            {
                return localRotation;
            }
            if (worldDirty)
            {
                RefreshWorld();
            }
            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (parent is null)
            {
                return localScale;
            }
            if (worldDirty)
            {
                RefreshWorld();
            }
            return worldScale;
        }
    }

    /// <summary>The object's forward (local +Z) in world space; setting it turns the object to face that way.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = VectorMath.LookRotation(value);
    }

    /// <summary>The object's right (local +X) in world space; setting it turns the object so that it points that way.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = VectorMath.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The object's up (local +Y) in world space; setting it turns the object so that it points that way.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = VectorMath.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Matrix from local to world space (row-vector convention: p_world = p_local * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                RefreshWorld();
            }
            return worldMatrix;
        }
    }

    private void RefreshWorld()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            // The parent's matrix first: that cleans the parent, whose rotation and scale are then its cached ones.
            worldMatrix = local * parent.LocalToWorldMatrix;
            worldRotation = parent.Rotation * localRotation;
            worldScale = parent.LossyScale * localScale;
        }
        worldDirty = false;
    }

    /// <summary>The matrix from world space into the object's space.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>The topmost transform above this one (itself for a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    /// <summary>The number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The direct child at an index, in sibling order.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Children in sibling order (read only).</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Finds a descendant by a slash-separated path of direct-child names.</summary>
    public Transform? Find(string path)
    {
        // Walked part by part in place: a lookup made at every refresh of a panel makes nothing.
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in current.children)
            {
                if (part.SequenceEqual(c.gameObject.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
            if (slash < 0)
            {
                return current;
            }
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Sets the world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>A point of the object's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    /// <summary>A world point in the object's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>A direction of the object's space in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    /// <summary>A world direction in the object's space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>A vector of the object's space in world space (rotation and scale, no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    /// <summary>A world vector in the object's space (rotation and scale, no translation).</summary>
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>Turns the forward axis toward a world point.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Turns the object so that its forward points at a world point, its up toward worldUp.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = VectorMath.LookRotation(dir, worldUp);
        }
    }

    /// <summary>Turns the object so that its forward points at another transform.</summary>
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Moves the object by a translation in its own space or the world's.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    /// <summary>Rotates by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = VectorMath.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Turns the object about an axis of its own space or the world's by degrees.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = VectorMath.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Turns the object about a world axis through a world point by degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = VectorMath.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Whether this transform is the other one or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Moves the object under a new parent (none makes it a scene root), keeping its world placement by default.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot parent {gameObject.Name} under its own descendant {newParent.gameObject.Name}");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            gameObject.Scene?.RemoveRoot(gameObject);
        }
        parent = newParent;
        var newScene = newParent is null ? gameObject.Scene : newParent.gameObject.Scene;
        if (newParent is not null)
        {
            newParent.children.Add(this);
        }
        if (newScene != gameObject.Scene)
        {
            SetSceneRecursive(this, newScene);
        }
        if (newParent is null)
        {
            newScene?.AddRoot(gameObject);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        else
        {
            Changed();
        }
        Lifecycle.RefreshHierarchy(gameObject);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private static void SetSceneRecursive(Transform t, Scene? scene)
    {
        t.gameObject.Scene = scene;
        foreach (var c in t.children)
        {
            SetSceneRecursive(c, scene);
        }
    }

    /// <summary>The place of the object among its parent's children (or among its scene's roots).</summary>
    public int GetSiblingIndex()
    {
        if (parent is not null)
        {
            return parent.children.IndexOf(this);
        }
        return gameObject.Scene?.RootIndex(gameObject) ?? 0;
    }

    /// <summary>Moves the object to a place among its siblings, or among its scene's roots for a root (clamped to the last place).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            gameObject.Scene?.MoveRoot(gameObject, index);
            return;
        }
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves the object before its siblings (drawn first in the interface).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object after its siblings (drawn last in the interface).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A placement changed: the engine's transform version moves on (physics queries resync on it).</summary>
    private void Changed()
    {
        // An object in a scene knows its engine; only templates (in no scene) look for the current one.
        var engine = Owner?.Scene?.Engine ?? Engine.Current;
        if (engine is not null)
        {
            engine.TransformVersion++;
        }
        MarkDirty();
    }

    internal void MarkDirty()
    {
        // A dirty transform always has dirty descendants: computing a child's matrix cleans its parents first.
        if (worldDirty)
        {
            return;
        }
        worldDirty = true;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    /// <summary>Copies local placement from another transform (used when instantiating).</summary>
    internal void CopyLocal(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Changed();
    }

    /// <summary>Parents a fresh copy without placement changes or hooks (instantiation places it afterwards).</summary>
    internal void SetParentDetached(Transform newParent) => newParent.AttachChildRaw(this);

    internal void AttachChildRaw(Transform child)
    {
        child.parent = this;
        children.Add(child);
        child.Changed();
    }

    internal void DetachFromParentRaw()
    {
        parent?.children.Remove(this);
        parent = null;
        MarkDirty();
    }
}
