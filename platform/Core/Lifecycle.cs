namespace Squirm.Platform;

/// <summary>The activation rules of objects and components, in one place.</summary>
internal static class Lifecycle
{
    /// <summary>Recomputes hierarchy activity below an object and runs the enable/disable hooks that follow.</summary>
    public static void RefreshHierarchy(GameObject go)
    {
        var parentActive = go.transform.parent is null
            ? go.Scene is not null && go.Scene.IsLoaded
            : go.transform.parent.gameObject.HierarchyActive;
        Apply(go, parentActive);
    }

    private static void Apply(GameObject go, bool parentActive)
    {
        var now = parentActive && go.ActiveSelf && !go.IsDestroyed;
        if (now != go.HierarchyActive)
        {
            go.HierarchyActive = now;
            var comps = go.components;
            if (now)
            {
                for (var i = 0; i < comps.Count; i++)
                {
                    Activate(comps[i]);
                }
            }
            else
            {
                for (var i = 0; i < comps.Count; i++)
                {
                    Disable(comps[i], stopRoutines: true);
                }
            }
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            Apply(children[i].gameObject, now);
        }
    }

    /// <summary>Leaves the active hierarchy for good (destruction): disable hooks below, routines stopped.</summary>
    public static void DeactivateTree(GameObject go)
    {
        if (go.HierarchyActive)
        {
            go.HierarchyActive = false;
            var comps = go.components;
            for (var i = 0; i < comps.Count; i++)
            {
                Disable(comps[i], stopRoutines: true);
            }
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            DeactivateTree(children[i].gameObject);
        }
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
            engine.Guard(c, static x => x.Awake());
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
        engine.Guard(c, static x => x.OnEnable());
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
        engine?.Guard(c, static x => x.OnDisable());
    }
}
