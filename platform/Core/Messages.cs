using System.Reflection;

namespace Squirm.Platform;

/// <summary>Where a named message goes.</summary>
public enum MessageScope
{
    /// <summary>Every component of one object.</summary>
    Self,
    /// <summary>The object and each of its ancestors.</summary>
    Upwards,
    /// <summary>The object and each of its descendants.</summary>
    Downwards,
}

/// <summary>
/// Named messages: a method name called on every component that has a method of that name with no parameter or
/// one parameter. A receiver with no parameter ignores the argument; a missing receiver is no error. Receivers
/// are found once per component type and name and called through typed delegates made from the method, not reflection.
/// Inactive objects receive nothing.
/// </summary>
public static class Messages
{
    private static readonly Dictionary<(Type, string), Action<Component, object?>?> Cache = new();

    /// <summary>Delivers a message from an object in the given scope.</summary>
    public static void Send(GameObject target, string methodName, object? argument, MessageScope scope)
    {
        switch (scope)
        {
            case MessageScope.Self:
                SendTo(target, methodName, argument);
                break;
            case MessageScope.Upwards:
                for (var t = target.transform; t is not null; t = t.parent)
                {
                    SendTo(t.gameObject, methodName, argument);
                }
                break;
            case MessageScope.Downwards:
                SendDown(target, methodName, argument);
                break;
        }
    }

    private static void SendDown(GameObject go, string methodName, object? argument)
    {
        SendTo(go, methodName, argument);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            SendDown(children[i].gameObject, methodName, argument);
        }
    }

    private static void SendTo(GameObject go, string methodName, object? argument)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            var invoker = Find(c.GetType(), methodName);
            if (invoker is null)
            {
                continue;
            }
            try
            {
                invoker(c, argument);
            }
            catch (Exception e)
            {
                Log.Error($"message {methodName} to {c.GetType().Name} on {go.Name} failed: {e}");
                if (Engine.Current?.Options.RethrowHookExceptions == true)
                {
                    throw new HookException($"message {methodName} failed", e);
                }
            }
        }
    }

    /// <summary>
    /// Finds the receivers of the named messages on every kind of component below <paramref name="root"/> (inactive
    /// ones too) ahead of time, so that a level's first hit, kill or step does not look them up in play.
    /// </summary>
    public static void Prepare(GameObject root, ReadOnlySpan<string> methodNames)
    {
        var types = new HashSet<Type>();
        Collect(root.transform, types);
        foreach (var type in types)
        {
            for (var i = 0; i < methodNames.Length; i++)
            {
                Find(type, methodNames[i]);
            }
        }
    }

    private static void Collect(Transform t, HashSet<Type> types)
    {
        var comps = t.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            types.Add(comps[i].GetType());
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], types);
        }
    }

    private static Action<Component, object?>? Find(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var cached))
            {
                return cached;
            }
            var built = Build(type, name);
            Cache[(type, name)] = built;
            return built;
        }
    }

    private static Action<Component, object?>? Build(Type type, string name)
    {
        MethodInfo? method = null;
        for (var t = type; t is not null && method is null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    method = m;
                    break;
                }
            }
        }
        if (method is null)
        {
            return null;
        }
        return Bind(method);
    }

    /// <summary>
    /// A typed delegate over the receiver, wrapped so it takes any component and argument. Made from the method
    /// itself, not compiled from an expression: the first message of a kind in play costs microseconds, not the
    /// milliseconds of compiling code at run time.
    /// </summary>
    private static Action<Component, object?> Bind(MethodInfo method)
    {
        var owner = method.DeclaringType!;
        var parameters = method.GetParameters();
        var returns = method.ReturnType == typeof(void) ? null : method.ReturnType;
        if (owner.IsValueType || (returns is not null && (returns.IsByRef || returns.IsPointer || returns.IsByRefLike))
            || (parameters.Length == 1 && (parameters[0].ParameterType.IsByRef || parameters[0].ParameterType.IsPointer || parameters[0].ParameterType.IsByRefLike)))
        {
            return Reflected(method, parameters.Length);
        }
        Type shape;
        if (parameters.Length == 0)
        {
            shape = returns is null ? typeof(Call<>).MakeGenericType(owner) : typeof(CallReturning<,>).MakeGenericType(owner, returns);
        }
        else
        {
            var argument = parameters[0].ParameterType;
            shape = returns is null ? typeof(CallWith<,>).MakeGenericType(owner, argument) : typeof(CallWithReturning<,,>).MakeGenericType(owner, argument, returns);
        }
        return ((Receiver)Activator.CreateInstance(shape, method)!).Invoke;
    }

    /// <summary>A receiver the typed shapes cannot hold (by-reference parameters and the like), called by reflection.</summary>
    private static Action<Component, object?> Reflected(MethodInfo method, int parameterCount)
    {
        var type = parameterCount == 1 ? method.GetParameters()[0].ParameterType : null;
        return (c, arg) =>
        {
            try
            {
                method.Invoke(c, type is null ? null : [type.IsInstanceOfType(arg) ? arg : null]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        };
    }

    private abstract class Receiver
    {
        public abstract void Invoke(Component component, object? argument);
    }

    private sealed class Call<T>(MethodInfo method) : Receiver
    {
        private readonly Action<T> call = method.CreateDelegate<Action<T>>();

        public override void Invoke(Component component, object? argument) => call((T)(object)component);
    }

    private sealed class CallReturning<T, TResult>(MethodInfo method) : Receiver
    {
        private readonly Func<T, TResult> call = method.CreateDelegate<Func<T, TResult>>();

        public override void Invoke(Component component, object? argument) => call((T)(object)component);
    }

    // A missing or mismatched argument reaches the receiver as the parameter type's default.
    private sealed class CallWith<T, TArg>(MethodInfo method) : Receiver
    {
        private readonly Action<T, TArg> call = method.CreateDelegate<Action<T, TArg>>();

        public override void Invoke(Component component, object? argument) => call((T)(object)component, argument is TArg a ? a : default!);
    }

    private sealed class CallWithReturning<T, TArg, TResult>(MethodInfo method) : Receiver
    {
        private readonly Func<T, TArg, TResult> call = method.CreateDelegate<Func<T, TArg, TResult>>();

        public override void Invoke(Component component, object? argument) => call((T)(object)component, argument is TArg a ? a : default!);
    }
}
