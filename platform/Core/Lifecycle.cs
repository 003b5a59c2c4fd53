namespace Squirm.Platform;

/// <summary>The activation rules of objects and components, in one place.</summary>
internal static class Lifecycle
{
    // Scratch lists of the objects whose activity changed; hooks may change activity again, hence a pool.
    [ThreadStatic]
    private static Stack<List<GameObject>>? scratch;

    /// <summary>
    /// Recomputes hierarchy activity below an object and runs the enable/disable hooks that follow. The whole
    /// subtree's activity is settled first, so a hook sees every object below as active (or inactive) already;
    /// then the hooks run in tree order, for objects whose activity a hook has not changed again meanwhile.
    /// </summary>
    public static void RefreshHierarchy(GameObject go)
    {
        var parentActive = go.transform.parent is null
            ? go.Scene is not null && go.Scene.IsLoaded
            : go.transform.parent.gameObject.HierarchyActive;
        var changed = Rent();
        Settle(go, parentActive, changed);
        for (var i = 0; i < changed.Count; i++)
        {
            var obj = changed[i];
            var comps = obj.components;
            if (obj.HierarchyActive)
            {
                for (var c = 0; c < comps.Count; c++)
                {
                    Activate(comps[c]);
                }
            }
            else
            {
                for (var c = 0; c < comps.Count; c++)
                {
                    Disable(comps[c], stopRoutines: true);
                }
            }
        }
        Return(changed);
    }

    private static void Settle(GameObject go, bool parentActive, List<GameObject> changed)
    {
        var now = parentActive && go.ActiveSelf && !go.IsDestroyed;
        if (now != go.HierarchyActive)
        {
            go.HierarchyActive = now;
            changed.Add(go);
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            Settle(children[i].gameObject, now, changed);
        }
    }

    /// <summary>Leaves the active hierarchy for good (destruction): disable hooks below, routines stopped.</summary>
    public static void DeactivateTree(GameObject go)
    {
        var changed = Rent();
        Settle(go, false, changed);
        for (var i = 0; i < changed.Count; i++)
        {
            var comps = changed[i].components;
            for (var c = 0; c < comps.Count; c++)
            {
                Disable(comps[c], stopRoutines: true);
            }
        }
        Return(changed);
    }

    private static List<GameObject> Rent()
    {
        scratch ??= new Stack<List<GameObject>>();
        return scratch.Count > 0 ? scratch.Pop() : new List<GameObject>();
    }

    private static void Return(List<GameObject> list)
    {
        list.Clear();
        scratch!.Push(list);
    }

    /// <summary>Runs Awake (first time) and OnEnable for a component whose object is active in the hierarchy.</summary>
    public static void Activate(Component c)
    {
        if (c.IsDestroyed || !c.gameObject.HierarchyActive)
        {
            return;
        }
        var engine = Engine.Require();
        if (!c.awakened)
        {
            c.awakened = true;
            engine.Register(c);
            engine.Guard(c, static x => x.Awake(), "Awake");
            if (!c.gameObject.HierarchyActive || c.IsDestroyed)
            {
                return;
            }
        }
        if (c.enabled)
        {
            Enable(c);
        }
    }

    public static void Enable(Component c)
    {
        if (c.enableHookCalled)
        {
            return;
        }
        c.enableHookCalled = true;
        var engine = Engine.Require();
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            engine.QueueStart(c);
        }
        engine.Guard(c, static x => x.OnEnable(), "OnEnable");
    }

    public static void Disable(Component c, bool stopRoutines)
    {
        var engine = Engine.Current;
        if (stopRoutines && engine is not null)
        {
            engine.Routines.StopAll(c);
        }
        if (!c.enableHookCalled)
        {
            return;
        }
        c.enableHookCalled = false;
        engine?.Guard(c, static x => x.OnDisable(), "OnDisable");
    }
}
