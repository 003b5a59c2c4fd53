using System.Diagnostics.CodeAnalysis;

namespace Squirm.Platform;

/// <summary>Base of everything that lives in the engine: objects, components and assets with a name and a liveness.</summary>
public abstract class EngineObject
{
    private string name = "";

    /// <summary>The object's name.</summary>
    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (after the end-of-frame commit).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys a game object or component at the end of the frame (or after a delay in game seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj.Alive())
        {
            return;
        }
        Engine.Require().Destroy(obj, delay);
    }

    /// <summary>Destroys at once, running the disable and destruction hooks now. For tools, tests and templates.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.Alive())
        {
            return;
        }
        Engine.Require().DestroyNow(obj);
    }

    /// <summary>Copies an object tree (see <see cref="Instantiation"/>); the copy lands in the active scene.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => Instantiation.Instantiate(original, null, false);

    /// <summary>Copies an object tree under a parent, keeping the template's local placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => Instantiation.Instantiate(original, parent, false);

    /// <summary>Copies an object tree under a parent, optionally keeping its world placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
        => Instantiation.Instantiate(original, parent, worldPositionStays);

    /// <summary>Copies an object tree and places its root at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Instantiation.Instantiate(original, parent, false, position, rotation);
        return copy;
    }

    /// <summary>Marks a root object (or the root of a component's object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go.Alive())
        {
            Engine.Require().Scenes.MarkPersistent(go.transform.root.gameObject);
        }
    }

    /// <summary>The name and the type, for logs.</summary>
    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>The single liveness test used everywhere: not null and not destroyed.</summary>
public static class Liveness
{
    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
