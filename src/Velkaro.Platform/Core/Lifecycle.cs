/*
 * Moves objects and behaviours from blueprint to live to destroyed. Register indexes a tree,
 * Activate walks its active part and wakes behaviours, and Enable queues each new one until
 * RunPendingStarts calls Start and adds it to the run lists. Disable takes a behaviour out of
 * those lists again, and a later Enable puts a started one straight back. The flags on the
 * behaviour record how far it has come and are set before the matching hook runs, so a hook that
 * re-enters this class cannot trigger itself twice. Queued destruction waits for FlushDestroyed.
 */
namespace Velkaro.Platform.Core;

/// <summary>
/// Creation, activation, enabling and destruction of objects and behaviours, with the hook order the
/// game relies on: Awake and OnEnable when an active object goes live, Start before the first update,
/// OnDisable and OnDestroy when it goes at the end of the frame.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine engine;
    private readonly List<Behaviour> pendingStart = new(64);
    private readonly List<GameObject> destroyQueue = new(64);
    private readonly List<Component> componentDestroyQueue = new();

    public readonly RunList Updates = new(HookKinds.Update, "Update");
    public readonly RunList FixedUpdates = new(HookKinds.FixedUpdate, "FixedUpdate");
    public readonly RunList LateUpdates = new(HookKinds.LateUpdate, "LateUpdate");
    public readonly RunList InterfacePasses = new(HookKinds.InterfacePass, "OnInterfacePass");

    public Lifecycle(Engine engine) => this.engine = engine;

    /// <summary>Makes a blueprint tree live: indexes it and wakes the behaviours of its active objects.</summary>
    public void MakeLive(GameObject root)
    {
        Register(root);
        if (root.ActiveInHierarchy) Activate(root);
    }

    /// <summary>Makes several trees live at once: all are indexed before any behaviour wakes.</summary>
    public void MakeLive(IReadOnlyList<GameObject> roots)
    {
        // With all trees indexed first, an Awake in the first tree can already find objects of the
        // last.
        foreach (var root in roots) Register(root);
        foreach (var root in roots)
            if (root.ActiveInHierarchy) Activate(root);
    }

    private void Register(GameObject go)
    {
        // Stops at an object that is already live, without visiting its children, so nothing is
        // indexed twice.
        if (go.IsLive) return;
        go.IsLive = true;
        // Hooks must be set before waking, since the start pass reads HasStart from them.
        foreach (var c in go.Components)
            if (c is Behaviour b) b.Hooks = HookSet.For(b.GetType());
        engine.Objects.Add(go);
        foreach (var child in go.Transform.Children) Register(child.GameObject);
    }

    public void ComponentAdded(Component c)
    {
        engine.Objects.AddComponent(c);
        if (c is not Behaviour b) return;
        b.Hooks = HookSet.For(b.GetType());
        if (!c.GameObject.ActiveInHierarchy) return;
        Wake(b);
    }

    public void ActiveChanged(GameObject go, bool nowActive)
    {
        if (nowActive) Activate(go);
        else Deactivate(go);
    }

    /// <summary>
    /// Called on a parent change of a live object even if its activity stayed the same; the flag
    /// checks in Wake, Enable and Disable then keep hooks from repeating.
    /// </summary>
    public void HierarchyChanged(GameObject go)
    {
        // Moving under an inactive parent (or out from under one) changes what is active.
        var active = go.ActiveInHierarchy;
        if (active) Activate(go);
        else Deactivate(go);
    }

    public void EnabledChanged(Behaviour b)
    {
        // Nothing to do on an inactive object: Wake reads Enabled when the object is next
        // activated.
        if (!b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Enable(b);
        else Disable(b);
    }

    private void Activate(GameObject go)
    {
        // An object switched off itself keeps its whole subtree asleep, even under an active
        // parent.
        if (go.IsDestroyed || !go.ActiveSelf) return;
        // Iterates over a copy because Awake and OnEnable may add components; those are woken by
        // ComponentAdded.
        foreach (var c in go.Components.ToArray())
            if (c is Behaviour b && !b.IsDestroyed) Wake(b);
        // The child count is read again on each turn, as hooks may change the children.
        for (var i = 0; i < go.Transform.ChildCount; i++) Activate(go.Transform.GetChild(i).GameObject);
    }

    private void Deactivate(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var c in go.Components.ToArray())
            if (c is Behaviour b) Disable(b);
        // Stopped after the OnDisable hooks, so work those hooks start on this object is stopped
        // too.
        engine.Routines.StopAllOf(go);
        engine.DelayedCalls.CancelAllOf(go);
        for (var i = 0; i < go.Transform.ChildCount; i++) Deactivate(go.Transform.GetChild(i).GameObject);
    }

    private void Wake(Behaviour b)
    {
        // A disabled behaviour still gets Awake once its object is active; only OnEnable and Start
        // wait for Enabled.
        if (!b.Awoken)
        {
            b.Awoken = true;
            engine.Guard(static x => x.CallAwake(), b, "Awake");
            // Awake may have switched its own object off; OnEnable then waits for the next
            // activation.
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.OnEnableCalled || b.IsDestroyed) return;
        b.OnEnableCalled = true;
        engine.Guard(static x => x.CallOnEnable(), b, "OnEnable");
        // OnEnable may have disabled the behaviour again. Disable has then cleared the flag, and
        // going on would queue or run a disabled behaviour.
        if (!b.OnEnableCalled) return;
        if (b.Started) AddToRunLists(b);
        else if (!b.StartQueued)
        {
            // Disabling and enabling again before the start pass finds this still set, so the
            // queue holds one entry and Start runs once.
            b.StartQueued = true;
            pendingStart.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        // Only a behaviour that got OnEnable gets OnDisable, so walking an already inactive
        // subtree calls no hooks.
        if (!b.OnEnableCalled) return;
        b.OnEnableCalled = false;
        RemoveFromRunLists(b);
        engine.Guard(static x => x.CallOnDisable(), b, "OnDisable");
    }

    /// <summary>Calls Start on behaviours waiting for it, then lets them take part in the per-frame hooks.</summary>
    public void RunPendingStarts()
    {
        // The count is read on each turn, so behaviours that a Start brings to life are started in
        // this same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // Cleared even if the entry is skipped below, so a behaviour disabled before its Start
            // is queued afresh when enabled again.
            b.StartQueued = false;
            if (b.Started || b.IsDestroyed || !b.OnEnableCalled) continue;
            b.Started = true;
            if (b.Hooks.HasStart) engine.Guard(static x => x.CallStart(), b, "Start");
            // If Start disabled the behaviour it stays out of the lists; the next Enable adds it,
            // as Started is already true.
            if (b.OnEnableCalled && !b.IsDestroyed) AddToRunLists(b);
        }
        pendingStart.Clear();
    }

    private void AddToRunLists(Behaviour b)
    {
        Updates.Add(b);
        FixedUpdates.Add(b);
        LateUpdates.Add(b);
        InterfacePasses.Add(b);
    }

    private void RemoveFromRunLists(Behaviour b)
    {
        Updates.Remove(b);
        FixedUpdates.Remove(b);
        LateUpdates.Remove(b);
        InterfacePasses.Remove(b);
    }

    public void QueueDestroy(GameObject go)
    {
        // The mark makes repeated calls harmless: the object is queued once and stays live until
        // the flush.
        if (go.IsMarkedForDestroy || go.IsDestroyed) return;
        go.IsMarkedForDestroy = true;
        destroyQueue.Add(go);
    }

    public void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyQueued) return;
        c.DestroyQueued = true;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys what was marked during the frame; destruction hooks may mark more, which go too.</summary>
    public void FlushDestroyed()
    {
        // Components go before objects. Both loops read the count on each turn, so entries a hook
        // appends to the queue being walked are handled too.
        for (var i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (var i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    /// <summary>Destroys an object and its children at once (used by scene unloads at the end of a frame).</summary>
    public void DestroyNow(GameObject go)
    {
        // With parent and child both queued, the parent's turn may destroy the child first; the
        // child's own entry then ends here.
        if (go.IsDestroyed) return;
        if (go.IsLive)
        {
            // The order matters: OnDisable and OnDestroy run while the tree is still attached and
            // unmarked, and only then is it detached and marked.
            if (go.ActiveInHierarchy) Deactivate(go);
            CallOnDestroy(go);
        }
        go.Transform.DetachFromParentForDestroy();
        MarkDestroyed(go);
    }

    private void CallOnDestroy(GameObject go)
    {
        // A behaviour that never awoke gets no OnDestroy. Parents are called before their
        // children.
        foreach (var c in go.Components.ToArray())
            if (c is Behaviour { Awoken: true } b) engine.Guard(static x => x.CallOnDestroy(), b, "OnDestroy");
        foreach (var child in go.Transform.Children.ToArray()) CallOnDestroy(child.GameObject);
    }

    private void MarkDestroyed(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray()) MarkDestroyed(child.GameObject);
        // Repeated after Deactivate, because OnDestroy hooks may have started new work.
        engine.Routines.StopAllOf(go);
        engine.DelayedCalls.CancelAllOf(go);
        go.IsDestroyed = true;
        go.IsMarkedForDestroy = true;
        foreach (var c in go.Components)
        {
            c.IsDestroyed = true;
            if (c is Behaviour b) RemoveFromRunLists(b);
        }
        // Marked first: the indexes sweep out what is marked.
        if (go.IsLive) engine.Objects.Remove(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            if (b.Awoken) engine.Guard(static x => x.CallOnDestroy(), b, "OnDestroy");
            engine.Routines.StopAll(b);
            engine.DelayedCalls.Cancel(b, null);
        }
        c.IsDestroyed = true;
        if (c.GameObject.IsLive) engine.Objects.RemoveComponent(c);
        // Off the component list, it is not reported to the indexes a second time when its object
        // is destroyed later.
        c.GameObject.RemoveComponent(c);
    }

    public void CompactRunLists()
    {
        Updates.Compact();
        FixedUpdates.Compact();
        LateUpdates.Compact();
        InterfacePasses.Compact();
    }
}
