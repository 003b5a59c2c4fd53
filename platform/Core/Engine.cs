using System.Diagnostics;

namespace Squirm.Platform;

/// <summary>Phases of a frame at which engine systems (physics, tweens, camera rig, drawing) run.</summary>
public enum FramePhase
{
    /// <summary>After the fixed-step hooks of one fixed step: the physics step and contact delivery.</summary>
    PhysicsStep,
    /// <summary>After routines resume: tweens advance, and animators pose their bones.</summary>
    Tweens,
    /// <summary>After the after-frame hooks: the camera rig follows.</summary>
    AfterLateUpdate,
    /// <summary>Drawing (windowed host only).</summary>
    Draw,
}

/// <summary>An engine facility that runs at one or more frame phases.</summary>
public interface IFrameSystem
{
    /// <summary>Runs the system's work for the phase; <paramref name="dt"/> is the step's game time.</summary>
    void Run(FramePhase phase, float dt);
}

/// <summary>
/// One engine instance per run: time, scenes, resources, input, store, routines and the frame loop.
/// Frame order: input; zero or more fixed steps (fixed hooks, physics, contacts); pending Start hooks run first
/// for components enabled before the frame; per-frame hooks; routines; tweens and animation; after-frame hooks and the camera
/// rig; drawing; end-of-frame routines; deferred destruction; scene switches.
/// </summary>
public sealed class Engine : IDisposable
{
    // The current engine belongs to the flow of control that made it (a thread and the asynchronous work it starts),
    // so engines of tests running side by side do not see each other.
    private static readonly AsyncLocal<Engine?> current = new();

    private readonly List<Component> fixedUpdates = new();
    private readonly List<Component> updates = new();
    private readonly List<Component> lateUpdates = new();
    private readonly List<Component> all = new();
    private List<Component> startQueue = new();
    private List<Component> startRunning = new();
    private readonly List<(EngineObject Target, float At)> delayedDestroys = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<IFrameSystem>[] systems = new List<IFrameSystem>[4];
    private readonly Dictionary<Type, object> services = new();
    private bool needsCompaction;
    // Which hook lists hold a component destroyed since the last compaction: the others are not gone through.
    private bool compactFixed;
    private bool compactUpdates;
    private bool compactLate;
    private bool compactStarts;
    private float fixedAccumulator;
    private bool quitting;

