using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// Copies an object tree with its components. Each component copy is made fresh (its own internal state) and takes
/// its template's authored values (see <see cref="ComponentCopier"/>): references that point inside the copied tree
/// are remapped to the copies, references outside it are kept, arrays and lists are copied element by element so a
/// copy never shares a collection with its template; other objects (materials, meshes, curves) stay shared, as
/// assets are. The template itself is never changed. Hooks run on the copy only once it is placed in a loaded
/// scene, tree order.
/// </summary>
public static class Instantiation
{
    [ThreadStatic]
    private static Stack<CopyWork>? spareWork;

    /// <summary>The pairs of one copy in progress; pooled, since a copy may start another from a hook.</summary>
    private sealed class CopyWork
    {
        public readonly CopyMap Map = new();
        public readonly List<(Component Source, Component Copy)> Components = new();
    }

    internal static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position = null, Quaternion? rotation = null)
        where T : EngineObject
    {
        if (!original.Alive())
        {
            throw new ArgumentException("cannot instantiate a destroyed or missing object", nameof(original));
        }
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot instantiate a {original.GetType().Name}", nameof(original)),
        };

        var spare = spareWork ??= new Stack<CopyWork>();
        var work = spare.Count > 0 ? spare.Pop() : new CopyWork();
        try
        {
            return Copy(original, sourceRoot, parent, worldPositionStays, position, rotation, work);
        }
        finally
        {
            work.Map.Clear();
            work.Components.Clear();
            spare.Push(work);
        }
    }

    private static T Copy<T>(T original, GameObject sourceRoot, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation, CopyWork work)
        where T : EngineObject
    {
        var map = work.Map;
        var copies = work.Components;
        var copyRoot = CopyTree(sourceRoot, null, map, copies);
        for (var i = 0; i < copies.Count; i++)
        {
            var (source, copy) = copies[i];
            ComponentCopier.For(source.GetType()).CopyFields(source, copy, map);
        }

        var engine = Engine.Require();
        var scene = parent?.gameObject.Scene ?? engine.Scenes.ActiveScene;
        var worldPos = sourceRoot.transform.Position;
        var worldRot = sourceRoot.transform.Rotation;
        if (parent is not null)
        {
            copyRoot.transform.SetParentDetached(parent);
            AssignScene(copyRoot, parent.gameObject.Scene);
            if (worldPositionStays)
            {
                copyRoot.transform.Position = worldPos;
                copyRoot.transform.Rotation = worldRot;
            }
        }
        else
        {
            AssignScene(copyRoot, scene);
            scene.AddRoot(copyRoot);
        }
        if (position.HasValue)
        {
            copyRoot.transform.Position = position.Value;
        }
        if (rotation.HasValue)
        {
            copyRoot.transform.Rotation = rotation.Value;
        }
        for (var i = 0; i < copies.Count; i++)
        {
            var (source, copy) = copies[i];
            try
            {
                copy.OnInstantiated(source);
            }
            catch (Exception e)
            {
                Log.Error($"{copy.GetType().Name} could not finish its copy: {e}");
                if (Engine.Require().Options.RethrowHookExceptions)
                {
                    throw new HookException($"{copy.GetType().Name} could not finish its copy", e);
                }
            }
        }
        var result = original is GameObject ? (EngineObject)copyRoot : map[original];
        Lifecycle.RefreshHierarchy(copyRoot);
        return (T)result;
    }

    private static void AssignScene(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (var child in go.transform.children)
        {
            AssignScene(child.gameObject, scene);
        }
    }

    private static GameObject CopyTree(GameObject source, Transform? parentCopy, CopyMap map, List<(Component, Component)> copies)
    {
        var copy = GameObject.NewTemplate(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }
        copy.transform.CopyLocal(source.transform);
        map.Add(source, copy);
        map.Add(source.transform, copy.transform);
        if (parentCopy is not null)
        {
            parentCopy.AttachChildRaw(copy.transform);
        }
        foreach (var c in source.components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var clone = c.CreateCopy();
            copy.components.Add(clone);
            clone.AttachTo(copy);
            map.Add(c, clone);
            copies.Add((c, clone));
        }
        foreach (var child in source.transform.children)
        {
            CopyTree(child.gameObject, copy.transform, map, copies);
        }
        return copy;
    }
}
