namespace Velmora.Engine;

/// <summary>
/// Drives behaviour lifecycle calls on the main thread. The frame loop calls <see cref="RunStarts"/>,
/// <see cref="RunUpdates"/>, <see cref="RunLateUpdates"/> and <see cref="FlushDestroys"/>; the scene loader and the
/// cloner build trees inside <see cref="BeginBuild"/>/<see cref="EndBuild"/> so no callback runs on a half-built tree.
/// </summary>
internal static class Lifecycle
{
    private enum Callback { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    // Behaviours that got OnEnable, in order; disabled entries are dropped lazily so the loop never allocates.
    private static readonly List<Behaviour> Updating = new();
    private static readonly List<Behaviour> PendingStart = new();
    private static readonly List<EngineObject> DestroyQueue = new();

    internal static int BuildDepth { get; private set; }

    /// <summary>Scene that receives roots created while building (null: built detached, e.g. templates and clones).</summary>
    internal static Scene? BuildTarget { get; private set; }

    internal static (int Depth, Scene? Target) BeginBuild(Scene? target)
    {
        var saved = (BuildDepth, BuildTarget);
        BuildDepth++;
        BuildTarget = target;
        return saved;
    }

    internal static void EndBuild((int Depth, Scene? Target) saved)
    {
        BuildDepth = saved.Depth;
        BuildTarget = saved.Target;
    }

    private static bool IsLive(GameObject obj) => BuildDepth == 0 && obj.IsLive;

    internal static void OnComponentAdded(Component component)
    {
        if (component is not Behaviour b) return;
        var obj = b.GameObject;
        if (!IsLive(obj) || obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        Awake(b);
        if (b.Enabled && !b.IsDestroyed && obj.ActiveInHierarchy) Enable(b);
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed) return;
        var obj = b.GameObject;
        if (!IsLive(obj) || !obj.ActiveInHierarchy) return;
        if (b.Enabled)
        {
            if (!b.Awoken) Awake(b);
            if (b.Enabled && !b.IsDestroyed) Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    internal static void OnActiveChanged(GameObject obj)
    {
        if (!IsLive(obj)) return;
        if (obj.ActiveInHierarchy) Activate(obj);
        else Deactivate(obj);
    }

    /// <summary>Awake then OnEnable for every behaviour of the active part of a tree that has not had them.</summary>
    internal static void Activate(GameObject root)
    {
        if (!IsLive(root)) return;
        var list = RentList();
        try
        {
            CollectActive(root, list);
            foreach (var b in list)
            {
                if (b.IsDestroyed || b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
                if (!b.Awoken) Awake(b);
                if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) Enable(b);
            }
        }
        finally { ReturnList(list); }
    }

    // Pooled views are shown and hidden every few scrolled frames; reused scratch lists keep that allocation-free.
    // Callbacks may activate further objects, so each nested call rents its own list.
    private static readonly Stack<List<Behaviour>> ScratchLists = new();

    private static List<Behaviour> RentList() => ScratchLists.Count > 0 ? ScratchLists.Pop() : new List<Behaviour>();

    private static void ReturnList(List<Behaviour> list)
    {
        list.Clear();
        ScratchLists.Push(list);
    }

    private static void Deactivate(GameObject root)
    {
        var list = RentList();
        try
        {
            CollectEnabled(root, list);
            foreach (var b in list) Disable(b);
        }
        finally { ReturnList(list); }
    }

    private static void CollectActive(GameObject obj, List<Behaviour> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // Indexed loops: enumerating the read-only list views would box an enumerator per object.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) into.Add(b);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectActive(children[i].GameObject, into);
    }

    private static void CollectEnabled(GameObject obj, List<Behaviour> into)
    {
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectEnabled(children[i].GameObject, into);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { EnabledCalled: true } b) into.Add(b);
    }

    private static void Awake(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        Invoke(b, Callback.Awake);
    }

    private static void Enable(Behaviour b)
    {
        if (b.EnabledCalled) return;
        b.EnabledCalled = true;
        if (!b.Listed) { b.Listed = true; Updating.Add(b); }
        if (!b.Started && !b.StartQueued) { b.StartQueued = true; PendingStart.Add(b); }
        Invoke(b, Callback.OnEnable);
    }

    private static void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        RoutineRunner.StopAll(b);
        Invoke(b, Callback.OnDisable);
    }

    /// <summary>Start for every behaviour enabled before this frame's update pass; later ones start next frame.</summary>
    internal static void RunStarts()
    {
        int n = PendingStart.Count, keep = 0;
        for (int i = 0; i < n; i++)
        {
            var b = PendingStart[i];
            if (b.Started || b.IsDestroyed || !b.EnabledCalled || b.GameObject.IsDestroyed)
            {
                b.StartQueued = false;
                continue;
            }
            b.Started = true;
            b.StartQueued = false;
            Invoke(b, Callback.Start);
        }
        int added = PendingStart.Count - n;
        for (int j = 0; j < added; j++) PendingStart[keep + j] = PendingStart[n + j];
        PendingStart.RemoveRange(keep + added, PendingStart.Count - (keep + added));
    }

