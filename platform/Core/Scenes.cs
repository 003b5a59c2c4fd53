namespace Squirm.Platform;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(Engine engine, string name, bool persistent)
    {
        Engine = engine;
        Name = name;
        IsPersistent = persistent;
    }

    /// <summary>The engine the scene belongs to.</summary>
    internal Engine Engine { get; }

    /// <summary>The name the scene was registered and loaded under.</summary>
    public string Name { get; }

    /// <summary>True for the scene that holds the objects marked to survive scene loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>False once the scene has been replaced or unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene's root objects in order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal List<GameObject> RootsCopy() => new(roots);
}

/// <summary>Progress of an asynchronous load; a routine may yield it to wait until it is done.</summary>
public class AsyncOperation
{
    /// <summary>From 0 to 1; a scene load held back by <see cref="AllowSceneActivation"/> stops at 0.9.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the load has finished.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>When false, a scene load stops at 0.9 and activates only once this is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the operation is done.</summary>
    public event Action<AsyncOperation>? Completed;

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Scenes registered by name, built by code; one active scene plus the persistent one.</summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous scene load spends before reaching 0.9.</summary>
    public const int AsyncLoadFrames = 3;

    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new();
    private Scene persistent = null!;
    private string? pendingLoad;
    private AsyncOperation? pendingAsync;
    private string? pendingAsyncName;
    private int asyncFrames;

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene { get; private set; } = null!;

    /// <summary>Raised after a scene was built and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    internal void CreateStartScene()
    {
        persistent = new Scene(engine, "DontDestroyOnLoad", true);
        ActiveScene = new Scene(engine, "Start", false);
    }

    /// <summary>Registers how a scene of that name is built.</summary>
    public void Register(string name, Action<Scene> build) => builders[name] = build;

    /// <summary>Whether a scene of that name is registered.</summary>
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>The names of the registered scenes, sorted.</summary>
    public IReadOnlyList<string> RegisteredNames
    {
        get
        {
            var names = new List<string>(builders.Keys);
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>The active scene and the persistent one.</summary>
    public IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return persistent;
    }

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        RequireRegistered(name);
        pendingLoad = name;
    }

    /// <summary>Starts an asynchronous load; activation may be held back with <see cref="AsyncOperation.AllowSceneActivation"/>.</summary>
    public AsyncOperation LoadSceneAsync(string name)
    {
        RequireRegistered(name);
        pendingAsync = new AsyncOperation();
        pendingAsyncName = name;
        asyncFrames = 0;
        return pendingAsync;
    }

    private void RequireRegistered(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene is registered as \"{name}\"", nameof(name));
        }
    }

    internal void MarkPersistent(GameObject root)
    {
        if (root.Scene == persistent)
        {
            return;
        }
        root.Scene?.RemoveRoot(root);
        SetScene(root, persistent);
        persistent.AddRoot(root);
    }

    private static void SetScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.transform.children)
        {
            SetScene(c.gameObject, scene);
        }
    }

    internal void EndOfFrame()
    {
        if (pendingAsync is not null)
        {
            asyncFrames++;
            pendingAsync.Progress = MathF.Min(0.9f, 0.9f * asyncFrames / AsyncLoadFrames);
            if (asyncFrames >= AsyncLoadFrames && pendingAsync.AllowSceneActivation)
            {
                var op = pendingAsync;
                var name = pendingAsyncName!;
                pendingAsync = null;
                pendingAsyncName = null;
                Activate(name);
                op.Finish();
            }
        }
        if (pendingLoad is not null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            Activate(name);
        }
    }

    private void Activate(string name)
    {
        var old = ActiveScene;
        foreach (var root in old.RootsCopy())
        {
            engine.DestroyNow(root);
        }
        old.IsLoaded = false;
        var scene = new Scene(engine, name, false);
        ActiveScene = scene;
        builders[name](scene);
        SceneLoaded?.Invoke(scene);
        // A scene change is a pause the player does not see: what play saved without waiting for the disk is put
        // on it here, and what the old scene freed goes back to the system now, not never.
        engine.Store.Sync();
        NativeHeapTrim.Trim();
    }

    internal void UnloadAll()
    {
        foreach (var root in ActiveScene.RootsCopy())
        {
            engine.DestroyNow(root);
        }
        foreach (var root in persistent.RootsCopy())
        {
            engine.DestroyNow(root);
        }
    }
}
