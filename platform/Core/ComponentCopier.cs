using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Squirm.Platform;

/// <summary>
/// Copies components of one type. A copy is made fresh, so its field initialisers run and its internal state
/// (dictionaries, caches, buffers, counters) is its own; then it takes the template's authored values: its public
/// fields and the fields marked <see cref="SerializeFieldAttribute"/>, unless marked <see cref="NonSerializedAttribute"/>.
/// Values, strings and other objects (materials, meshes, curves) are taken as they are; references to engine objects
/// go through the <see cref="CopyMap"/>; arrays and lists are copied element by element with the same rules, and so
/// are structs that hold such fields. Read-only fields, delegates and other collections (dictionaries, sets, queues)
/// are the copy's own from its initialisers.
/// <para>
/// The first copies of a type go through reflection, which costs nothing to set up; a type copied more often than
/// <see cref="EmitAfter"/> times gets methods emitted for it (set up once, then several times faster per copy), so a
/// level's one-off pieces do not pay for code generation and bullets, people and coins do not pay for reflection.
/// </para>
/// </summary>
internal sealed class ComponentCopier
{
    /// <summary>Copies of a type made by reflection before methods are emitted for it.</summary>
    internal const int EmitAfter = 8;

    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, ComponentCopier> Copiers = new();
    private static readonly ConcurrentDictionary<Type, bool> Work = new();

    private readonly object gate = new();
    private readonly Type type;
    private readonly ConstructorInfo constructor;
    private readonly FieldInfo[] fields;
    private Func<Component>? create;
    private Action<Component, Component, CopyMap>? copy;
    private int copies;

    private ComponentCopier(Type type)
    {
        this.type = type;
        constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} cannot be copied: it has no constructor without arguments");
        fields = AuthoredFields(type).ToArray();
    }

    /// <summary>The copier of a component type, made on first use.</summary>
    public static ComponentCopier For(Type type) => Copiers.GetOrAdd(type, static t => new ComponentCopier(t));

    /// <summary>Whether the copier has emitted its methods (the type has been copied often).</summary>
    internal bool Emitted => Volatile.Read(ref copy) is not null;

    /// <summary>For tests: makes the next copies go through the emitted methods, or through reflection for good.</summary>
    internal void UseEmitted(bool emitted)
    {
        if (emitted)
        {
            Emit();
            return;
        }
        lock (gate)
        {
            Volatile.Write(ref create, null);
            Volatile.Write(ref copy, null);
            copies = int.MinValue;
        }
    }

    /// <summary>A fresh component of the type, field initialisers run, not attached.</summary>
    public Component Create()
    {
        var made = Volatile.Read(ref create);
        if (made is not null)
        {
            return made();
        }
        if (Interlocked.Increment(ref copies) > EmitAfter)
        {
            Emit();
            return create!();
        }
        return (Component)constructor.Invoke(null);
    }

    /// <summary>Sets the authored values of one component on another of the same type.</summary>
    public void CopyFields(Component from, Component to, CopyMap map)
    {
        var emitted = Volatile.Read(ref copy);
        if (emitted is not null)
        {
            emitted(from, to, map);
            return;
        }
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, map));
        }
    }

    /// <summary>The copy's value of a template value of a declared type, by reflection (see <see cref="EmitCopyValue"/>).</summary>
    private static object? CopyValue(object? value, Type t, CopyMap map)
    {
        if (value is null || !NeedsWork(t))
        {
            return value;
        }
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface)
        {
            return map.RemapAny(value);
        }
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            var e = t.IsSZArray ? t.GetElementType()! : typeof(object);
            if (t.IsSZArray && NeedsWork(e))
            {
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(CopyValue(copy.GetValue(i), e, map), i);
                }
            }
            return copy;
        }
        if (IsList(t))
        {
            var list = (IList)value;
            var e = t.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(t, list.Count)!;
            var deep = NeedsWork(e);
            for (var i = 0; i < list.Count; i++)
            {
                copy.Add(deep ? CopyValue(list[i], e, map) : list[i]);
            }
            return copy;
        }
        // A struct holding references, arrays or lists: the value is a box of its own (reflection reads box a copy),
        // so those fields are copied into it in turn.
        foreach (var f in StructFields(t))
        {
            if (NeedsWork(f.FieldType))
            {
                f.SetValue(value, CopyValue(f.GetValue(value), f.FieldType, map));
            }
        }
        return value;
    }

    /// <summary>Emits the methods that make and fill copies of the type.</summary>
    private void Emit()
    {
        lock (gate)
        {
            if (copy is not null)
            {
                return;
            }
            var make = NewMethod("Create" + type.Name, typeof(Component), Type.EmptyTypes);
            var il = make.GetILGenerator();
            il.Emit(OpCodes.Newobj, constructor);
            il.Emit(OpCodes.Ret);

            // (from, to, map): to.f = copy of from.f, for each authored field.
            var fill = NewMethod("Copy" + type.Name, typeof(void), new[] { typeof(Component), typeof(Component), typeof(CopyMap) });
            il = fill.GetILGenerator();
            var source = il.DeclareLocal(type);
            var target = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, source);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, target);
            foreach (var field in fields)
            {
                il.Emit(OpCodes.Ldloc, target);
                il.Emit(OpCodes.Ldloc, source);
                il.Emit(OpCodes.Ldfld, field);
                EmitCopyValue(il, field.FieldType, OpCodes.Ldarg_2);
                il.Emit(OpCodes.Stfld, field);
            }
            il.Emit(OpCodes.Ret);
            // The filler is published first: a copy made by the emitted constructor is then always filled by it too.
            Volatile.Write(ref copy, fill.CreateDelegate<Action<Component, Component, CopyMap>>());
            Volatile.Write(ref create, make.CreateDelegate<Func<Component>>());
        }
    }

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

    /// <summary>A method that may read and write the private fields of any type.</summary>
    internal static DynamicMethod NewMethod(string name, Type returnType, Type[] parameters)
        => new(name, returnType, parameters, typeof(ComponentCopier).Module, skipVisibility: true);

    /// <summary>
    /// Emits what turns the template's value on the stack into the copy's value (nothing for plain values);
    /// <paramref name="loadMap"/> pushes the copy map.
    /// </summary>
    internal static void EmitCopyValue(ILGenerator il, Type t, OpCode loadMap)
    {
        if (!NeedsWork(t))
        {
            return;
        }
        il.Emit(loadMap);
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            il.Emit(OpCodes.Call, Helper(nameof(CopyHelpers.Remap), t));
        }
        else if (t == typeof(object) || t.IsInterface)
        {
            il.Emit(OpCodes.Call, typeof(CopyHelpers).GetMethod(nameof(CopyHelpers.RemapAny))!);
            if (t != typeof(object))
            {
                il.Emit(OpCodes.Castclass, t);
            }
        }
        else if (t.IsArray)
        {
            if (!t.IsSZArray)
            {
                il.Emit(OpCodes.Call, typeof(CopyHelpers).GetMethod(nameof(CopyHelpers.CloneAnyArray))!);
                il.Emit(OpCodes.Castclass, t);
                return;
            }
            var e = t.GetElementType()!;
            il.Emit(OpCodes.Call, Helper(ElementHelper(e, nameof(CopyHelpers.CloneArray), nameof(CopyHelpers.RemapArray), nameof(CopyHelpers.CopyArray)), e));
        }
        else if (IsList(t))
        {
            var e = t.GetGenericArguments()[0];
            il.Emit(OpCodes.Call, Helper(ElementHelper(e, nameof(CopyHelpers.CloneList), nameof(CopyHelpers.RemapList), nameof(CopyHelpers.CopyList)), e));
        }
        else
        {
            il.Emit(OpCodes.Call, Helper(nameof(CopyHelpers.CopyStruct), t));
        }
    }

    /// <summary>The helper for an array or list: a plain copy, a remap of engine objects, or an element-by-element copy.</summary>
    private static string ElementHelper(Type element, string plain, string engineObjects, string general)
        => !NeedsWork(element) ? plain : typeof(EngineObject).IsAssignableFrom(element) ? engineObjects : general;

    private static MethodInfo Helper(string name, Type t) => typeof(CopyHelpers).GetMethod(name)!.MakeGenericMethod(t);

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

    /// <summary>Whether a value of the type needs more than an assignment: it is or holds engine references, arrays or lists.</summary>
    internal static bool NeedsWork(Type t) => Work.GetOrAdd(t, static t => NeedsWork(t, new HashSet<Type>()));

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
}

