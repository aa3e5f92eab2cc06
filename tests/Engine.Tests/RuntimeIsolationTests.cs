/*
 * Runs two runtimes side by side and checks that bundles, clicks, scenes and RunState values of
 * one do not show in the other. Static members such as AssetBundle.AllLoaded, UIButton.Current and
 * SceneObject.Find answer for the current runtime, which flows along to threads started under it;
 * Enter switches it for the length of a scope, MakeCurrent without one. The second class has
 * threads race for the same RunState values to check that a runtime makes one of each type.
 */
using System.Numerics;
using System.Text;
using Velmora.Engine.Bundles;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

/// <summary>Two headless runtimes in one process keep their bundles, widgets and scenes apart.</summary>
public class RuntimeIsolationTests
{
    private static byte[] Bundle(string name)
    {
        var writer = new BundleWriter(name);
        writer.Add("assets/resources/streaming/item.bytes", AssetKind.Text, [1, 2, 3]);
        return writer.ToBytes();
    }

    /// <summary>Notes, on its click, which button each runtime calls current and which runtime the code runs in.</summary>
    private sealed class Watcher : Component
    {
        public EngineRuntime? Other { get; set; }
        public List<string> Seen { get; } = new();

        public void fn_click()
        {
            // Reads the static Current as runtime r sees it; the scope ends on return, so the
            // own-or-other check below runs in the runtime that raised the click.
            string Peek(EngineRuntime r)
            {
                using var scope = r.Enter();
                return UIButton.Current?.Name ?? "none";
            }
            Seen.Add($"{Peek(Runtime)}/{Peek(Other!)}/{(EngineRuntime.Current == Runtime ? "own" : "other")}");
        }
    }

    [Fact]
    public void Bundles_of_one_name_load_in_each_runtime_and_unload_apart()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        AssetBundle? inA = a.Runtime.Bundles.LoadFromMemory(Bundle("shared"));
        AssetBundle? inB = b.Runtime.Bundles.LoadFromMemory(Bundle("shared"));
        Assert.NotNull(inA);
        Assert.NotNull(inB);
        // The name is what clashes: the bytes are fresh, yet a second load in the same runtime
        // gives null.
        Assert.Null(a.Runtime.Bundles.LoadFromMemory(Bundle("shared")));
        Assert.Same(inA, Assert.Single(a.Runtime.Bundles.All));
        Assert.Same(inB, Assert.Single(b.Runtime.Bundles.All));

        // the static face answers for the runtime it runs in
        using (a.Runtime.Enter())
            Assert.Same(inA, Assert.Single(AssetBundle.AllLoaded));
        using (b.Runtime.Enter())
        {
            Assert.Same(inB, Assert.Single(AssetBundle.AllLoaded));
            AssetBundle.UnloadAll(false);
        }
        Assert.True(inB.IsUnloaded);
        Assert.False(inA.IsUnloaded);
        Assert.Equal(0, b.Runtime.Bundles.Count);
        Assert.Same(inA, a.Runtime.Bundles.Find("shared"));
        // Unloading frees the name, so the load that gave null above now succeeds.
        inA.Unload(false);
        Assert.NotNull(a.Runtime.Bundles.LoadFromMemory(Bundle("shared")));
    }

    [Fact]
    public void A_click_sees_only_its_own_runtime_current_button()
    {
        var one = new UIScene();
        var two = new UIScene();
        var watchers = new List<Watcher>();
        foreach (var (scene, other, name) in new[] { (one, two, "one_btn"), (two, one, "two_btn") })
        {
            // Panel and Button are static and take no runtime, so the one they build in has to be
            // made current first.
            scene.Runtime.MakeCurrent();
            var panel = UIScene.Panel("panel", 0);
            UIButton button = UIScene.Button(name, panel.SceneObject);
            var watcher = button.SceneObject.AddComponent<Watcher>();
            watcher.Other = other.Runtime;
            button.OnClickList.Add(new MethodCall(watcher, nameof(Watcher.fn_click)));
            watchers.Add(watcher);
        }
        // the second runtime was made current last; the first one's frame and its click still run in the first
        one.Tap(Vector2.Zero);
        two.Tap(Vector2.Zero);
        Assert.Equal(["one_btn/none/own"], watchers[0].Seen);
        Assert.Equal(["two_btn/none/own"], watchers[1].Seen);
        using (one.Runtime.Enter())
            Assert.Null(UIButton.Current);
    }

    [Fact]
    public void Scenes_load_in_their_own_runtime()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        a.Runtime.Scenes.Register("Stage", rt => new SceneObject(rt, "stage_root"));
        Assert.False(b.Runtime.Scenes.Exists("Stage"));
        a.LoadScene("Stage");
        b.RunFrame();
        Assert.Equal("Stage", a.Runtime.Scenes.ActiveScene.Name);
        Assert.NotEqual("Stage", b.Runtime.Scenes.ActiveScene.Name);
        Assert.NotNull(a.Runtime.FindObject("stage_root"));
        Assert.Null(b.Runtime.FindObject("stage_root"));
        // b was made last and is the current runtime here, so the static Find on the next line
        // looks in b and misses the object that a holds.
        Assert.Same(b.Runtime, EngineRuntime.Current);
        Assert.Null(SceneObject.Find("stage_root"));
    }

    [Fact]
    public void A_thread_without_a_runtime_has_none_even_when_others_exist()
    {
        var host = new HeadlessHost();
        host.RunFrame();
        // Starts out non-null, so that a null afterwards shows the thread really ran and found no
        // runtime.
        EngineRuntime? seen = host.Runtime;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            seen = EngineRuntime.CurrentOrNull;
            error = Record.Exception(() => EngineRuntime.Current);
        });
        // a thread started under a runtime works for it; one started without the context does not
        using (ExecutionContext.SuppressFlow())
            thread.Start();
        thread.Join();
        Assert.Null(seen);
        Assert.IsType<InvalidOperationException>(error);
        Assert.Same(host.Runtime, EngineRuntime.Current);
    }
}

