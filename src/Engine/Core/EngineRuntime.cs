namespace Velmora.Engine;

/// <summary>Builds the draw list each frame (the widget kit installs one).</summary>
public interface IDrawStage
{
    void BuildDrawList(EngineRuntime runtime);
}

/// <summary>Hands the frame's input to the widgets right after it was read (the widget kit installs one).</summary>
public interface IInputStage
{
    void ProcessInput(EngineRuntime runtime);
}

/// <summary>Shows the frame (the desktop host installs one; the headless host has none).</summary>
public interface IPresentStage
{
    void Present(EngineRuntime runtime);
}

public sealed class EngineOptions
{
    public IClock? Clock { get; init; }
    public IInputSource? Input { get; init; }
    /// <summary>Rethrow exceptions from components instead of reporting them and going on (tests).</summary>
    public bool RethrowErrors { get; init; }
    /// <summary>Receives every text the engine reports; default: standard error.</summary>
    public Action<string>? Report { get; init; }
}

/// <summary>
/// All engine state of one run: objects, scenes, assets, loaded bundles, time, input and the frame loop.
/// Everything runs on one thread (the main thread). <see cref="Current"/> is the runtime whose frame (or event,
/// or widget call) runs on the calling thread, else the one made current in the calling flow of work (or where its
/// thread or task was started); there is no process-wide fallback, so two runtimes in one process never see each other.
/// Tests build a fresh one each.
/// </summary>
public sealed class EngineRuntime
{
    // the runtime whose work runs now on this thread; wins over the flow's, so a runtime created during
    // another's frame does not take that frame's statics
    [ThreadStatic] private static EngineRuntime? running;
    [ThreadStatic] private static EngineRuntime? constructing;
    // made current in this flow of work (by creating it, by MakeCurrent or by running one of its frames); it flows
    // with the execution context into the threads, Task.Run work and continuations started from it, so the socket
    // thread and downloads resolve the runtime they work for. Not a thread's own: a continuation may land on a
    // thread that last ran another runtime's work.
    private static readonly AsyncLocal<EngineRuntime?> flowed = new();

