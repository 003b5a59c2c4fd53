using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Squirm.Platform;

/// <summary>
/// Copies components of one type; built once per type (compiled delegates) and reused for every copy.
/// A copy is made fresh, so its field initialisers run and its internal state (dictionaries, caches, buffers,
/// counters) is its own; then it takes the template's authored values: its public fields and the fields marked
/// <see cref="SerializeFieldAttribute"/>, unless marked <see cref="NonSerializedAttribute"/>. Values, strings and
/// other objects (materials, meshes, curves) are taken as they are; references to engine objects go through the
/// <see cref="CopyMap"/>; arrays and lists are copied element by element with the same rules, and so are structs
/// that hold such fields. Read-only fields, delegates and other collections (dictionaries, sets, queues) are the
/// copy's own from its initialisers.
/// </summary>
internal sealed class ComponentCopier
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, ComponentCopier> Copiers = new();

    private readonly Func<Component> create;
    private readonly Action<Component, Component, CopyMap> copy;

    private ComponentCopier(Type type)
    {
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} cannot be copied: it has no constructor without arguments");
        create = Expression.Lambda<Func<Component>>(Expression.New(constructor)).Compile();

        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var map = Expression.Parameter(typeof(CopyMap), "map");
        var source = Expression.Variable(type, "source");
        var target = Expression.Variable(type, "target");
        var body = new List<Expression>
        {
            Expression.Assign(source, Expression.Convert(from, type)),
            Expression.Assign(target, Expression.Convert(to, type)),
        };
        foreach (var field in AuthoredFields(type))
        {
            body.Add(Expression.Assign(Expression.Field(target, field), CopyValue(Expression.Field(source, field), map)));
        }
        body.Add(Expression.Empty());
        copy = Expression.Lambda<Action<Component, Component, CopyMap>>(Expression.Block(new[] { source, target }, body), from, to, map).Compile();
    }

    /// <summary>The copier of a component type, built on first use.</summary>
    public static ComponentCopier For(Type type) => Copiers.GetOrAdd(type, static t => new ComponentCopier(t));

    /// <summary>A fresh component of the type, field initialisers run, not attached.</summary>
    public Component Create() => create();

    /// <summary>Sets the authored values of one component on another of the same type.</summary>
    public void CopyFields(Component from, Component to, CopyMap map) => copy(from, to, map);

    /// <summary>The fields a copy takes from its template, base classes' included (the component base's own excluded).</summary>
    internal static List<FieldInfo> AuthoredFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(InstanceFields))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false) || !IsCopyable(f.FieldType))
                {
                    continue;
                }
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false))
                {
                    fields.Add(f);
                }
            }
        }
        return fields;
    }

    /// <summary>Whether values of a type are authored content a copy can take: not delegates, not collections other than arrays and lists.</summary>
    private static bool IsCopyable(Type t)
    {
        if (t.IsPointer || t.IsByRefLike || typeof(Delegate).IsAssignableFrom(t))
        {
            return false;
        }
        if (t == typeof(string) || t.IsArray || IsList(t))
        {
            return true;
        }
        return !typeof(IEnumerable).IsAssignableFrom(t);
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>An expression giving the copy's value for a template value of the expression's type.</summary>
    internal static Expression CopyValue(Expression value, Expression map)
    {
        var t = value.Type;
        if (!NeedsWork(t))
        {
            return value;
        }
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            return Expression.Call(map, typeof(CopyMap).GetMethod(nameof(CopyMap.Remap))!.MakeGenericMethod(t), value);
        }
        if (t == typeof(object) || t.IsInterface)
        {
            return Expression.Convert(Expression.Call(map, typeof(CopyMap).GetMethod(nameof(CopyMap.RemapAny))!, Expression.Convert(value, typeof(object))), t);
        }
        if (t.IsArray)
        {
            if (!t.IsSZArray)
            {
                return Expression.Call(Helper(nameof(CopyHelpers.CloneAnyArray), t), value);
            }
            var e = t.GetElementType()!;
            return NeedsWork(e)
                ? Expression.Call(Helper(nameof(CopyHelpers.CopyArray), e), value, map)
                : Expression.Call(Helper(nameof(CopyHelpers.CloneArray), e), value);
        }
        if (IsList(t))
        {
            var e = t.GetGenericArguments()[0];
            return NeedsWork(e)
                ? Expression.Call(Helper(nameof(CopyHelpers.CopyList), e), value, map)
                : Expression.Call(Helper(nameof(CopyHelpers.CloneList), e), value);
        }
        return Expression.Call(Helper(nameof(CopyHelpers.CopyStruct), t), value, map);
    }

    private static MethodInfo Helper(string name, Type t)
    {
        var method = typeof(CopyHelpers).GetMethod(name)!;
        return name == nameof(CopyHelpers.CloneAnyArray) ? method : method.MakeGenericMethod(t);
    }

    private static readonly ConcurrentDictionary<Type, bool> Work = new();

    /// <summary>Whether a value of the type needs more than an assignment: it is or holds engine references, arrays or lists.</summary>
    private static bool NeedsWork(Type t) => Work.GetOrAdd(t, static t => NeedsWork(t, new HashSet<Type>()));

    private static bool NeedsWork(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsPointer || t.IsByRefLike)
        {
            return false;
        }
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface || t.IsArray || IsList(t))
        {
            return true;
        }
        if (!t.IsValueType || !seen.Add(t))
        {
            // Other objects are shared as they are.
            return false;
        }
        foreach (var f in StructFields(t))
        {
            if (NeedsWork(f.FieldType, seen))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The fields of a struct that a copy goes through: all instance fields that can be written.</summary>
    internal static IEnumerable<FieldInfo> StructFields(Type t)
    {
        foreach (var f in t.GetFields(InstanceFields))
        {
            if (!f.IsInitOnly && IsCopyable(f.FieldType))
            {
                yield return f;
            }
        }
    }
}