/// <summary>Run-long values kept per runtime.</summary>
public class RunStateTests
{
    /// <summary>
    /// Counts its instances for the whole process, so a test compares with an earlier reading; the
    /// constructor may run on several threads, hence the interlocked increment.
    /// </summary>
    private sealed class Counter
    {
        private static int s_made;

        public Counter() => Interlocked.Increment(ref s_made);

        public static int Made => Volatile.Read(ref s_made);
    }

    // more types than a new store has slots, so the store grows while others read it
    private sealed class S0 { } private sealed class S1 { } private sealed class S2 { } private sealed class S3 { }
    private sealed class S4 { } private sealed class S5 { } private sealed class S6 { } private sealed class S7 { }
    private sealed class S8 { } private sealed class S9 { } private sealed class S10 { } private sealed class S11 { }
    private sealed class S12 { } private sealed class S13 { } private sealed class S14 { } private sealed class S15 { }
    private sealed class S16 { } private sealed class S17 { }

    /// <summary>
    /// The order is fixed, so two results can be compared index by index, with S0 at index 0 and
    /// Counter at the end. Value creates what the current runtime does not have yet.
    /// </summary>
    private static object[] All() =>
    [
        RunState<S0>.Value, RunState<S1>.Value, RunState<S2>.Value, RunState<S3>.Value, RunState<S4>.Value,
        RunState<S5>.Value, RunState<S6>.Value, RunState<S7>.Value, RunState<S8>.Value, RunState<S9>.Value,
        RunState<S10>.Value, RunState<S11>.Value, RunState<S12>.Value, RunState<S13>.Value, RunState<S14>.Value,
        RunState<S15>.Value, RunState<S16>.Value, RunState<S17>.Value, RunState<Counter>.Value,
    ];

    [Fact]
    public void Threads_racing_for_a_runtimes_values_get_one_of_each_and_another_runtime_its_own()
    {
        var a = new HeadlessHost();
        int madeBefore = Counter.Made;
        var seen = new object[8][];
        // The barrier holds the eight threads until the last one arrives, so that their first
        // accesses overlap.
        using (var start = new Barrier(seen.Length))
        {
            // The context flows into these threads, so they work for a; i is a lambda parameter,
            // so each thread fills its own slot.
            var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                seen[i] = All();
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }
        // Each thread must hold the very objects the first one got; a race that handed out a
        // second instance fails here.
        for (int i = 1; i < seen.Length; i++)
            Assert.Equal(seen[0], seen[i], ReferenceEqualityComparer.Instance);
        // One instance for eight threads: a duplicate that was built and then thrown away would
        // fail here too.
        Assert.Equal(madeBefore + 1, Counter.Made);
        Assert.Equal(seen[0], All(), ReferenceEqualityComparer.Instance);

        // The new host's runtime becomes the current one, so All now reads b without entering it.
        var b = new HeadlessHost();
        object[] inB = All();
        Assert.All(inB, (value, i) => Assert.NotSame(seen[0][i], value));
        using (a.Runtime.Enter())
            Assert.Equal(seen[0], All(), ReferenceEqualityComparer.Instance);
        Assert.Same(inB[0], RunState<S0>.In(b.Runtime));

        // Clearing drops b's values, so the next access makes a new S0, while a keeps its own.
        b.Runtime.State.Clear();
        Assert.NotSame(inB[0], RunState<S0>.Value);
        Assert.Same(seen[0][0], RunState<S0>.In(a.Runtime));
    }
}