    /// <summary>
    /// Start for behaviours enabled during this frame's passes (pooled views shown, panels opened), run after
    /// LateUpdate so they bind and set up before the frame is laid out and drawn instead of one drawn frame later.
    /// Starts that enable further behaviours are followed a few rounds deep.
    /// </summary>
    internal static void RunLateStarts()
    {
        for (int round = 0; round < 8 && PendingStart.Count > 0; round++) RunStarts();
    }

    internal static void RunUpdates()
    {
        int keep = 0;
        for (int i = 0; i < Updating.Count; i++)
        {
            var b = Updating[i];
            if (b.EnabledCalled) Updating[keep++] = b;
            else b.Listed = false;
        }
        Updating.RemoveRange(keep, Updating.Count - keep);
        RunPass(Callback.Update);
    }

    internal static void RunLateUpdates() => RunPass(Callback.LateUpdate);

    private static void RunPass(Callback kind)
    {
        int n = Updating.Count;
        for (int i = 0; i < n; i++)
        {
            var b = Updating[i];
            if (b.EnabledCalled && b.Started && !b.IsDestroyed && !b.GameObject.IsDestroyed) Invoke(b, kind);
        }
    }

    /// <summary>Marks the object (and its subtree) destroyed now; the callbacks run at the end of the frame step.</summary>
    internal static void Destroy(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is Transform)
        {
            Log.Error("Cannot destroy the RectTransform of \"{0}\"; destroy the object instead", ((Component)obj).GameObject.Path);
            return;
        }
        if (obj is GameObject go) MarkDestroyed(go);
        else obj.IsDestroyed = true;
        DestroyQueue.Add(obj);
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var child in go.Transform.Children) MarkDestroyed(child.GameObject);
    }

    internal static void FlushDestroys()
    {
        // OnDestroy may destroy more; those run in the same flush.
        for (int i = 0; i < DestroyQueue.Count; i++)
        {
            var obj = DestroyQueue[i];
            if (obj is GameObject go) DestroyNow(go);
            else if (obj is Component c) DestroyComponentNow(c);
        }
        DestroyQueue.Clear();
    }

    /// <summary>Destroys a tree at once: OnDisable for the whole tree, then OnDestroy children first.</summary>
    internal static void DestroyNow(GameObject go)
    {
        if (go.DestroyFinished) return;
        MarkDestroyed(go);
        var behaviours = new List<Behaviour>();
        CollectEnabled(go, behaviours);
        foreach (var b in behaviours) Disable(b);
        CallOnDestroy(go);
        go.Transform.DetachFromHierarchy();
    }

    private static void CallOnDestroy(GameObject go)
    {
        go.DestroyFinished = true;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CallOnDestroy(children[i].GameObject);
        foreach (var c in go.Components)
        {
            if (c is Behaviour b)
            {
                if (b.EnabledCalled) Disable(b);
                RoutineRunner.StopAll(b);
                if (b.Awoken && !b.DestroyCalled) { b.DestroyCalled = true; Invoke(b, Callback.OnDestroy); }
            }
            c.IsDestroyed = true;
        }
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c is Behaviour b)
        {
            Disable(b);
            RoutineRunner.StopAll(b);
            if (b.Awoken && !b.DestroyCalled) { b.DestroyCalled = true; Invoke(b, Callback.OnDestroy); }
        }
        c.IsDestroyed = true;
        if (!c.GameObject.DestroyFinished) c.GameObject.RemoveComponent(c);
    }

    private static void Invoke(Behaviour b, Callback kind)
    {
        try
        {
            switch (kind)
            {
                case Callback.Awake: b.Awake(); break;
                case Callback.OnEnable: b.OnEnable(); break;
                case Callback.Start: b.Start(); break;
                case Callback.Update: b.Update(); break;
                case Callback.LateUpdate: b.LateUpdate(); break;
                case Callback.OnDisable: b.OnDisable(); break;
                case Callback.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            LogException(b, kind.ToString(), e);
        }
    }

    internal static void LogException(Behaviour b, string where, Exception e) =>
        Log.ErrorWith(b, "Exception in {0}.{1} of \"{2}\": {3}", b.GetType().Name, where, SafePath(b), e);

    private static string SafePath(Component c)
    {
        try { return c.GameObject.Path; }
        catch (InvalidOperationException) { return "(detached)"; }
    }

    /// <summary>Forgets every queued call, for test teardown after the scenes were unloaded.</summary>
    internal static void Reset()
    {
        foreach (var b in Updating) b.Listed = false;
        foreach (var b in PendingStart) b.StartQueued = false;
        Updating.Clear();
        PendingStart.Clear();
        DestroyQueue.Clear();
        BuildDepth = 0;
        BuildTarget = null;
    }
}
