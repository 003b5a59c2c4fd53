using System.Linq.Expressions;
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
/// are found once per component type and name and called through compiled delegates, not reflection.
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
        var component = Expression.Parameter(typeof(Component), "c");
        var arg = Expression.Parameter(typeof(object), "arg");
        var instance = Expression.Convert(component, method.DeclaringType!);
        var parameters = method.GetParameters();
        Expression call;
        if (parameters.Length == 0)
        {
            call = Expression.Call(instance, method);
        }
        else
        {
            var pType = parameters[0].ParameterType;
            // A missing or mismatched argument reaches the receiver as the parameter type's default.
            var converted = Expression.Condition(
                Expression.TypeIs(arg, pType),
                Expression.Convert(arg, pType),
                Expression.Default(pType));
            call = Expression.Call(instance, method, converted);
        }
        return Expression.Lambda<Action<Component, object?>>(call, component, arg).Compile();
    }
}
