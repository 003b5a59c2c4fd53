using System.Numerics;

namespace Squirm.Platform;

/// <summary>Which frame a move or rotation is expressed in.</summary>
public enum Space
{
    World,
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
    private bool worldDirty = true;

    /// <summary>The parent transform; none for a root.</summary>
    public Transform? parent { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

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
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = VectorMath.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = VectorMath.FromToRotation(Vector3.UnitX, value);
    }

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
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                worldMatrix = parent is null ? local : local * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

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

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Children in sibling order (read only).</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Finds a descendant by a slash-separated path of direct-child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.children)
            {
                if (c.gameObject.Name == part)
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
        }
        return current;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>Turns the forward axis toward a world point.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = VectorMath.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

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

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = VectorMath.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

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

    public int GetSiblingIndex()
    {
        if (parent is not null)
        {
            return parent.children.IndexOf(this);
        }
        return gameObject.Scene?.RootIndex(gameObject) ?? 0;
    }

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

    public void SetAsFirstSibling() => SetSiblingIndex(0);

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
    }
}
