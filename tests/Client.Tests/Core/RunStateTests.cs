/*
 * Checks that CSingleton and CSingletonMono resolve against the current EngineRuntime, and that
 * this choice travels with the execution context into threads and tasks. The tests create two
 * hosts, switch between their runtimes and compare the instances each one yields. Creating a host
 * makes its runtime current, so a client must be fetched before the next host is made.
 */
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.Core;

/// <summary>The client's run-long singletons belong to one runtime and follow it into the threads it starts.</summary>
public class RunStateTests
{
    /// <summary>
    /// Nested, so inside this class it hides the Marker of the same namespace.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Reads the client singleton on a new thread. With flow the thread inherits the caller's
    /// execution context at Start; without it, Start captures none.
    /// </summary>
    private static CClient ClientOnThread(bool flow)
    {
        CClient? seen = null;
        var thread = new Thread(() => seen = CSingleton<CClient>.Instance);
        if (flow)
        {
            thread.Start();
        }
        else
        {
            using (ExecutionContext.SuppressFlow())
                thread.Start();
        }
        // Join guarantees that the thread has assigned seen before it is read.
        thread.Join();
        return seen!;
    }

    [Fact]
    public async Task Two_runtimes_keep_their_own_singletons_and_their_threads_and_tasks_resolve_the_one_they_were_started_under()
    {
        HeadlessHost a = Singletons.FreshHost();
        CClient clientA = CSingleton<CClient>.Instance;
        Marker markerA = a.Runtime.CreateObjectWith<Marker>();
        HeadlessHost b = new();
        CClient clientB = CSingleton<CClient>.Instance;

        Assert.NotSame(clientA, clientB);
        // Enter switches the runtime only until the using block ends, after which b is current
        // again.
        using (a.Runtime.Enter())
        {
            Assert.Same(clientA, CSingleton<CClient>.Instance);
            Assert.Same(markerA, CSingletonMono<Marker>.Instance);
        }
        using (b.Runtime.Enter())
        {
            // The marker lives in a's runtime, and Instance only looks; it does not create one in
            // b.
            Assert.Null(CSingletonMono<Marker>.Instance);
        }

        // started while b is current: a thread, a task, and a task's continuation on another pool thread
        Assert.Same(clientB, ClientOnThread(flow: true));
        Assert.Same(clientB, await Task.Run(() => CSingleton<CClient>.Instance));
        Assert.Same(clientB, await Task.Run(async () =>
        {
            await Task.Delay(1).ConfigureAwait(false);
            return CSingleton<CClient>.Instance;
        }));

        // Unlike Enter, this switch stays, so the thread and the task below start under a.
        a.Runtime.MakeCurrent();
        Assert.Same(clientA, ClientOnThread(flow: true));
        Assert.Same(clientA, await Task.Run(() => CSingleton<CClient>.Instance));

        // a thread started without the context works for no runtime: it sees neither
        CClient outside = ClientOnThread(flow: false);
        Assert.NotSame(clientA, outside);
        Assert.NotSame(clientB, outside);
    }

    private sealed class TaskStarter : Component
    {
        public Task<CClient>? Started { get; private set; }

        /// <summary>
        /// Awake starts the task, so the task captures whichever runtime is current during Awake;
        /// the Yield makes it resolve the client in a continuation.
        /// </summary>
        protected override void Awake() => Started = Task.Run(async () =>
        {
            await Task.Yield();
            return CSingleton<CClient>.Instance;
        });
    }

    [Fact]
    public async Task A_task_a_component_starts_resolves_the_components_runtime_while_another_one_is_current()
    {
        HeadlessHost a = Singletons.FreshHost();
        CClient clientA = CSingleton<CClient>.Instance;
        HeadlessHost b = new();
        // b is current here, yet Awake must run under a, the runtime that owns the component, and
        // b must be current again afterwards.
        TaskStarter starter = a.Runtime.CreateObjectWith<TaskStarter>();
        Assert.Same(clientA, await starter.Started!);
        Assert.Same(b.Runtime, EngineRuntime.Current);
        Assert.NotSame(clientA, await Task.Run(() => CSingleton<CClient>.Instance));
    }

    [Fact]
    public void A_reset_gives_the_current_runtime_fresh_singletons()
    {
        _ = Singletons.FreshHost();
        CClient before = CSingleton<CClient>.Instance;
        Assert.Same(before, CSingleton<CClient>.Instance);
        Singletons.Reset();
        Assert.NotSame(before, CSingleton<CClient>.Instance);
    }
}
