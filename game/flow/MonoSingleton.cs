using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// Holder of a process-wide scene component: the first one found in the loaded scenes, else one created on a new
/// object named after the type that survives scene loads. After the application-quit hook it is never created again.
/// </summary>
public abstract class MonoSingleton<T> : Component, ISingleton where T : MonoSingleton<T>, new()
{
    protected static T? mInstance;
    protected static readonly object mLock = new();
    protected static bool mOnApplicationQuit;

    /// <summary>Whether the application-quit hook has run.</summary>
    public static bool IsApplicationQuit => mOnApplicationQuit;

    /// <summary>The live instance, found or created on first use; nothing once the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            lock (mLock)
            {
                if (mInstance.Alive())
                {
                    return mInstance;
                }
                if (mOnApplicationQuit || Engine.Current is null)
                {
                    return null;
                }
                var found = GameObject.FindObjectOfType<T>();
                if (found is null)
                {
                    var go = new GameObject(typeof(T).Name);
                    EngineObject.DontDestroyOnLoad(go);
                    found = go.AddComponent<T>();
                }
                mInstance = found;
                found.OnSingletonInit();
                return found;
            }
        }
    }

    public virtual void OnSingletonInit()
    {
    }

    /// <summary>Destroys the instance's object.</summary>
    public virtual void Dispose()
    {
        if (this.Alive())
        {
            Destroy(gameObject);
        }
    }

    protected override void OnApplicationQuit()
    {
        mOnApplicationQuit = true;
        if (mInstance.Alive())
        {
            Destroy(mInstance.gameObject);
        }
        mInstance = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
    }

    /// <summary>Forgets the instance and the quit flag, for a fresh run in the same process (tests).</summary>
    internal static void ResetHolder()
    {
        lock (mLock)
        {
            mInstance = null;
            mOnApplicationQuit = false;
        }
    }
}
