using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Squirm.Platform;

/// <summary>
/// Copies an object tree with its components and their field values. References that point inside the copied
/// tree are remapped to the copies; references outside it are kept. Arrays and lists are copied (their engine
/// object elements remapped the same way) so a copy never shares a collection with its template; other objects
/// (materials, meshes, curves) stay shared, as assets are. Event fields start empty on the copy. The template
/// itself is never changed. Hooks run on the copy only once it is placed in a loaded scene, tree order.
/// </summary>
public static class Instantiation
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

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

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Source, Component Copy)>();
        var copyRoot = CopyTree(sourceRoot, null, map, copies);
        foreach (var (source, copy) in copies)
        {
            RemapFields(copy, map);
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
        foreach (var (source, copy) in copies)
        {
            try
            {
                copy.OnInstantiated(source);
            }
            catch (Exception e)
            {
                Log.Error($"{copy.GetType().Name} could not finish its copy: {e.Message}");
            }
        }
        Lifecycle.RefreshHierarchy(copyRoot);

        return original switch
        {
            GameObject => (T)(EngineObject)copyRoot,
            _ => (T)map[original],
        };
    }

    private static void AssignScene(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (var child in go.transform.children)
        {
            AssignScene(child.gameObject, scene);
        }
    }

    private static GameObject CopyTree(GameObject source, Transform? parentCopy, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> copies)
    {
        var copy = GameObject.NewTemplate(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }
        copy.transform.CopyLocal(source.transform);
        map[source] = copy;
        map[source.transform] = copy.transform;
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
            var clone = c.CloneForInstantiate();
            copy.components.Add(clone);
            clone.AttachTo(copy);
            map[c] = clone;
            copies.Add((c, clone));
        }
        foreach (var child in source.transform.children)
        {
            CopyTree(child.gameObject, copy.transform, map, copies);
        }
        return copy;
    }

    private static void RemapFields(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null)
            {
                continue;
            }
            if (typeof(Delegate).IsAssignableFrom(field.FieldType))
            {
                field.SetValue(copy, null);
                continue;
            }
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(copy, mapped);
            }
        }
    }

    private static object? Remap(object value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (!array.GetType().GetElementType()!.IsValueType)
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            var e = copy.GetValue(i);
                            if (e is EngineObject)
                            {
                                copy.SetValue(Remap(e, map), i);
                            }
                        }
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var e in list)
                    {
                        copy.Add(e is EngineObject ? Remap(e, map) : e);
                    }
                    return copy;
                }
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.IsInitOnly || !f.FieldType.IsValueType)
                    {
                        fields.Add(f);
                    }
                }
            }
            var result = fields.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }
}
