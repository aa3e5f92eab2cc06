namespace Velmora.Engine;

/// <summary>A loaded scene: its name and a handle unique within the runtime.</summary>
public sealed class Scene
{
    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;

    public override string ToString() => Name;
}

/// <summary>
/// An asynchronous scene load. <see cref="Progress"/> climbs to 0.9 while the scene is read and stays there while
/// <see cref="AllowSceneActivation"/> is false; on activation the old scene is torn down, the new one built,
/// progress becomes 1 and <see cref="IsDone"/> true. A routine can yield it to wait for the end.
/// </summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    internal int steps;
    internal SceneAsset? asset;
    internal Action<EngineRuntime>? builder;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed (the operation is then done and nothing changed); null otherwise.</summary>
    public string? Error { get; internal set; }

    bool IYieldInstruction.KeepWaiting => !IsDone;
}

/// <summary>
/// Scenes of one runtime. A scene comes from a builder registered in code, or else from the scene file
/// "scenes/&lt;name&gt;" in the assets. Loads proceed at the end of each frame, one at a time, in request order.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime runtime;
    private readonly Dictionary<string, Action<EngineRuntime>> builders = new(StringComparer.Ordinal);
    private readonly Queue<SceneLoadOperation> queue = new();
    private readonly List<SceneObject> scratch = new();
    private int nextHandle;

    internal SceneManager(EngineRuntime runtime)
    {
        this.runtime = runtime;
        ActiveScene = new Scene("", ++nextHandle);
        SurvivingScene = new Scene("SurviveSceneLoad", ++nextHandle);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene SurvivingScene { get; }

    /// <summary>Frames a load takes to reach 0.9 (at least 1); tests raise it to watch the progress climb.</summary>
    public int LoadFrames { get; set; } = 1;

    /// <summary>Number of scene activations so far.</summary>
    public int ActivationCount { get; private set; }

    /// <summary>Folder of scene files inside the assets.</summary>
    public string SceneFolder { get; set; } = "scenes/";

    /// <summary>A scene built in code: <paramref name="build"/> creates its objects (lifecycle runs once all exist).</summary>
    public void Register(string name, Action<EngineRuntime> build) => builders[name] = build;

    public bool Exists(string name) => builders.ContainsKey(name) || runtime.Assets.Exists<SceneAsset>(SceneFolder + name);

    public bool IsLoading => queue.Count > 0;

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        queue.Enqueue(op);
        return op;
    }

    /// <summary>Loads a scene with activation allowed; it replaces the current one at the end of this frame.</summary>
    public SceneLoadOperation LoadScene(string name) => LoadSceneAsync(name);

    /// <summary>Runs a queued load right now, outside the frame (set-up code and tests).</summary>
    public void LoadSceneNow(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!Prepare(op)) throw new InvalidOperationException(op.Error);
        Activate(op);
    }

    internal void Step()
    {
        if (queue.Count == 0) return;
        var op = queue.Peek();
        if (op.steps == 0 && !Prepare(op))
        {
            queue.Dequeue();
            return;
        }
        op.steps++;
        op.Progress = 0.9f * Math.Min(1f, op.steps / (float)Math.Max(1, LoadFrames));
        if (op.steps >= LoadFrames && op.AllowSceneActivation)
        {
            queue.Dequeue();
            Activate(op);
        }
    }

    private bool Prepare(SceneLoadOperation op)
    {
        if (builders.TryGetValue(op.SceneName, out var build))
        {
            op.builder = build;
            return true;
        }
        try
        {
            op.asset = runtime.Assets.Load<SceneAsset>(SceneFolder + op.SceneName);
        }
        catch (ContentFormatException e)
        {
            op.Error = e.Message;
        }
        if (op.asset is null)
        {
            op.Error ??= $"scene '{op.SceneName}' not found";
            op.IsDone = true;
            runtime.Report("scene load failed: " + op.Error);
            return false;
        }
        return true;
    }

    private void Activate(SceneLoadOperation op)
    {
        // the old scene goes completely before anything of the new one exists
        runtime.FlushDestroys();
        scratch.Clear();
        var roots = runtime.roots;
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].surviveSceneLoad) scratch.Add(roots[i]);
        for (int i = 0; i < scratch.Count; i++) runtime.Lifecycle.TearDown(scratch[i]);
        runtime.FlushDestroys();
        ActiveScene.IsLoaded = false;
        ActiveScene = new Scene(op.SceneName, ++nextHandle);
        ActivationCount++;

        scratch.Clear();
        int before = roots.Count;
        runtime.Lifecycle.BeginBuild();
        try
        {
            if (op.builder is not null) op.builder(runtime);
            else TreeBuilder.BuildScene(runtime, op.asset!);
        }
        finally
        {
            for (int i = before; i < roots.Count; i++) scratch.Add(roots[i]);
            runtime.Lifecycle.EndBuild(scratch);
            scratch.Clear();
        }
        op.Progress = 1f;
        op.IsDone = true;
    }
}