/// <summary>The element and struct copies the emitted component copiers call.</summary>
internal static class CopyHelpers
{
    public static T? Remap<T>(T? value, CopyMap map) where T : EngineObject => map.Remap(value);

    public static object? RemapAny(object? value, CopyMap map) => map.RemapAny(value);

    public static T[]? CloneArray<T>(T[]? array, CopyMap map) => array is null ? null : (T[])array.Clone();

    public static Array? CloneAnyArray(Array? array, CopyMap map) => (Array?)array?.Clone();

    public static List<T>? CloneList<T>(List<T>? list, CopyMap map) => list is null ? null : new List<T>(list);

    public static T?[]? RemapArray<T>(T?[]? array, CopyMap map) where T : EngineObject
    {
        if (array is null)
        {
            return null;
        }
        var copy = new T?[array.Length];
        for (var i = 0; i < array.Length; i++)
        {
            copy[i] = map.Remap(array[i]);
        }
        return copy;
    }

    public static List<T?>? RemapList<T>(List<T?>? list, CopyMap map) where T : EngineObject
    {
        if (list is null)
        {
            return null;
        }
        var copy = new List<T?>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            copy.Add(map.Remap(list[i]));
        }
        return copy;
    }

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

    /// <summary>The copy of one element of an array or list, emitted once per element type.</summary>
    private static class ElementCopy<T>
    {
        public static readonly Func<T, CopyMap, T> Copy = Build();

        private static Func<T, CopyMap, T> Build()
        {
            var method = ComponentCopier.NewMethod("CopyElement" + typeof(T).Name, typeof(T), new[] { typeof(T), typeof(CopyMap) });
            var il = method.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            ComponentCopier.EmitCopyValue(il, typeof(T), OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Func<T, CopyMap, T>>();
        }
    }

    /// <summary>The copy of a struct that holds references, arrays or lists, emitted once per struct type.</summary>
    private static class StructCopy<T>
    {
        public static readonly Func<T, CopyMap, T> Copy = Build();

        private static Func<T, CopyMap, T> Build()
        {
            var method = ComponentCopier.NewMethod("CopyStruct" + typeof(T).Name, typeof(T), new[] { typeof(T), typeof(CopyMap) });
            var il = method.GetILGenerator();
            var copy = il.DeclareLocal(typeof(T));
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Stloc, copy);
            foreach (var f in ComponentCopier.StructFields(typeof(T)))
            {
                if (!ComponentCopier.NeedsWork(f.FieldType))
                {
                    continue;
                }
                il.Emit(OpCodes.Ldloca, copy);
                il.Emit(OpCodes.Ldloca, copy);
                il.Emit(OpCodes.Ldfld, f);
                ComponentCopier.EmitCopyValue(il, f.FieldType, OpCodes.Ldarg_1);
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ldloc, copy);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Func<T, CopyMap, T>>();
        }
    }
}
