namespace Velmora.Engine;

/// <summary>An ordered list of components visited by one loop; removal leaves a hole that is closed before the next visit.</summary>
internal sealed class UpdateList(int which)
{
    private Component?[] items = new Component?[64];
    private int count, holes;

    public int Count => count;
    public Component?[] Items => items;

    public void Add(Component c)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        SetSlot(c, count);
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = GetSlot(c);
        if (slot < 0) return;
        items[slot] = null;
        SetSlot(c, -1);
        holes++;
    }

    /// <summary>Closes holes, keeping order. Never called while the list is being visited.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c is null) continue;
            SetSlot(c, w);
            items[w++] = c;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    private int GetSlot(Component c) => which switch { 0 => c.updateSlot, 1 => c.fixedSlot, _ => c.lateSlot };

    private void SetSlot(Component c, int slot)
    {
        switch (which)
        {
            case 0: c.updateSlot = slot; break;
            case 1: c.fixedSlot = slot; break;
            default: c.lateSlot = slot; break;
        }
    }
}

/// <summary>Runs the lifecycle callbacks as objects and components come, change and go.</summary>
internal sealed class Lifecycle(EngineRuntime runtime)
{
    internal readonly UpdateList updates = new(0), fixedUpdates = new(1), lateUpdates = new(2);
    private readonly List<Component> startQueue = new();
    private int building;

    public bool Building => building > 0;

    private List<Component> built = new();
    private List<Component>? spareBuilt;

    /// <summary>
    /// While building (a copy, a template, a scene), lifecycle calls wait; the outermost <see cref="EndBuild"/>
    /// then wakes every component added meanwhile, in the order added (parents before children).
    /// </summary>
    public void BeginBuild() => building++;

    public void EndBuild()
    {
        if (--building > 0 || built.Count == 0) return;
        // an Awake that copies or builds again starts a build of its own: that one wakes only its own
        // components, and the rest of this one wake after that Awake has returned, in order
        var waking = built;
        built = spareBuilt ?? new List<Component>();
        spareBuilt = null;
        for (int i = 0; i < waking.Count; i++) CatchUp(waking[i]);
        waking.Clear();
        spareBuilt ??= waking;
    }

    /// <summary>Ends a build that failed: what it made so far goes without any callback having run.</summary>
    public void AbortBuild(SceneObject? partial)
    {
        if (partial is not null) TearDown(partial);
        EndBuild();
    }

    internal void AddedWhileBuilding(Component c) => built.Add(c);

    public void ObjectCreated(SceneObject o)
    {
        o.activeInHierarchy = o.activeSelf;
        o.Transform.live = o.activeInHierarchy;
        o.scene = runtime.Scenes.ActiveScene;
        runtime.roots.Add(o);
    }

    public void ComponentAdded(Component c)
    {
        if (Building) { built.Add(c); return; }
        if (!c.owner.activeInHierarchy) return;
        c.awoken = true;
        runtime.Call(c, Phase.Awake);
        if (c.enabledSelf && !c.live && c.owner.activeInHierarchy && !c.Absent) Enable(c);
    }

    // Only waking waits for a build to end; a live component (one outside the build) stops at once.
    public void ComponentEnabledChanged(Component c)
    {
        if (c.Absent) return;
        if (!c.enabledSelf)
        {
            if (c.live) Disable(c, stopRoutines: false);
            return;
        }
        if (Building) { built.Add(c); return; }
        if (!c.owner.activeInHierarchy) return;
        if (!c.awoken) { c.awoken = true; runtime.Call(c, Phase.Awake); }
        if (!c.live && c.enabledSelf) Enable(c);
    }

    public void ObjectActiveChanged(SceneObject o) => Propagate(o, o.parent is null || o.parent.activeInHierarchy);

    public void Reparent(SceneObject o, SceneObject? newParent)
    {
        if (o.parent is null) runtime.roots.Remove(o);
        else o.parent.children.Remove(o);
        o.parent = newParent;
        if (newParent is null)
        {
            runtime.roots.Add(o);
            // a root stays in the scene it was in: taken out of a surviving tree, it survives too
            o.surviveSceneLoad = o.scene == runtime.Scenes.SurvivingScene;
        }
        else
        {
            newParent.children.Add(o);
            var root = newParent.Root;
            o.SetSceneRecursive(root.scene);
            o.surviveSceneLoad = false;
        }
        Propagate(o, newParent is null || newParent.activeInHierarchy);
    }