    internal readonly List<SceneObject> roots = new();
    internal readonly Lifecycle Lifecycle;
    private readonly List<EngineObject> destroyQueue = new();
    private readonly HashSet<string> reportedOnce = new(StringComparer.Ordinal);
    private readonly Action<string> report;
    private int nextInstanceId;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        report = options.Report ?? (static text => Console.Error.WriteLine("[engine] " + text));
        RethrowErrors = options.RethrowErrors;
        Lifecycle = new Lifecycle(this);
        Time = new FrameTime(options.Clock ?? new RealClock());
        Input = new InputState { Source = options.Input };
        Routines = new RoutineScheduler(this);
        TimedCalls = new TimedCallScheduler(this);
        Kinds = new ComponentKinds();
        Assets = new AssetRegistry(this);
        Scenes = new SceneManager(this);
        Bundles = new Velmora.Engine.Bundles.LoadedBundles();
        MakeCurrent();
        UISystem.For(this);
    }

    /// <summary>
    /// The runtime whose work runs on the calling thread, else the one made current in this flow of work (earlier
    /// in it, or where its thread or task was started).
    /// </summary>
    public static EngineRuntime Current =>
        running ?? flowed.Value ?? throw new InvalidOperationException("no engine runtime on this thread: create an EngineRuntime (or a HeadlessHost) first, or call MakeCurrent");

    public static EngineRuntime? CurrentOrNull => running ?? flowed.Value;

    /// <summary>This runtime's run-long values (see <see cref="RunState{T}"/>).</summary>
    public RunStateStore State { get; } = new();

    internal static EngineRuntime ForConstruction => constructing ?? Current;

    // a component's field initializers already read the run state of the runtime that builds it
    internal static EngineRuntime? StateOwner => constructing ?? running ?? flowed.Value;

    /// <summary>
    /// Makes this the runtime of the calling flow of work outside any runtime's frame, and of the threads and tasks
    /// it starts from now on. Made current inside an async method, it stays current only until that method returns.
    /// </summary>
    public void MakeCurrent()
    {
        if (flowed.Value != this) flowed.Value = this;   // once: each change makes a new execution context
    }

    /// <summary>
    /// Makes this runtime <see cref="Current"/> on the calling thread until the scope is disposed (frames, events and
    /// widget calls run inside one; nesting restores the outer runtime).
    /// </summary>
    public RunScope Enter()
    {
        var outer = running;
        running = this;
        // what this work starts (a thread, a task) works for this runtime too
        var outerFlowed = flowed.Value;
        if (outerFlowed == this) return new RunScope(outer, this, false);
        flowed.Value = this;
        return new RunScope(outer, outerFlowed, true);
    }

    public readonly struct RunScope : IDisposable
    {
        private readonly EngineRuntime? outer;
        private readonly EngineRuntime? outerFlowed;
        private readonly bool restoreFlowed;

        internal RunScope(EngineRuntime? outer, EngineRuntime? outerFlowed, bool restoreFlowed)
        {
            this.outer = outer;
            this.outerFlowed = outerFlowed;
            this.restoreFlowed = restoreFlowed;
        }

        public void Dispose()
        {
            running = outer;
            if (restoreFlowed) flowed.Value = outerFlowed;
        }
    }

    public FrameTime Time { get; }

    /// <summary>Ends the host's wait for the next frame from any thread.</summary>
    public FrameWake Wake { get; } = new();
    public InputState Input { get; }
    public ScreenInfo Screen { get; } = new();
    public RoutineScheduler Routines { get; }
    public TimedCallScheduler TimedCalls { get; }
    public SceneManager Scenes { get; }
    public AssetRegistry Assets { get; }
    public ComponentKinds Kinds { get; }

    /// <summary>The bundles this runtime has loaded (one of a name at a time).</summary>
    public Velmora.Engine.Bundles.LoadedBundles Bundles { get; }
    public IDrawStage? DrawStage { get; set; }
    public IInputStage? InputStage { get; set; }
    public IPresentStage? PresentStage { get; set; }

    /// <summary>Reads back the finished frame (the host installs one; null where nothing can be read).</summary>
    public IFrameCapture? FrameCapture { get; set; }
    public bool RethrowErrors { get; set; }

    /// <summary>Root objects of every loaded scene, in order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Number of components visited by the update loop (for diagnostics).</summary>
    public int UpdatingCount => Lifecycle.updates.Count;

    public int GarbageCollectionRequests { get; private set; }

    internal int NextInstanceId() => ++nextInstanceId;

    // The frame --------------------------------------------------------------------------------------------------

    /// <summary>
    /// One frame: input; starts; fixed steps due; updates; routines and timed calls; late updates; deferred
    /// destroys; scene activation; draw list; end-of-frame routines; present.
    /// </summary>
    public void RunFrame()
    {
        MakeCurrent();
        using var scope = Enter();
        int steps = Time.BeginFrame();
        Wake.BeginFrame();
        Input.Poll();
        InputStage?.ProcessInput(this);
        Lifecycle.RunStarts();

        if (steps > 0)
        {
            var fixedList = Lifecycle.fixedUpdates;
            for (int s = 0; s < steps; s++)
            {
                Time.BeginFixedStep();
                fixedList.Compact();
                Visit(fixedList, 1);
            }
            Time.EndFixedSteps();
        }

        Lifecycle.updates.Compact();
        Visit(Lifecycle.updates, 0);

        Routines.Step();
        TimedCalls.Step();

        Lifecycle.RunStarts();
        Lifecycle.lateUpdates.Compact();
        Visit(Lifecycle.lateUpdates, 2);

        FlushDestroys();
        Scenes.Step();

        DrawStage?.BuildDrawList(this);
        Routines.StepEndOfFrame();
        PresentStage?.Present(this);
    }

    private void Visit(UpdateList list, int which)
    {
        int n = list.Count;
        var items = list.Items;
        int i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var c = items[i];
                    if (c is null || c.doomed || !c.live) continue;   // also guards an entry removed after the list grew
                    switch (which)
                    {
                        case 0: c.Update(); break;
                        case 1: c.FixedUpdate(); break;
                        default: c.LateUpdate(); break;
                    }
                }
            }
            catch (Exception e) when (!RethrowErrors)
            {
                ReportException(e, items[i]);
                i++;
            }
        }
    }

    internal void Call(Component c, Phase phase)
    {
        // a component woken or torn down outside a frame (a test building objects, a scene loaded at once) still runs in its own runtime
        using var scope = Enter();
        try
        {
            switch (phase)
            {
                case Phase.Awake: c.Awake(); break;
                case Phase.OnEnable: c.OnEnable(); break;
                case Phase.Start: c.Start(); break;
                case Phase.OnDisable: c.OnDisable(); break;
                case Phase.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e) when (!RethrowErrors)
        {
            ReportException(e, c);
        }
    }

    internal void Guard(Component target, System.Reflection.MethodInvoker invoker)
    {
        using var scope = Enter();
        try { invoker.Invoke(target); }
        catch (Exception e) when (!RethrowErrors) { ReportException(e, target); }
    }

    internal void Guard(Component target, System.Reflection.MethodInvoker invoker, object? argument)
    {
        using var scope = Enter();
        try { invoker.Invoke(target, argument); }
        catch (Exception e) when (!RethrowErrors) { ReportException(e, target); }
    }

    internal void Guard(Component target, System.Reflection.MethodInvoker invoker, object?[] arguments)
    {
        using var scope = Enter();
        try { invoker.Invoke(target, new Span<object?>(arguments)); }
        catch (Exception e) when (!RethrowErrors) { ReportException(e, target); }
    }

    // Reports ------------------------------------------------------------------------------------------------------

    public void Report(string text) => report(text);

    /// <summary>Reports a text the first time it is seen in this runtime.</summary>
    public void ReportOnce(string text)
    {
        if (reportedOnce.Add(text)) report(text);
    }

    public void ReportException(Exception e, EngineObject? source)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        report(source is null ? inner.ToString() : $"{source.GetType().Name} on '{SafeName(source)}': {inner}");
    }

    private static string SafeName(EngineObject o) => o is Component { SceneObject: null } ? "?" : o.Name;

    // Destroy ------------------------------------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject target)
    {
        switch (target)
        {
            case Transform t:
                Report($"a Transform cannot be destroyed on its own ('{t.Name}'); destroy the object");
                return;
            case SceneObject o:
                Lifecycle.Doom(o);
                break;
            default:
                target.doomed = true;
                break;
        }
        destroyQueue.Add(target);
    }

    /// <summary>Tears down everything destroyed during this frame (and whatever those teardowns destroy).</summary>
    internal void FlushDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o: Lifecycle.TearDown(o); break;
                case Component c: Lifecycle.TearDown(c); break;
            }
        }
        destroyQueue.Clear();
    }

    // Lookups ------------------------------------------------------------------------------------------------------

    /// <summary>The first enabled component of type <typeparamref name="T"/> on an active object, depth-first over the roots.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn<T>(roots[i]);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject o) where T : class
    {
        if (o.doomed || !o.activeInHierarchy) return null;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].enabledSelf && !comps[i].doomed) return t;   // enabled, even before its OnEnable ran
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = FindIn<T>(kids[i]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every enabled component of type <typeparamref name="T"/> on active objects (or on any object with <paramref name="includeInactive"/>).</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(includeInactive, results);
        if (includeInactive) return;
        for (int i = results.Count - 1; i >= 0; i--)
            if (results[i] is Component { enabledSelf: false }) results.RemoveAt(i);
    }

    /// <summary>The first object with that name, depth-first over the roots; inactive ones only when asked.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindObjectIn(roots[i], name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindObjectIn(SceneObject o, string name, bool includeInactive)
    {
        if (o.doomed || (!includeInactive && !o.activeInHierarchy)) return null;
        if (o.Name == name) return o;
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = FindObjectIn(kids[i], name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A new root object named <paramref name="name"/> carrying a new <typeparamref name="T"/>.</summary>
    public T CreateObjectWith<T>(string? name = null) where T : Component, new()
    {
        var o = new SceneObject(this, name ?? typeof(T).Name);
        return o.AddComponent<T>();
    }

    public Component CreateObjectWith(Type componentType, string? name = null)
    {
        var o = new SceneObject(this, name ?? componentType.Name);
        return o.AddComponent(componentType);
    }

    internal Component ConstructComponent(Type type)
    {
        var saved = constructing;
        constructing = this;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        finally
        {
            constructing = saved;
        }
    }

    // Copies -------------------------------------------------------------------------------------------------------

    internal SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        if (!original.IsAlive()) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var context = new CloneContext();
        Lifecycle.BeginBuild();
        SceneObject? copy = null;
        try
        {
            copy = CloneTree(original, context);
            copy.Name = EngineObject.CopyName(original.Name);
            context.FixUp();
            if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
        }
        catch
        {
            Lifecycle.AbortBuild(copy ?? context.FirstCopy);
            throw;
        }
        Lifecycle.EndBuild();
        return copy;
    }

    internal T Instantiate<T>(T original, Transform? parent) where T : Component
    {
        if (original.Absent) throw new ArgumentException("cannot copy a destroyed component", nameof(original));
        // the copy leaves out components destroyed this frame, so count only the ones it keeps
        var comps = original.SceneObject.components;
        int index = 0;
        for (int i = 0; comps[i] != original; i++)
            if (!comps[i].doomed) index++;
        var copy = Instantiate(original.SceneObject, parent, false);
        return (T)copy.components[index];
    }

    private SceneObject CloneTree(SceneObject source, CloneContext context)
    {
        var copy = new SceneObject(this, source.Name);
        context.Map(source, copy);
        context.Map(source.Transform, copy.Transform);
        copy.activeSelf = source.activeSelf;
        copy.activeInHierarchy = source.activeSelf;
        copy.Transform.live = source.activeSelf;
        copy.Transform.CopyLocalFrom(source.Transform);
        var comps = source.components;
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i].doomed) continue;
            var c = comps[i].CloneFor(copy);
            copy.components.Add(c);
            Lifecycle.AddedWhileBuilding(c);
            context.Map(comps[i], c);
        }
        var kids = source.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i].doomed) continue;
            var child = CloneTree(kids[i], context);
            child.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    internal SceneObject Instantiate(TemplateAsset template, Transform? parent)
    {
        var built = TreeBuilder.Build(this, template.Root, template.File, EngineObject.CopyName(template.Name), parent);
        return built;
    }

    // The application ------------------------------------------------------------------------------------------

    /// <summary>The app is in the background (reported by the host).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Game code asked the app to end; the host stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public bool HasShutDown { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>The host reports the app going to the background or coming back; components hear it once per change.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(paused ? Broadcasts.Pause : Broadcasts.Resume);
    }

    /// <summary>The host reports the app ending: <c>OnApplicationQuit</c> for every live component, once.</summary>
    public void Shutdown()
    {
        if (HasShutDown) return;
        HasShutDown = true;
        Broadcast(Broadcasts.Quit);
    }

    private enum Broadcasts { Pause, Resume, Quit }

    private readonly List<Component> broadcastScratch = new();

    private void Broadcast(Broadcasts what)
    {
        MakeCurrent();
        using var scope = Enter();
        broadcastScratch.Clear();
        for (int i = 0; i < roots.Count; i++) CollectListeners(roots[i], what == Broadcasts.Quit, broadcastScratch);
        for (int i = 0; i < broadcastScratch.Count; i++)
        {
            var c = broadcastScratch[i];
            if (!c.live || c.doomed) continue;
            try
            {
                if (what == Broadcasts.Quit) c.OnApplicationQuit();
                else c.OnApplicationPause(what == Broadcasts.Pause);
            }
            catch (Exception e) when (!RethrowErrors)
            {
                ReportException(e, c);
            }
        }
        broadcastScratch.Clear();
    }

    private static void CollectListeners(SceneObject o, bool quit, List<Component> into)
    {
        if (o.doomed || !o.activeInHierarchy) return;
        var comps = o.components;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.live && (quit ? c.typeInfo.HasQuit : c.typeInfo.HasPause)) into.Add(c);
        }
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++) CollectListeners(kids[i], quit, into);
    }

    // Assets and memory ------------------------------------------------------------------------------------------

    /// <summary>Drops cached assets that nothing references (observable through <see cref="AssetRegistry.UnloadCount"/>).</summary>
    public void UnloadUnusedAssets() => Assets.UnloadUnused();

    /// <summary>Asks the runtime for a garbage collection (counted in <see cref="GarbageCollectionRequests"/>).</summary>
    public void CollectGarbage()
    {
        GarbageCollectionRequests++;
        GC.Collect();
    }
}

/// <summary>The current runtime's application state (main thread only).</summary>
public static class Application
{
    /// <summary>Asks the host to end the app after this frame.</summary>
    public static void Quit() => EngineRuntime.Current.RequestQuit();

    public static bool IsPaused => EngineRuntime.Current.IsPaused;
}