    /// <summary>Creates an engine and makes it the current one of this flow of control.</summary>
    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i] = new List<IFrameSystem>();
        }
        Time = new GameClock();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceRegistry(this);
        Input = new InputState();
        Store = Options.Store ?? new MemoryKeyValueStore();
        current.Value = this;
        Scenes.CreateStartScene();
    }

    /// <summary>The engine of this flow of control (the last one made on it and not yet disposed), if any.</summary>
    public static Engine? Current => current.Value;

    /// <summary>The running engine; throws when none exists.</summary>
    public static Engine Require() => current.Value ?? throw new InvalidOperationException("no engine is running in this flow of control");

    /// <summary>How the engine was set up (store, rethrowing of hook failures, data path).</summary>
    public EngineOptions Options { get; }
    /// <summary>The engine's clock: frame time, time scale, fixed step and frame count.</summary>
    public GameClock Time { get; }
    /// <summary>The timed routines and delayed calls of the engine's components.</summary>
    public RoutineScheduler Routines { get; }
    /// <summary>The registered and loaded scenes.</summary>
    public SceneManager Scenes { get; }
    /// <summary>Resources by path: registered factories and resource files.</summary>
    public ResourceRegistry Resources { get; }
    /// <summary>The pointer and keys as the host reports them.</summary>
    public InputState Input { get; }

    /// <summary>Which layers pass through each other in this engine's physics.</summary>
    public LayerCollisionMatrix LayerCollisions { get; } = new();

    /// <summary>Enabled cameras, lights and renderers, and the render settings.</summary>
    public DrawRegistry Drawables { get; } = new();

    /// <summary>The key-value store of saved progress.</summary>
    public IKeyValueStore Store { get; set; }

    /// <summary>The drawing backend; the headless host leaves it empty.</summary>
    public IRenderBackend? Renderer { get; set; }

    /// <summary>When set, each frame's sections and hooks are timed into it (for finding what makes a frame slow).</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>True once <see cref="Quit"/> has been asked for.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised on every change of any transform's placement or parent, so caches of world placements know when to look again.</summary>
    internal int TransformVersion;

    /// <summary>Number of live components that take part in the frame (for diagnostics and tests).</summary>
    public int ComponentCount => all.Count;

    /// <summary>Adds a facility run at a frame phase.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system) => systems[(int)phase].Add(system);

    /// <summary>Removes a facility from a frame phase.</summary>
    public void RemoveSystem(FramePhase phase, IFrameSystem system) => systems[(int)phase].Remove(system);

    /// <summary>Registers a per-engine service (physics world, tweens, interface, ...), found by its type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>The per-engine service of a type, or null when none is registered.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Removes the service of type <typeparamref name="T"/>, if any.</summary>
    public void RemoveService<T>() where T : class => services.Remove(typeof(T));

    /// <summary>Asks the application to end after this frame; runs the quit hooks once.</summary>
    public void Quit()
    {
        if (quitting)
        {
            return;
        }
        quitting = true;
        QuitRequested = true;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is not null && !c.IsDestroyed)
            {
                Guard(c, static x => x.OnApplicationQuit());
            }
        }
        // What the quit hooks and the play before saved without waiting for the disk is on it before the end.
        Store.Sync();
    }

    /// <summary>Tells every live component the application was paused or resumed.</summary>
    public void Pause(bool paused)
    {
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is not null && !c.IsDestroyed)
            {
                if (paused)
                {
                    Guard(c, static x => x.OnApplicationPause(true));
                }
                else
                {
                    Guard(c, static x => x.OnApplicationPause(false));
                }
            }
        }
        // A paused application may be ended without another word: what play saved goes to the disk now.
        if (paused)
        {
            Store.Sync();
        }
    }

    /// <summary>Runs one frame of <paramref name="rawDeltaSeconds"/> of real time.</summary>
    public void Tick(float rawDeltaSeconds)
    {
        var profile = Profile;
        profile?.BeginFrame();
        Time.BeginFrame(rawDeltaSeconds);
        Input.DispatchFrame(this);
        RunStarts();
        profile?.Mark(FrameSection.Starts);

        fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        var maxSteps = (int)MathF.Ceiling(Time.MaximumDeltaTime / Time.FixedDeltaTime) + 1;
        while (fixedAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < maxSteps)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.InFixedStep = true;
            RunFixedUpdates();
            profile?.Mark(FrameSection.FixedHooks);
            RunSystems(FramePhase.PhysicsStep, Time.FixedDeltaTime);
            profile?.Mark(FrameSection.Physics);
            Time.InFixedStep = false;
        }
        if (steps == maxSteps)
        {
            fixedAccumulator = 0f;
        }

        RunUpdates();
        profile?.Mark(FrameSection.Updates);
        Routines.ResumeFrame();
        profile?.Mark(FrameSection.Routines);
        RunSystems(FramePhase.Tweens, Time.DeltaTime);
        profile?.Mark(FrameSection.Tweens);
        RunLateUpdates();
        RunSystems(FramePhase.AfterLateUpdate, Time.DeltaTime);
        profile?.Mark(FrameSection.LateUpdates);
        RunSystems(FramePhase.Draw, Time.DeltaTime);
        Renderer?.DrawFrame(this);
        profile?.Mark(FrameSection.Draw);
        Routines.ResumeEndOfFrame();
        CommitDestruction();
        Scenes.EndOfFrame();
        Resources.EndOfFrame();
        Drawables.Settle();
        Time.EndFrame();
        profile?.Mark(FrameSection.EndOfFrame);
        if (needsCompaction)
        {
            Compact();
        }
        profile?.Mark(FrameSection.Compaction);
    }

    private void RunSystems(FramePhase phase, float dt)
    {
        var list = systems[(int)phase];
        var profile = Profile;
        for (var i = 0; i < list.Count; i++)
        {
            var start = profile is null ? 0 : Stopwatch.GetTimestamp();
            try
            {
                list[i].Run(phase, dt);
            }
            catch (HookException) when (Options.RethrowHookExceptions)
            {
                // Already logged where the hook or callback failed.
                throw;
            }
            catch (Exception e)
            {
                Log.Error($"{list[i].GetType().Name} failed in {phase}: {e}");
                if (Options.RethrowHookExceptions)
                {
                    throw new HookException($"{list[i].GetType().Name} failed in {phase}", e);
                }
            }
            profile?.Hook(list[i].GetType(), PhaseNames[(int)phase], Stopwatch.GetTimestamp() - start);
        }
    }

    private static readonly string[] PhaseNames = Enum.GetNames<FramePhase>();

    private void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }
        (startQueue, startRunning) = (startRunning, startQueue);
        for (var i = 0; i < startRunning.Count; i++)
        {
            var c = startRunning[i];
            c.startQueued = false;
            if (c.IsDestroyed || c.started)
            {
                continue;
            }
            if (!c.IsActiveAndEnabled)
            {
                // Start waits until the component is enabled again.
                continue;
            }
            c.started = true;
            Guard(c, static x => x.Start(), "Start");
        }
        startRunning.Clear();
    }

    // The hook is chosen by a struct type argument, so the JIT makes one loop per hook with a direct virtual call
    // (markedly cheaper than calling through a delegate).
    private interface IHookCall
    {
        string Name { get; }

        void Call(Component c);
    }

    private readonly struct UpdateCall : IHookCall
    {
        public string Name => "Update";

        public void Call(Component c) => c.Update();
    }

    private readonly struct FixedUpdateCall : IHookCall
    {
        public string Name => "FixedUpdate";

        public void Call(Component c) => c.FixedUpdate();
    }

    private readonly struct LateUpdateCall : IHookCall
    {
        public string Name => "LateUpdate";

        public void Call(Component c) => c.LateUpdate();
    }

    private void RunUpdates() => RunHooks<UpdateCall>(updates, Profile);

    private void RunFixedUpdates() => RunHooks<FixedUpdateCall>(fixedUpdates, Profile);

    private void RunLateUpdates() => RunHooks<LateUpdateCall>(lateUpdates, Profile);

    private static void RunHooks<THook>(List<Component> list, FrameProfile? profile) where THook : struct, IHookCall
    {
        if (profile is not null)
        {
            RunHooksTimed<THook>(list, profile);
            return;
        }
        var hook = default(THook);
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.started || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                hook.Call(c);
            }
            catch (Exception e)
            {
                ReportHookFailure(c, e);
            }
        }
    }

    private static void RunHooksTimed<THook>(List<Component> list, FrameProfile profile) where THook : struct, IHookCall
    {
        var hook = default(THook);
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.started || !c.IsActiveAndEnabled)
            {
                continue;
            }
            var start = Stopwatch.GetTimestamp();
            try
            {
                hook.Call(c);
            }
            catch (Exception e)
            {
                ReportHookFailure(c, e);
            }
            profile.Hook(c.GetType(), hook.Name, Stopwatch.GetTimestamp() - start);
        }
    }

    internal void Guard(Component c, Action<Component> hook, string name = "")
    {
        var start = Profile is null ? 0 : Stopwatch.GetTimestamp();
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            ReportHookFailure(c, e);
        }
        if (Profile is { } profile && name.Length > 0)
        {
            profile.Hook(c.GetType(), name, Stopwatch.GetTimestamp() - start);
        }
    }

    private static void ReportHookFailure(Component c, Exception e)
    {
        var name = c.IsDestroyed ? "(destroyed)" : SafeName(c);
        Log.Error($"{c.GetType().Name} on {name}: {e}");
        if (Current?.Options.RethrowHookExceptions == true)
        {
            throw new HookException($"{c.GetType().Name} on {name} failed", e);
        }
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.gameObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    internal void Register(Component c)
    {
        if (c is Transform)
        {
            return;
        }
        all.Add(c);
        if (c.hooks.FixedUpdate)
        {
            fixedUpdates.Add(c);
        }
        if (c.hooks.Update)
        {
            updates.Add(c);
        }
        if (c.hooks.LateUpdate)
        {
            lateUpdates.Add(c);
        }
    }

    internal void QueueStart(Component c) => startQueue.Add(c);

    /// <summary>Live awakened components (for engine facilities that scan them).</summary>
    internal List<Component> AllComponents => all;

    internal void Destroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.Time + delay));
            return;
        }
        if (obj is GameObject go)
        {
            if (go.DestroyPending)
            {
                return;
            }
            go.DestroyPending = true;
        }
        destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj is GameObject go)
        {
            DestroyObjectTree(go);
        }
        else if (obj is Component c)
        {
            DestroyComponent(c);
        }
        else
        {
            obj.IsDestroyed = true;
        }
    }

    private void CommitDestruction()
    {
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].At <= Time.Time)
            {
                var target = delayedDestroys[i].Target;
                delayedDestroys.RemoveAt(i);
                if (target.Alive())
                {
                    Destroy(target, 0f);
                }
            }
        }
        // Destruction hooks may destroy more objects; they are committed in the same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (obj.IsDestroyed)
            {
                continue;
            }
            DestroyNow(obj);
        }
        destroyQueue.Clear();
    }

    private void DestroyObjectTree(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        // Disable hooks first for the whole tree, then destruction hooks: own components before children's.
        go.SetActiveForDestroy();
        DestroyHooks(go);
        go.transform.DetachFromParentRaw();
        go.Scene?.RemoveRoot(go);
        MarkDestroyed(go);
        needsCompaction = true;
    }

    private void DestroyHooks(GameObject go)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.awakened && !c.IsDestroyed)
            {
                Guard(c, static x => x.OnDestroy(), "OnDestroy");
            }
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyHooks(children[i].gameObject);
        }
    }

    private void MarkDestroyed(GameObject go)
    {
        Routines.StopAllOn(go);
        go.IsDestroyed = true;
        go.HierarchyActive = false;
        foreach (var c in go.components)
        {
            c.IsDestroyed = true;
            NoteDestroyed(c);
        }
        foreach (var child in go.transform.children)
        {
            MarkDestroyed(child.gameObject);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Transform)
        {
            throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy its object");
        }
        if (c.IsDestroyed)
        {
            return;
        }
        Lifecycle.Disable(c, stopRoutines: true);
        if (c.awakened)
        {
            Guard(c, static x => x.OnDestroy(), "OnDestroy");
        }
        c.IsDestroyed = true;
        NoteDestroyed(c);
        c.gameObject.components.Remove(c);
        needsCompaction = true;
    }

    /// <summary>Notes which hook lists a destroyed component leaves at the next compaction.</summary>
    private void NoteDestroyed(Component c)
    {
        compactFixed |= c.hooks.FixedUpdate;
        compactUpdates |= c.hooks.Update;
        compactLate |= c.hooks.LateUpdate;
        compactStarts |= c.startQueued;
    }

    private void Compact()
    {
        needsCompaction = false;
        all.RemoveAll(static c => c.IsDestroyed);
        if (compactFixed)
        {
            fixedUpdates.RemoveAll(static c => c.IsDestroyed);
        }
        if (compactUpdates)
        {
            updates.RemoveAll(static c => c.IsDestroyed);
        }
        if (compactLate)
        {
            lateUpdates.RemoveAll(static c => c.IsDestroyed);
        }
        if (compactStarts)
        {
            startQueue.RemoveAll(static c => c.IsDestroyed);
        }
        compactFixed = compactUpdates = compactLate = compactStarts = false;
    }

    /// <summary>Runs frames with a fixed frame time (the headless loop).</summary>
    public void RunFrames(int frames, float dt)
    {
        for (var i = 0; i < frames && !QuitRequested; i++)
        {
            Tick(dt);
        }
    }

    /// <summary>Runs frames until a condition holds or a frame limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000, float dt = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Tick(dt);
        }
        return condition();
    }

    /// <summary>Unloads every scene, disposes the services and the store, and stops being the current engine.</summary>
    public void Dispose()
    {
        Scenes.UnloadAll();
        foreach (var s in services.Values)
        {
            (s as IDisposable)?.Dispose();
        }
        Store.Dispose();
        if (current.Value == this)
        {
            current.Value = null;
        }
    }

    /// <summary>Stopwatch-based real clock used by hosts.</summary>
    public static double RealSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}

/// <summary>Settings of an engine instance.</summary>
public sealed class EngineOptions
{
    /// <summary>The progress store; an in-memory one when not given.</summary>
    public IKeyValueStore? Store { get; init; }

    /// <summary>Tests set this so an exception in a hook fails the test instead of only being logged.</summary>
    public bool RethrowHookExceptions { get; init; }

    /// <summary>The folder the application's data (content package) is read from.</summary>
    public string DataPath { get; init; } = AppContext.BaseDirectory;
}

/// <summary>An exception thrown by a component hook, rethrown when the engine is told to.</summary>
public sealed class HookException(string message, Exception inner) : Exception(message, inner);
