/*
 * Fixes the life of objects and components: when their callbacks run, what activity, enabling and
 * destruction do to them, and what lookups return meanwhile. The probes write "object.Callback"
 * into a shared log, and the tests compare that log or the update counters after running frames.
 * Creation and activation call back at once, while Start waits for a frame and the callbacks of a
 * destroyed object wait for the end of one. Further tests cover component order, transforms under
 * a parent and errors thrown from a loop.
 */
namespace Velmora.Engine.Tests;

public sealed class LifecycleTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> log = new();

    /// <summary>
    /// Has to run before a test adds a probe, since Awake and OnEnable are logged during
    /// AddComponent.
    /// </summary>
    public LifecycleTests() => Probe.LogInto(host.Runtime, log);

    [Fact]
    public void Awake_and_enable_at_once_start_before_first_update_destroy_at_frame_end()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<UpdatingProbe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], log);
        host.RunFrame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], log);
        log.Clear();
        EngineObject.Destroy(o);
        // Destroy makes the object and its components count as dead at once, but the log stays
        // empty until the frame that completes the destruction.
        Assert.False(o.IsAlive());
        Assert.False(p.IsAlive());
        Assert.Empty(log);
        host.RunFrame();
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], log);
        // Still 1: the frame that finished the destruction didn't update the component again.
        Assert.Equal(1, p.Updates);
        Assert.DoesNotContain(o, host.Runtime.Roots);
    }

    /// <summary>
    /// Destroys its victim during Update and looks it up again straight away, to show what other
    /// code sees in the rest of that frame.
    /// </summary>
    private sealed class DestroysOther : Component
    {
        public SceneObject? Victim;
        public SceneObject? SeenAfter;
        /// <summary>
        /// Starts at -1, so a lookup that didn't run can't be mistaken for one that found nothing,
        /// which gives 0.
        /// </summary>
        public int SeenCount = -1;

        protected override void Update()
        {
            if (Victim is null) return;
            Destroy(Victim);
            SeenAfter = SceneObject.Find("victim");
            SeenCount = Runtime.FindFirst<UpdatingProbe>() is null ? 0 : 1;
            // Cleared so that later updates return early and don't overwrite what was seen.
            Victim = null;
        }
    }

    [Fact]
    public void An_object_destroyed_mid_frame_is_absent_from_the_next_lookup_and_does_not_update_again()
    {
        var victim = new SceneObject("victim");
        var probe = victim.AddComponent<UpdatingProbe>();
        var child = new SceneObject("victim_child");
        child.Transform.SetParent(victim.Transform);
        var killer = new SceneObject("killer").AddComponent<DestroysOther>();
        host.RunFrame();
        // Counted after one normal frame, so the later limits allow at most one update more.
        int updatesBefore = probe.Updates;
        killer.Victim = victim;
        host.RunFrame();

        Assert.Null(killer.SeenAfter);
        Assert.Equal(0, killer.SeenCount);
        Assert.False(child.IsAlive());
        Assert.Null(victim.GetComponent<UpdatingProbe>());
        // Destruction takes the children along, and even a search that includes inactive objects
        // must not find them.
        Assert.Null(host.Runtime.FindObject("victim_child", includeInactive: true));
        Assert.True(probe.Updates <= updatesBefore + 1); // this frame's update may already have run
        host.RunFrame();
        Assert.True(probe.Updates <= updatesBefore + 1);
        Assert.Contains("victim.OnDestroy", log);
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_disable_cascades_to_children()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        // Adding a component beneath an inactive parent calls nothing, not even Awake, although
        // the child itself is set active.
        child.AddComponent<Probe>();
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], log);
        parent.SetActive(false);
        parent.SetActive(true);
        // Awake came only with the first activation; the second brings OnEnable alone.
        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable"], log);

        host.RunFrame();
        // Start was held back through the switching on and off and comes with the first frame,
        // after the other callbacks.
        Assert.Equal("c.Start", log[^1]);

        var other = new SceneObject("inactive_root");
        other.SetActive(false);
        // Moving an active object under an inactive one disables it just as deactivating its
        // parent would.
        child.Transform.SetParent(other.Transform);
        Assert.Equal("c.OnDisable", log[^1]);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Disabled_component_neither_updates_nor_starts_until_enabled()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<UpdatingProbe>();
        // Disabled after Awake and OnEnable but before a frame, so Start is still owed and must
        // come once after enabling.
        p.Enabled = false;
        host.RunFrames(2);
        Assert.Equal(0, p.Updates);
        Assert.DoesNotContain("a.Start", log);
        p.Enabled = true;
        host.RunFrames(2);
        Assert.Equal(2, p.Updates);
        Assert.Equal(1, log.Count(e => e == "a.Start"));
        Assert.Equal(1, host.Runtime.UpdatingCount);
    }

    [Fact]
    public void Only_types_that_override_a_loop_are_visited_by_it()
    {
        for (int i = 0; i < 20; i++) new SceneObject("plain" + i).AddComponent<Probe>();
        new SceneObject("u").AddComponent<UpdatingProbe>();
        host.RunFrame();
        // Twenty-one components are alive but only one is in the update loop, so components
        // without an Update override add no cost to it.
        Assert.Equal(1, host.Runtime.UpdatingCount);
    }

    [Fact]
    public void Survive_flag_applies_to_the_root_and_lookups_honour_activity()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        // Set on a child, the flag goes to the root of its hierarchy and moves the whole tree into
        // the surviving scene.
        child.SurviveSceneLoad = true;
        Assert.True(root.SurviveSceneLoad);
        Assert.Same(host.Runtime.Scenes.SurvivingScene, child.Scene);

        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Counter>();
        hidden.SetActive(false);
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(hidden, host.Runtime.FindObject("hidden", includeInactive: true));
        // The counter exists, but on an inactive object, so the plain lookup passes over it.
        Assert.Null(EngineObject.FindFirst<Counter>());
        var shown = host.Runtime.CreateObjectWith<Counter>();
        // An object created together with a component takes the name of the component's type.
        Assert.Equal("Counter", shown.Name);
        Assert.Same(shown, EngineObject.FindFirst<Counter>());
    }

    [Fact]
    public void Components_keep_order_with_the_transform_first_and_reparenting_keeps_world_position_when_asked()
    {
        var o = new SceneObject("o");
        var a = o.AddComponent<Counter>();
        var b = o.AddComponent<Probe>();
        Assert.IsType<Transform>(o.GetComponentAt(0));
        Assert.Same(a, o.GetComponentAt(1));
        Assert.Same(b, o.GetComponentAt(2));

        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new(10, 20, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        o.Transform.LocalPosition = new(1, 1, 0);
        o.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), o.Transform.Position);
        // To stay at world (1, 1) under a parent at (10, 20) with scale 2, the local position
        // becomes (1 - 10) / 2 = -4.5 and (1 - 20) / 2 = -9.5.
        Assert.Equal(new System.Numerics.Vector3(-4.5f, -9.5f, 0), o.Transform.LocalPosition);
        // Without the argument the local position is kept, not the world one; the unchanged -4.5
        // and -9.5 below depend on it.
        o.Transform.SetParent(null);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new System.Numerics.Vector3(-4.5f, -9.5f, 0), o.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), o.Transform.Position);
        parent.Transform.LocalPosition = default;
        // With the parent at the origin only its scale remains: -4.5 * 2 = -9 and -9.5 * 2 = -19.
        Assert.Equal(new System.Numerics.Vector3(-9, -19, 0), o.Transform.Position);
        // The object is already a child of the parent, so this would close a cycle in the
        // hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(o.Transform));
    }

    [Fact]
    public void Exceptions_in_components_are_reported_and_the_loop_goes_on_when_not_rethrowing()
    {
        host.Runtime.RethrowErrors = false;
        new SceneObject("bad").AddComponent<Throws>();
        // Added after the failing component, so its updates show that the loop goes on past the
        // exception.
        var good = new SceneObject("good").AddComponent<UpdatingProbe>();
        host.RunFrames(2);
        Assert.Equal(2, good.Updates);
        // One report per frame: a component that throws isn't disabled and is called again in the
        // next frame.
        Assert.Equal(2, host.Reports.Count(r => r.Contains("boom", StringComparison.Ordinal)));
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
