namespace Squirm.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an own active flag and components.
/// It is active in the hierarchy only when it, all its ancestors are active and it belongs to a loaded scene;
/// objects outside any scene (templates) never run hooks.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    /// <summary>Creates an object in the running engine's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, Engine.Current?.Scenes.ActiveScene)
    {
    }

    /// <summary>Creates an object as a child of a parent (same scene as the parent).</summary>
    public GameObject(string name, Transform parent)
        : this(name, parent.gameObject.Scene)
    {
        transform.SetParent(parent, false);
    }

    private GameObject(string name, Scene? scene)
    {
        Name = name;
        transform = new Transform();
        transform.AttachTo(this);
        components.Add(transform);
        Scene = scene;
        scene?.AddRoot(this);
        HierarchyActive = scene is not null;
    }

    /// <summary>Creates an object that belongs to no scene: a template that is only ever copied.</summary>
    public static GameObject NewTemplate(string name) => new(name, (Scene?)null);

    /// <summary>The object's transform, always its first component.</summary>
    public Transform transform { get; }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer index (0-31).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            }
            layer = value;
        }
    }

    /// <summary>The scene the object lives in; none for templates.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Whether the object and all its ancestors are active and it lives in a loaded scene.</summary>
    public bool ActiveInHierarchy => HierarchyActive && !IsDestroyed;

    internal bool HierarchyActive { get; set; }

    /// <summary>True while a destruction is pending for the end of the frame.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Components attached to the object, the transform first.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Whether the object has the tag.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Runs the disable hooks of the whole tree ahead of its destruction.</summary>
    internal void SetActiveForDestroy() => Lifecycle.DeactivateTree(this);

    /// <summary>Sets the own active flag; enable and disable hooks run below it when its hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        Lifecycle.RefreshHierarchy(this);
    }

    /// <summary>Adds a component; on an active object its creation and enable hooks run at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component of a runtime type.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type} is not a component type", nameof(type));
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.AttachTo(this);
        components.Add(c);
        if (ActiveInHierarchy)
        {
            Lifecycle.Activate(c);
        }
    }

    /// <summary>The first live component of type T on the object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first live component of a runtime type on the object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Finds the first live component of type T on the object; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Fills the list with the object's components of a type (the list is cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Every live component of type T on the object, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of a type on the object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of a type on the object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>Every component of type T on the object and below it, tree order (inactive objects only when asked).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
        foreach (var child in transform.children)
        {
            child.gameObject.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>First component of a type on the object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.ActiveInHierarchy && Scene is not null)
            {
                continue;
            }
            var c = t.gameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Calls the named method on every component of this object (see <see cref="Messages"/>).</summary>
    public void SendMessage(string methodName, object? argument = null) => Messages.Send(this, methodName, argument, MessageScope.Self);

    /// <summary>Calls the named method on this object and every ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? argument = null) => Messages.Send(this, methodName, argument, MessageScope.Upwards);

    /// <summary>Calls the named method on this object and every descendant.</summary>
    public void BroadcastMessage(string methodName, object? argument = null) => Messages.Send(this, methodName, argument, MessageScope.Downwards);

    /// <summary>Finds an active object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        var engine = Engine.Require();
        foreach (var scene in engine.Scenes.LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                var hit = FindIn(root, name);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }
        if (go.Name == name)
        {
            return go;
        }
        foreach (var child in go.transform.children)
        {
            var hit = FindIn(child.gameObject, name);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Active objects with the tag in the loaded scenes.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var results = new List<GameObject>();
        foreach (var scene in Engine.Require().Scenes.LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                CollectTagged(root, tag, results);
            }
        }
        return results;
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        if (go.Tag == tag)
        {
            results.Add(go);
        }
        foreach (var child in go.transform.children)
        {
            CollectTagged(child.gameObject, tag, results);
        }
    }

    /// <summary>First component of a type on an object of the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Engine.Require().Scenes.LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null)
                {
                    return c;
                }
            }
        }
        return null;
    }

    /// <summary>Every component of a type on the objects of the loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        var scratch = new List<T>();
        foreach (var scene in Engine.Require().Scenes.LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(scratch, includeInactive);
                results.AddRange(scratch);
            }
        }
        return results;
    }
}
