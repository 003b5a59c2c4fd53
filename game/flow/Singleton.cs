using System.Reflection;

namespace Squirm.Game.Flow;

/// <summary>
/// Holder of one lazily created plain object for the whole process (it survives scene reloads).
/// T has a non-public parameterless constructor that does its loading work; the first
/// <see cref="Instance"/> creates it and then calls <see cref="OnSingletonInit"/>.
/// </summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    protected static T? mInstance;
    protected static readonly object mLock = new();
    static bool creating;

    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref mInstance);
            if (instance != null)
                return instance;
            lock (mLock)
            {
                if (mInstance == null)
                {
                    // The lock is re-entrant: a constructor that asks for its own instance would
                    // recurse until the stack overflows, which cannot be caught.
                    if (creating)
                        throw new InvalidOperationException("The constructor of " + typeof(T) + " asks for its own instance");
                    creating = true;
                    try
                    {
                        var created = Create();
                        created.OnSingletonInit();
                        // Published only when fully set up, so the unlocked read above never sees
                        // a half-made instance.
                        Volatile.Write(ref mInstance, created);
                    }
                    finally
                    {
                        creating = false;
                    }
                }
                return mInstance;
            }
        }
    }

    /// <summary>Whether the instance exists (without creating it).</summary>
    internal static bool IsCreated => Volatile.Read(ref mInstance) != null;

    public virtual void OnSingletonInit()
    {
    }

    /// <summary>Forgets the instance; the next <see cref="Instance"/> creates a new one.</summary>
    public virtual void Dispose()
    {
        lock (mLock)
        {
            if (ReferenceEquals(mInstance, this))
                Volatile.Write(ref mInstance, null);
        }
    }

    static T Create()
    {
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        if (ctor == null || ctor.IsPublic)
            throw new InvalidOperationException("Non-Public Constructor() not found! in " + typeof(T));
        return (T)ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
    }
}
