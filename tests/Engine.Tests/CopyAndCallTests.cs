/*
 * Checks what a copy of a live object tree shares with its original, when the copy's lifecycle
 * methods run, and how calls by method name are resolved. The copy tests build a tree, instantiate
 * it and compare references, names or logged lifecycle events. The call tests use a Counter, which
 * records the number of calls and the last argument, so both a hit and a miss can be seen. All
 * objects live in the runtime of the headless host created for the test.
 */
namespace Velmora.Engine.Tests;

public sealed class CopyAndCallTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void A_copied_tree_points_at_its_own_objects_and_keeps_outside_references()
    {
        // Stands outside the copied tree, so references to it must stay as they are, while those
        // into the tree must move to the copies.
        var outside = new SceneObject("outside").AddComponent<Counter>();
        var original = new SceneObject("cell");
        original.Transform.LocalPosition = new(5, 6, 0);
        var s = original.AddComponent<Sample>();
        var child = new SceneObject("icon");
        child.Transform.SetParent(original.Transform);
        var inner = child.AddComponent<Counter>();
        child.SetActive(false);
        s.counter = inner;
        s.target = child.Transform;
        s.other = outside.SceneObject;
        s.numbers = [1, 2];
        s.onClick.Add(new MethodCall(inner, nameof(Counter.Ping)));
        s.onClick.Add(new MethodCall(outside, nameof(Counter.Ping)));
        // A component that refers to itself: the copy's link must lead to the copy, not back to
        // the original.
        s.links.Add(s);

        var copy = EngineObject.Instantiate(original);
        var c = copy.GetComponent<Sample>()!;
        var copiedIcon = copy.Transform.Find("icon")!.SceneObject;

        Assert.Equal("cell(Clone)", copy.Name);
        Assert.Equal("icon", copiedIcon.Name);
        Assert.False(copiedIcon.ActiveSelf);
        Assert.False(copiedIcon.Transform.IsActiveAndEnabled);
        Assert.True(copy.Transform.IsActiveAndEnabled);
        Assert.Equal(original.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.NotEqual(s.InstanceId, c.InstanceId);
        Assert.Same(copiedIcon.GetComponent<Counter>(), c.counter);
        Assert.Same(copiedIcon.Transform, c.target);
        Assert.Same(outside.SceneObject, c.other);
        // Lists are duplicated even where their elements are plain numbers, so original and copy
        // can change independently.
        Assert.NotSame(s.numbers, c.numbers);
        Assert.NotSame(s.onClick, c.onClick);
        Assert.Same(c.counter, c.onClick[0].Target);
        Assert.Same(outside, c.onClick[1].Target);
        Assert.Same(c, c.links[0]);

        // The suffix is appended on each copy, even when the source already has it.
        Assert.Equal("cell(Clone)(Clone)", EngineObject.Instantiate(copy).Name);
        // Instantiating through a component copies its whole object and returns the matching
        // component, placed under the given parent.
        var viaComponent = EngineObject.Instantiate(s, host.Runtime.FindObject("outside")!.Transform);
        Assert.Equal("cell(Clone)", viaComponent.Name);
        Assert.Same(outside.Transform, viaComponent.Transform.Parent);
    }

    [Fact]
    public void A_copy_runs_awake_after_its_whole_tree_exists_and_starts_next_frame()
    {
        var log = new List<string>();
        Probe.LogInto(host.Runtime, log);
        var original = new SceneObject("t");
        original.AddComponent<Probe>();
        var child = new SceneObject("k");
        child.AddComponent<Probe>();
        child.Transform.SetParent(original.Transform);
        // Lets the originals wake and start first; after the clear, the log holds only what the
        // copy does.
        host.RunFrame();
        log.Clear();
        EngineObject.Instantiate(original);
        // Each object gets Awake and then OnEnable, parent before child, and only the root's name
        // gains the suffix. The two Start calls wait for the next frame, so the check below skips
        // these four entries.
        Assert.Equal(["t(Clone).Awake", "t(Clone).OnEnable", "k.Awake", "k.OnEnable"], log);
        host.RunFrame();
        Assert.Equal(["t(Clone).Start", "k.Start"], log.Skip(4));
    }

    [Fact]
    public void Copying_through_a_component_returns_its_copy_when_an_earlier_component_was_destroyed_this_frame()
    {
        var o = new SceneObject("o");
        var gone = o.AddComponent<Probe>();
        var first = o.AddComponent<Counter>();
        var second = o.AddComponent<Counter>();
        second.LastArgument = "second";
        // No frame runs after this, so the copy is made in the same frame as the destruction. With
        // the Probe gone, the wanted Counter can no longer be matched by a plain position, and
        // "second" shows which one came back.
        EngineObject.Destroy(gone);

        var copy = EngineObject.Instantiate(second);
        Assert.Equal("second", copy.LastArgument);
        Assert.NotSame(second, copy);
        Assert.Equal(3, copy.SceneObject.ComponentCount);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(gone));
        Assert.Same(first, o.GetComponent<Counter>());
    }

    /// <summary>
    /// Each row holds the method, its arguments, whether the call succeeds, and the last argument
    /// the Counter should then hold. A call that fails leaves that text empty.
    /// </summary>
    public static TheoryData<string, object?[], bool, string> Calls => new()
    {
        { nameof(Counter.Ping), [], true, "" },
        { nameof(Counter.Say), ["x"], true, "x" },
        { nameof(Counter.Add), [1, 2], true, "3" },          // int converts to the float parameter
        { nameof(Counter.Add), ["1", 2.5f], true, "3.5" },   // so does a string of digits
        { nameof(Counter.Say), [], false, "" },              // wrong arity
        { nameof(Counter.Add), ["one", 2], false, "" },      // found, but the argument does not convert
        { "Missing", [], false, "" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_method_call_resolves_by_name_and_arguments_once_and_reports_a_miss_once(string method, object?[] args, bool found, string last)
    {
        var counter = new SceneObject("c").AddComponent<Counter>();
        var call = new MethodCall(counter, method, args);
        Assert.Equal(found, call.Invoke());
        // Invoked twice on purpose: a hit must run both times, giving two calls, while a miss must
        // be reported once and not again on the second try.
        Assert.Equal(found, call.Invoke());
        Assert.Equal(found ? 2 : 0, counter.Calls);
        Assert.Equal(last, counter.LastArgument);
        Assert.Equal(found ? 0 : 1, host.Reports.Count(r => r.Contains($"'{method}'", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_method_call_on_a_destroyed_target_does_nothing()
    {
        var counter = new SceneObject("c").AddComponent<Counter>();
        var call = new MethodCall(counter, nameof(Counter.Ping));
        // The object is destroyed after the call was made but before it was ever invoked, and no
        // frame runs in between, so the target must count as gone at once.
        EngineObject.Destroy(counter.SceneObject);
        Assert.False(call.Invoke());
        Assert.False(call.IsValid);
        Assert.Equal(0, counter.Calls);
    }

    [Fact]
    public void Send_message_reaches_every_component_that_has_the_method()
    {
        var o = new SceneObject("o");
        var a = o.AddComponent<Counter>();
        var b = o.AddComponent<Counter>();
        // Shares the object with the two Counters, and the messages must pass it without trouble.
        o.AddComponent<Probe>();
        o.SendMessage(nameof(Counter.Ping));
        o.SendMessage(nameof(Counter.Say), "hello");
        // Ping and Say each reached this Counter once, and the other one must have received Say's
        // argument too.
        Assert.Equal(2, a.Calls);
        Assert.Equal("hello", b.LastArgument);
    }
}