    // The transform (component 0) has no callbacks; its live flag just follows the object.
    private void Propagate(SceneObject o, bool parentActive)
    {
        bool now = parentActive && o.activeSelf;
        if (now == o.activeInHierarchy) return;
        o.activeInHierarchy = now;
        o.Transform.live = now;
        var comps = o.components;
        if (Building && now)
        {
            for (int i = 1; i < comps.Count; i++) built.Add(comps[i]);
        }
        else
        {
            for (int i = 1; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Absent) continue;
                if (now)
                {
                    if (!o.activeInHierarchy) break;
                    if (!c.awoken) { c.awoken = true; runtime.Call(c, Phase.Awake); }
                    if (c.enabledSelf && !c.live && o.activeInHierarchy && !c.Absent) Enable(c);
                }
                else if (c.live)
                {
                    Disable(c, stopRoutines: true);
                }
                else
                {
                    // a disabled component's routines run on, but not on an inactive object
                    runtime.Routines.StopAll(c);
                }
            }
        }
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++) Propagate(kids[i], o.activeInHierarchy);
    }

    private void CatchUp(Component c)
    {
        if (c.Absent || !c.owner.activeInHierarchy) return;
        if (!c.awoken) { c.awoken = true; runtime.Call(c, Phase.Awake); }
        if (c.enabledSelf && !c.live && c.owner.activeInHierarchy && !c.Absent) Enable(c);
    }

    private void Enable(Component c)
    {
        c.live = true;
        runtime.Call(c, Phase.OnEnable);
        if (!c.live || c.Absent) return;
        if (!c.started)
        {
            if (!c.startQueued) { c.startQueued = true; startQueue.Add(c); }
        }
        else
        {
            Register(c);
        }
    }

    private void Disable(Component c, bool stopRoutines)
    {
        c.live = false;
        Unregister(c);
        if (stopRoutines) runtime.Routines.StopAll(c);
        runtime.Call(c, Phase.OnDisable);
    }

    private void Register(Component c)
    {
        var info = c.typeInfo;
        if (info.HasUpdate && c.updateSlot < 0) updates.Add(c);
        if (info.HasFixedUpdate && c.fixedSlot < 0) fixedUpdates.Add(c);
        if (info.HasLateUpdate && c.lateSlot < 0) lateUpdates.Add(c);
    }

    private void Unregister(Component c)
    {
        if (c.updateSlot >= 0) updates.Remove(c);
        if (c.fixedSlot >= 0) fixedUpdates.Remove(c);
        if (c.lateSlot >= 0) lateUpdates.Remove(c);
    }

    /// <summary>Start for every component enabled since the last pass, then it joins the update loops.</summary>
    public void RunStarts()
    {
        if (startQueue.Count == 0) return;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.startQueued = false;
            if (c.Absent || !c.live || c.started) continue;
            c.started = true;
            runtime.Call(c, Phase.Start);
            if (c.live && !c.Absent) Register(c);
        }
        startQueue.Clear();
    }

    /// <summary>Marks an object's tree absent now; it is torn down at the end of the frame.</summary>
    public static void Doom(SceneObject o)
    {
        o.doomed = true;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) comps[i].doomed = true;
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++) Doom(kids[i]);
    }

    /// <summary>OnDisable for live components, OnDestroy for awoken ones, parents before children; then detaches.</summary>
    public void TearDown(SceneObject o, bool detach = true)
    {
        if (o.destroyed) return;
        Doom(o);
        DisableTree(o);
        DestroyTree(o);
        if (!detach) return;
        if (o.parent is null) runtime.roots.Remove(o);
        else if (!o.parent.destroyed) o.parent.children.Remove(o);
    }

    /// <summary>Drops torn-down roots in one pass (a scene unload tears down many).</summary>
    public void DropDestroyedRoots()
    {
        var roots = runtime.roots;
        int w = 0;
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].destroyed) roots[w++] = roots[i];
        roots.RemoveRange(w, roots.Count - w);
    }

    private void DisableTree(SceneObject o)
    {
        var comps = o.components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i].live) Disable(comps[i], stopRoutines: true);
        o.activeInHierarchy = false;
        o.Transform.live = false;
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++) DisableTree(kids[i]);
    }

    private void DestroyTree(SceneObject o)
    {
        o.destroyed = true;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) Finish(comps[i]);
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++) DestroyTree(kids[i]);
    }

    public void TearDown(Component c)
    {
        if (c.destroyed) return;
        c.doomed = true;
        if (c.live) Disable(c, stopRoutines: true);
        Finish(c);
        c.owner.components.Remove(c);
    }

    private void Finish(Component c)
    {
        if (c.destroyed) return;
        c.doomed = true;
        c.destroyed = true;
        runtime.Routines.StopAll(c);
        runtime.TimedCalls.Cancel(c, null);
        if (c.awoken) runtime.Call(c, Phase.OnDestroy);
    }
}

internal enum Phase : byte { Awake, OnEnable, Start, OnDisable, OnDestroy }
