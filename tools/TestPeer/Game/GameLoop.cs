using System.Collections.Concurrent;

namespace Velmora.TestPeer.Game;

/// <summary>
/// The peer's one game logic: every decoded message and every session event runs one at a time, in
/// arrival order, so server behaviour needs no locks of its own. Work runs on the loop's thread, or, when
/// nothing is queued or running, on the connection's thread that brought it (<see cref="TryEnter"/>), which
/// saves a call the wake-up of a second thread; a gate held around every piece of work keeps it one at a time.
/// </summary>
public sealed class GameLoop : IDisposable
{
    private readonly BlockingCollection<Action> _work = new(new ConcurrentQueue<Action>());
    private readonly Thread _thread;
    private readonly Action<Exception> _onError;
    private readonly Lock _gate = new();

    // work posted and not yet done: the loop is idle at 0
    private int _outstanding;
    private volatile bool _stopping;

    public GameLoop(Action<Exception> onError)
    {
        _onError = onError;
        _thread = new Thread(Run) { IsBackground = true, Name = "TestPeer game loop" };
        _thread.Start();
    }

    /// <summary>True on the thread running the loop's work right now (the loop's own, or one that entered it).</summary>
    public bool IsLoopThread => _gate.IsHeldByCurrentThread;

    /// <summary>Run on the loop each time its queue has run dry (after the last work item queued).</summary>
    public Action? Idle { get; set; }

    /// <summary>Queues work for the loop; ignored once the loop is stopping.</summary>
    public void Post(Action work)
    {
        Interlocked.Increment(ref _outstanding);
        try
        {
            _work.Add(work);
        }
        catch (InvalidOperationException)
        {
            Interlocked.Decrement(ref _outstanding);
        }
    }

    /// <summary>
    /// Takes the loop for the calling thread when it is free and nothing is queued, so work can run here at once in
    /// its turn; false when the loop is busy (post instead). Give it back with <see cref="Exit"/>.
    /// </summary>
    public bool TryEnter()
    {
        if (_stopping || Volatile.Read(ref _outstanding) != 0 || !_gate.TryEnter())
        {
            return false;
        }

        if (Volatile.Read(ref _outstanding) == 0 && !_stopping)
        {
            return true;
        }

        _gate.Exit();
        return false;
    }

    /// <summary>While entered: true when nothing was posted meanwhile, so work may still run here without passing it.</summary>
    public bool IsDry => Volatile.Read(ref _outstanding) == 0;

    /// <summary>Runs work on the entered thread, reporting what it throws as the loop does.</summary>
    public void RunHere<TState>(Action<TState> work, TState state)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            work(state);
        }
#pragma warning disable CA1031 // see Run
        catch (Exception e)
#pragma warning restore CA1031
        {
            Report(e);
        }
    }

    /// <summary>Gives the loop back, after its idle work when nothing was posted meanwhile.</summary>
    public void Exit()
    {
        if (Volatile.Read(ref _outstanding) == 0)
        {
            RunIdle();
        }

        _gate.Exit();
    }

    /// <summary>Runs <paramref name="work"/> on the loop and waits for it (at most <paramref name="timeout"/>).</summary>
    public T Invoke<T>(Func<T> work, TimeSpan timeout)
    {
        if (IsLoopThread)
        {
            return work();
        }

        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // the caller waits, so the work runs as the caller would (a client in the same process reads its own state)
        ExecutionContext? caller = ExecutionContext.Capture();
        Post(() =>
        {
            try
            {
                T result = default!;
                if (caller is null)
                {
                    result = work();
                }
                else
                {
                    ExecutionContext.Run(caller, _ => result = work(), null);
                }
                done.SetResult(result);
            }
#pragma warning disable CA1031 // handed to the waiting caller
            catch (Exception e)
#pragma warning restore CA1031
            {
                done.SetException(e);
            }
        });
        if (!done.Task.Wait(timeout))
        {
            throw new TimeoutException("the peer's game loop did not answer in time");
        }

        return done.Task.Result;
    }

    private void Run()
    {
        try
        {
            while (Next(out Action? work))
            {
                lock (_gate)
                {
                    try
                    {
                        work();
                    }
#pragma warning disable CA1031 // one bad handler must not stop the peer
                    catch (Exception e)
#pragma warning restore CA1031
                    {
                        Report(e);
                    }

                    if (Interlocked.Decrement(ref _outstanding) == 0)
                    {
                        RunIdle();
                    }
                }
            }
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void RunIdle()
    {
        try
        {
            Idle?.Invoke();
        }
#pragma warning disable CA1031 // see Run
        catch (Exception e)
#pragma warning restore CA1031
        {
            Report(e);
        }
    }

    // The error handler is outside code too (it raises the peer's log event): if it throws as well,
    // both go to stderr rather than ending the thread and with it the process.
    private void Report(Exception e)
    {
        try
        {
            _onError(e);
        }
#pragma warning disable CA1031 // see above
        catch (Exception inner)
#pragma warning restore CA1031
        {
            Console.Error.WriteLine($"TestPeer game loop: {e}\nwhile reporting it: {inner}");
        }
    }

    /// <summary>
    /// The next work item; spins briefly before blocking, so a call answered at once does not pay
    /// for putting this thread to sleep and waking it again.
    /// </summary>
    private bool Next([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Action? work)
    {
        var spin = new SpinWait();
        for (int i = 0; i < SpinRounds; i++)
        {
            if (_work.TryTake(out work))
            {
                return true;
            }

            if (_work.IsCompleted)
            {
                return false;
            }

            spin.SpinOnce(sleep1Threshold: -1);
        }

        try
        {
            work = _work.Take();
            return true;
        }
        catch (InvalidOperationException)
        {
            work = null;
            return false;
        }
    }

    private const int SpinRounds = 200;

    public void Dispose()
    {
        _stopping = true;
        _work.CompleteAdding();
        if (!IsLoopThread && Thread.CurrentThread != _thread)
        {
            _thread.Join(TimeSpan.FromSeconds(2));
        }

        _work.Dispose();
    }
}
