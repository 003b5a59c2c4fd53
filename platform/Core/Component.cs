using System.Collections;

namespace Squirm.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hook order, for one component:
/// <list type="number">
/// <item><c>Awake</c>: once, when the component first exists on an object active in the hierarchy
/// (at once when added to an active object, otherwise when the object first becomes active).</item>
/// <item><c>OnEnable</c>: right after Awake, and each time the component or its object becomes enabled/active again.</item>
/// <item><c>Start</c>: once, at the start of the first frame after the component was enabled for the first time,
/// before its first <c>FixedUpdate</c> or <c>Update</c>.</item>
/// <item>Each frame: <c>FixedUpdate</c> (zero or more times), contact hooks, <c>Update</c>, <c>LateUpdate</c>.</item>
/// <item><c>OnDisable</c>: when the component is disabled or its object leaves the active hierarchy; the object's
/// timed routines and delayed calls stop for good when the object is deactivated.</item>
/// <item><c>OnDestroy</c>: at the end of the frame of a destroy, after OnDisable; only for components that were awakened.
/// An object's own components are destroyed before its children's.</item>
/// </list>
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabledFlag = true;
    private GameObject? owner;

    internal bool awakened;
    internal bool started;
    internal bool enableHookCalled;
    internal bool startQueued;
    internal HookSet hooks;

    /// <summary>The object the component is attached to.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>The transform of the component's object.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The object's name.</summary>
    public override string Name
    {
        get => owner?.Name ?? base.Name;
        set
        {
            if (owner is not null)
            {
                owner.Name = value;
            }
            else
            {
                base.Name = value;
            }
        }
    }

    /// <summary>The tag of the component's object.</summary>
    public string Tag
    {
        get => gameObject.Tag;
        set => gameObject.Tag = value;
    }

    /// <summary>Whether the component's object has the tag.</summary>
    public bool CompareTag(string tag) => gameObject.Tag == tag;

    /// <summary>Whether the component takes part in the frame; toggling runs OnEnable/OnDisable on an active object.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value)
            {
                return;
            }
            enabledFlag = value;
            if (owner is not null && owner.ActiveInHierarchy && awakened)
            {
                if (value)
                {
                    Lifecycle.Enable(this);
                }
                else
                {
                    Lifecycle.Disable(this, stopRoutines: false);
                }
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabledFlag && owner is not null && owner.ActiveInHierarchy && enableHookCalled && !IsDestroyed;

    /// <summary>The engine the component runs in.</summary>
    public Engine Engine => Engine.Require();

    /// <summary>A fresh copy of the component with the template's authored values (see <see cref="ComponentCopier"/>), not attached yet.</summary>
    internal Component CreateCopy()
    {
        var copy = ComponentCopier.For(GetType()).Create();
        copy.enabledFlag = enabledFlag;
        return copy;
    }

    /// <summary>The object the component is attached to, or null before it is attached.</summary>
    internal GameObject? Owner => owner;

    internal void AttachTo(GameObject go)
    {
        owner = go;
        hooks = HookSet.For(GetType());
    }

    /// <summary>Once, when the component first exists on an object active in the hierarchy (see the hook order above).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the component becomes enabled on an active object, first right after Awake.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, at the start of the first frame after the component was first enabled.</summary>
    protected internal virtual void Start() { }
    /// <summary>At each fixed step (0.02 s of game time), before the physics step.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Once a frame, while enabled on an active object.</summary>
    protected internal virtual void Update() { }
    /// <summary>Once a frame, after every Update and the timed routines and tweens.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>When the component is disabled or its object leaves the active hierarchy.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>At the end of the frame of a destroy, after OnDisable; only for awakened components.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on every live component when the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called when the application is paused or resumed.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>A trigger collider began touching another collider.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A trigger collider still touches another collider (each physics step).</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>A trigger collider stopped touching another collider.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Two solid colliders began touching.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            Engine.Routines.Stop(routine);
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    /// <summary>The first live component of type T on this component's object, or null.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    /// <summary>Finds the first live component of type T on this component's object; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    /// <summary>The first component of type T on the object or below it (inactive objects only when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>Every component of type T on the object and below it (inactive objects only when asked).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>The first component of type T on the object or above it (inactive objects only when asked).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    /// <summary>Every live component of type T on the object.</summary>
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>Sends a named message to every component of the object.</summary>
    public void SendMessage(string methodName, object? argument = null) => gameObject.SendMessage(methodName, argument);
    /// <summary>Sends a named message to the object and its ancestors.</summary>
    public void SendMessageUpwards(string methodName, object? argument = null) => gameObject.SendMessageUpwards(methodName, argument);
    /// <summary>Sends a named message to the object and its descendants.</summary>
    public void BroadcastMessage(string methodName, object? argument = null) => gameObject.BroadcastMessage(methodName, argument);

    /// <summary>Called on the copy right after an object tree has been instantiated, before any hook, to fix up private state.</summary>
    protected internal virtual void OnInstantiated(Component original) { }
}

/// <summary>Which frame hooks a component type overrides, found once per type.</summary>
internal readonly struct HookSet
{
    private static readonly Dictionary<Type, HookSet> Cache = new();

    public readonly bool FixedUpdate;
    public readonly bool Update;
    public readonly bool LateUpdate;
    public readonly bool Triggers;
    public readonly bool Collisions;

    private HookSet(Type t)
    {
        FixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        Update = Overrides(t, nameof(Component.Update));
        LateUpdate = Overrides(t, nameof(Component.LateUpdate));
        Triggers = Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerStay)) || Overrides(t, nameof(Component.OnTriggerExit));
        Collisions = Overrides(t, nameof(Component.OnCollisionEnter));
    }

    public static HookSet For(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var set))
            {
                set = new HookSet(t);
                Cache[t] = set;
            }
            return set;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
        {
            var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }
        return false;
    }
}
