/*
 * Drives scene loads frame by frame on a headless host and checks the order of lifecycle calls,
 * what outlives a switch, how progress is reported and how failed loads end. The constructor
 * registers scenes A and B, whose Probe components write their calls into the log; tests add
 * scenes of their own where they need them, load them and compare the log or the objects left.
 * xUnit makes a new instance of the class for each test, so host and log start fresh, while static
 * fields of the helper components are set by the test before its scene is built.
 */
namespace Velmora.Engine.Tests;

public sealed class SceneTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> log = new();

    public SceneTests()
    {
        // Comes before any Probe exists, because a note written without a registered log is
        // dropped.
        Probe.LogInto(host.Runtime, log);
        host.Runtime.Scenes.Register("A", _ =>
        {
            new SceneObject("a1").AddComponent<Probe>();
            new SceneObject("a2").AddComponent<Probe>();
        });
        host.Runtime.Scenes.Register("B", _ => new SceneObject("b1").AddComponent<Probe>());
    }

    [Fact]
    public void A_switch_tears_the_old_scene_down_before_the_new_one_is_created_and_keeps_survivors()
    {
        host.LoadScene("A");
        var keeper = new SceneObject("keeper");
        keeper.AddComponent<Probe>();
        keeper.SurviveSceneLoad = true;
        host.RunFrame();
        log.Clear();

        host.LoadScene("B");
        Assert.True(log.Count >= 6, string.Join(" ", log));
        // Only the first six entries are compared, so calls that follow within the load, such as
        // Start, do not matter.
        Assert.Equal(["a1.OnDisable", "a1.OnDestroy", "a2.OnDisable", "a2.OnDestroy", "b1.Awake", "b1.OnEnable"], log.Take(6));
        host.RunFrame();
        Assert.Contains("b1.Start", log);
        // No entry at all for keeper: it is neither disabled nor destroyed, nor woken a second
        // time.
        Assert.DoesNotContain(log, e => e.StartsWith("keeper", StringComparison.Ordinal));
        Assert.True(keeper.IsAlive());
        Assert.Equal("B", host.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(["keeper", "b1"], host.Runtime.Roots.Select(r => r.Name));
    }

    [Fact]
    public void An_object_taken_out_of_a_surviving_tree_stays_in_the_surviving_scene_and_survives()
    {
        host.LoadScene("A");
        var keeper = new SceneObject("keeper");
        keeper.SurviveSceneLoad = true;
        var taken = new SceneObject("taken");
        // Joining a surviving tree is enough to make taken survive, and leaving it does not undo
        // that; scenic and moved go through the same steps without a survivor.
        taken.Transform.SetParent(keeper.Transform);
        taken.Transform.SetParent(null);
        var scenic = new SceneObject("scenic");
        var moved = new SceneObject("moved");
        moved.Transform.SetParent(scenic.Transform);
        moved.Transform.SetParent(null);

        Assert.Same(host.Runtime.Scenes.SurvivingScene, taken.Scene);
        Assert.True(taken.SurviveSceneLoad);
        Assert.False(moved.SurviveSceneLoad);
        host.LoadScene("B");
        Assert.True(taken.IsAlive());
        Assert.False(moved.IsAlive());
    }

    private sealed class SeesSibling : Component
    {
        /// <summary>
        /// Has to be set before the scene is built, since Awake writes to it as soon as the
        /// component wakes.
        /// </summary>
        public static List<string>? Seen;
        protected override void Awake() => Seen!.Add($"{Name} awake");
        protected override void Start() => Seen!.Add($"{Name} start sees {Runtime.FindObject("last")?.Name ?? "nothing"}");
    }

    [Fact]
    public void Start_runs_only_after_every_object_of_the_scene_exists_and_awoke()
    {
        var seen = new List<string>();
        SeesSibling.Seen = seen;
        host.Runtime.Scenes.Register("C", _ =>
        {
            // first gets its component before last exists, so finding last from its Start shows
            // that Start waited for the whole build.
            new SceneObject("first").AddComponent<SeesSibling>();
            var mid = new SceneObject("mid");
            new SceneObject("last").Transform.SetParent(mid.Transform);
            mid.Transform.Find("last")!.SceneObject.AddComponent<SeesSibling>();
        });
        host.LoadScene("C");
        host.RunFrame();
        Assert.Equal(["first awake", "last awake", "first start sees last", "last start sees last"], seen);
    }

    private sealed class FindsItself : Component
    {
        public FindsItself? Found;
        /// <summary>
        /// Looks itself up while Awake still runs, which works only if the component can be found
        /// before its Awake is called.
        /// </summary>
        protected override void Awake() => Found = FindFirst<FindsItself>();
    }

    [Fact]
    public void A_component_finds_itself_from_its_own_awake_while_its_scene_is_created()
    {
        host.Runtime.Scenes.Register("F", _ => new SceneObject("root_screen").AddComponent<FindsItself>());
        host.LoadScene("F");
        var screen = EngineObject.FindFirst<FindsItself>()!;
        Assert.Same(screen, screen.Found);
    }

    [Fact]
    public void Progress_holds_at_nine_tenths_until_activation_is_allowed()
    {
        host.LoadScene("A");
        // Each frame adds 0.9 / 3 = 0.3, and the last tenth comes with activation.
        host.Runtime.Scenes.LoadFrames = 3;
        var op = host.Runtime.Scenes.LoadSceneAsync("B");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            host.RunFrame();
            progress.Add(op.Progress);
        }
        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(op.IsDone);
        // The held load leaves the old scene in place; a1 goes only in the frame run after
        // activation is allowed.
        Assert.NotNull(SceneObject.Find("a1"));
        op.AllowSceneActivation = true;
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(SceneObject.Find("a1"));
        Assert.NotNull(SceneObject.Find("b1"));
        Assert.Equal(2, host.Runtime.Scenes.ActivationCount);
    }

    [Fact]
    public void What_a_scene_builds_onto_a_surviving_object_wakes_with_the_scene()
    {
        var keeper = new SceneObject("keeper");
        keeper.SurviveSceneLoad = true;
        host.Runtime.Scenes.Register("D", _ =>
        {
            new SceneObject("under_keeper").Transform.SetParent(keeper.Transform);
            // The child gets its Probe first, so it wakes first even though keeper is its parent:
            // waking follows the order in which the components were added, and each gets OnEnable
            // before the next one's Awake.
            keeper.Transform.Find("under_keeper")!.SceneObject.AddComponent<Probe>();
            keeper.AddComponent<Probe>();
        });
        host.LoadScene("D");
        Assert.Equal(["under_keeper.Awake", "under_keeper.OnEnable", "keeper.Awake", "keeper.OnEnable"], log);
    }

    [Fact]
    public void A_scene_build_that_deactivates_or_disables_surviving_components_stops_them_at_once()
    {
        var hidden = new SceneObject("hidden");
        hidden.SurviveSceneLoad = true;
        var inHidden = hidden.AddComponent<UpdatingProbe>();
        var off = new SceneObject("off");
        off.SurviveSceneLoad = true;
        var turnedOff = off.AddComponent<UpdatingProbe>();
        var turnedOn = off.AddComponent<UpdatingProbe>();
        // Disabled before the first frame, so it has not counted an update when the scene build
        // turns it on.
        turnedOn.Enabled = false;
        host.RunFrame();
        log.Clear();
        host.Runtime.Scenes.Register("G", _ =>
        {
            hidden.SetActive(false);
            turnedOff.Enabled = false;
            turnedOn.Enabled = true;
            new SceneObject("g1").AddComponent<Probe>();
        });
        host.LoadScene("G");
        // Both components on off log under the same name: OnDisable is from turnedOff and OnEnable
        // from turnedOn. The order is that of the builder's statements, and the filter drops
        // Update and LateUpdate alike.
        Assert.Equal(["hidden.OnDisable", "off.OnDisable", "off.OnEnable", "g1.Awake", "g1.OnEnable"], log.Where(e => !e.EndsWith("Update", StringComparison.Ordinal)));
        int hiddenUpdates = inHidden.Updates, offUpdates = turnedOff.Updates;
        host.RunFrames(3);
        Assert.Equal(hiddenUpdates, inHidden.Updates);
        Assert.Equal(offUpdates, turnedOff.Updates);
        // Exactly the three frames just run, so the load itself gave it no update.
        Assert.Equal(3, turnedOn.Updates);
        Assert.False(inHidden.IsActiveAndEnabled);
        Assert.False(turnedOff.IsActiveAndEnabled);
    }

    private sealed class CopiesInAwake : Probe
    {
        public static SceneObject? Original;
        protected override void Awake()
        {
            // Notes Awake first, so calls made by the copy land between this entry and Awake done.
            base.Awake();
            EngineObject.Instantiate(Original!);
            Note("Awake done");
        }
    }

    [Fact]
    public void An_awake_that_copies_a_tree_while_its_scene_wakes_gets_an_awake_copy_and_its_own_enable_afterwards()
    {
        var original = new SceneObject("cell");
        original.AddComponent<Probe>();
        original.SurviveSceneLoad = true;
        CopiesInAwake.Original = original;
        host.Runtime.Scenes.Register("H", _ =>
        {
            new SceneObject("screen").AddComponent<CopiesInAwake>();
            new SceneObject("h2").AddComponent<Probe>();
        });
        host.RunFrame();
        log.Clear();
        host.LoadScene("H");
        // The copy is awake and enabled when Instantiate returns, while screen gets its own
        // OnEnable only once its Awake has ended.
        Assert.Equal(["screen.Awake", "cell(Clone).Awake", "cell(Clone).OnEnable", "screen.Awake done", "screen.OnEnable", "h2.Awake", "h2.OnEnable"], log);
    }

    [Fact]
    public void A_scene_whose_builder_throws_ends_its_load_with_the_error()
    {
        // With rethrowing off, the builder's exception ends up in op.Error and RunFrame returns
        // normally.
        host.Runtime.RethrowErrors = false;
        host.Runtime.Scenes.Register("E", _ => throw new InvalidOperationException("no floor"));
        var op = host.Runtime.Scenes.LoadSceneAsync("E");
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Contains("no floor", op.Error);
    }

    [Fact]
    public void An_unknown_scene_fails_without_touching_the_current_one()
    {
        host.LoadScene("A");
        // An unknown name gives an operation that has failed after the next frame, not an
        // exception here; the error also reaches the host's reports.
        var op = host.Runtime.Scenes.LoadSceneAsync("Nowhere");
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Contains("Nowhere", op.Error);
        Assert.NotNull(SceneObject.Find("a1"));
        Assert.Contains(host.Reports, r => r.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void Scenes_load_from_scene_files_and_unloading_and_collection_requests_are_counted()
    {
        var files = new MemoryResourceSource();
        // Title is never registered, so the load has to find it by its file path. The component's
        // ref names a child that comes later in the text, so it can only be resolved once that
        // child exists.
        files.Add("scenes/Title.json", """
            { "name": "Title", "objects": [
                { "name": "ui", "components": [ { "kind": "Sample", "count": 3, "target": { "ref": "ui/child" } } ],
                  "children": [ { "name": "child" } ] } ] }
            """);
        host.Runtime.Assets.AddSource(files);
        host.Runtime.Kinds.Register<Sample>();
        host.LoadScene("Title");
        var sample = EngineObject.FindFirst<Sample>()!;
        Assert.Equal(3, sample.count);
        Assert.Same(SceneObject.Find("child")!.Transform, sample.target);

        host.Runtime.UnloadUnusedAssets();
        host.Runtime.CollectGarbage();
        Assert.Equal(1, host.Runtime.Assets.UnloadCount);
        Assert.Equal(0, host.Runtime.Assets.CachedCount);
        Assert.Equal(1, host.Runtime.GarbageCollectionRequests);
    }

    private sealed class Leaver : Component
    {
        public SceneLoadOperation? Op;
        public List<string>? Trace;
        protected override void Start() => StartRoutine(Leave());
        private System.Collections.IEnumerator Leave()
        {
            yield return new WaitSeconds(0f);
            Op = Runtime.Scenes.LoadSceneAsync("Loading");
            // The routine waits for the load, but activation destroys this object and its routine
            // with it, so the line after is not reached.
            yield return Op;
            Trace!.Add("never: the leaver went with its scene");
        }
    }

    private sealed class Loader : Component
    {
        public static string Next = "";
        public List<float> Seen = new();
        private SceneLoadOperation? op;
        protected override void Start()
        {
            op = Runtime.Scenes.LoadSceneAsync(Next);
            // Held from the start, before any frame can activate the target, so Update decides
            // when it goes ahead.
            op.AllowSceneActivation = false;
        }
        protected override void Update()
        {
            if (op is null) return;
            Seen.Add(op.Progress);
            if (op.Progress >= 0.9f)
            {
                Runtime.UnloadUnusedAssets();
                Runtime.CollectGarbage();
                op.AllowSceneActivation = true;
                // Forgetting the operation makes later updates return early, so unloading and
                // collection are requested once, as the counts in the test expect.
                op = null;
            }
        }
    }

    [Fact]
    public void A_switch_through_an_in_between_scene_holds_the_target_until_it_is_loaded()
    {
        var trace = new List<string>();
        Loader? loader = null;
        host.Runtime.Scenes.Register("From", _ => new SceneObject("from").AddComponent<Leaver>().Trace = trace);
        host.Runtime.Scenes.Register("Loading", _ => loader = new SceneObject("loading").AddComponent<Loader>());
        Loader.Next = "B";
        // Half of 0.9 a frame gives the readings 0, 0.45 and 0.9 below.
        host.Runtime.Scenes.LoadFrames = 2;
        host.LoadScene("From");
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "B", 20));
        Assert.Empty(trace);
        Assert.Equal([0f, 0.45f, 0.9f], loader!.Seen);   // the first update runs in the frame the load began
        Assert.False(loader.IsAlive());
        Assert.Equal(1, host.Runtime.Assets.UnloadCount);
        Assert.Equal(1, host.Runtime.GarbageCollectionRequests);
        Assert.Null(SceneObject.Find("from"));
        Assert.NotNull(SceneObject.Find("b1"));
    }
}