/// <summary>The element and struct copies the compiled component copiers call.</summary>
internal static class CopyHelpers
{
    public static T[]? CloneArray<T>(T[]? array) => array is null ? null : (T[])array.Clone();

    public static Array? CloneAnyArray(Array? array) => (Array?)array?.Clone();

    public static List<T>? CloneList<T>(List<T>? list) => list is null ? null : new List<T>(list);

    public static T[]? CopyArray<T>(T[]? array, CopyMap map)
    {
        if (array is null)
        {
            return null;
        }
        var copy = new T[array.Length];
        var element = ElementCopy<T>.Copy;
        for (var i = 0; i < array.Length; i++)
        {
            copy[i] = element(array[i], map);
        }
        return copy;
    }

    public static List<T>? CopyList<T>(List<T>? list, CopyMap map)
    {
        if (list is null)
        {
            return null;
        }
        var copy = new List<T>(list.Count);
        var element = ElementCopy<T>.Copy;
        for (var i = 0; i < list.Count; i++)
        {
            copy.Add(element(list[i], map));
        }
        return copy;
    }

    public static T CopyStruct<T>(T value, CopyMap map) => StructCopy<T>.Copy(value, map);

    /// <summary>The copy of one element of an array or list, compiled once per element type.</summary>
    private static class ElementCopy<T>
    {
        public static readonly Func<T, CopyMap, T> Copy = Build();

        private static Func<T, CopyMap, T> Build()
        {
            var value = Expression.Parameter(typeof(T), "value");
            var map = Expression.Parameter(typeof(CopyMap), "map");
            return Expression.Lambda<Func<T, CopyMap, T>>(ComponentCopier.CopyValue(value, map), value, map).Compile();
        }
    }

    /// <summary>The copy of a struct that holds references, arrays or lists, compiled once per struct type.</summary>
    private static class StructCopy<T>
    {
        public static readonly Func<T, CopyMap, T> Copy = Build();

        private static Func<T, CopyMap, T> Build()
        {
            var value = Expression.Parameter(typeof(T), "value");
            var map = Expression.Parameter(typeof(CopyMap), "map");
            var copy = Expression.Variable(typeof(T), "copy");
            var body = new List<Expression> { Expression.Assign(copy, value) };
            foreach (var f in ComponentCopier.StructFields(typeof(T)))
            {
                body.Add(Expression.Assign(Expression.Field(copy, f), ComponentCopier.CopyValue(Expression.Field(copy, f), map)));
            }
            body.Add(copy);
            return Expression.Lambda<Func<T, CopyMap, T>>(Expression.Block(new[] { copy }, body), value, map).Compile();
        }
    }
}
