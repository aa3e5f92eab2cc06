namespace Velmora.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> log = new();

    public LifecycleTests() => Probe.Log = log;

    public void Dispose() => Probe.Log = null;

    [Fact]
    public void Start_runs_before_the_first_update_and_destroy_is_deferred_to_the_frame_end()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<UpdatingProbe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], log);
        host.RunFrame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], log);
        EngineObject.Destroy(o);
        Assert.False(o.IsAlive());
        Assert.False(p.IsAlive());
        Assert.Null(SceneObject.Find("a"));
        Assert.DoesNotContain("a.OnDestroy", log);
        host.RunFrame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.OnDisable", "a.OnDestroy"], log);
        Assert.Equal(1, p.Updates);
    }
}
