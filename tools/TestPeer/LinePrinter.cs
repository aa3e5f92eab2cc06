using System.Collections.Concurrent;
using System.Globalization;

namespace Velmora.TestPeer;

/// <summary>
/// Prints lines on a thread of its own, so whoever hands it a line (the game loop) never waits for the
/// console: a console nobody reads fills its pipe and would stop the writer. Lines beyond what it holds
/// unprinted are counted, and the count printed when it catches up.
/// </summary>
public sealed class LinePrinter : IDisposable
{
    /// <summary>Lines held unprinted at most.</summary>
    public const int Held = 10_000;

    private readonly BlockingCollection<string> _lines = new(new ConcurrentQueue<string>(), Held);
    private readonly TextWriter _output;
    private readonly Thread _printer;
    private int _missed;

    public LinePrinter(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
        _printer = new Thread(Print) { IsBackground = true, Name = "TestPeer printer" };
        _printer.Start();
    }

    /// <summary>Queues a line and returns at once; when too many wait already (or the printer has stopped), the line is counted as missed.</summary>
    public void Add(string line)
    {
        try
        {
            if (_lines.TryAdd(line))
            {
                return;
            }
        }
        catch (InvalidOperationException)
        {
        }

        Interlocked.Increment(ref _missed);
    }

    private void Print()
    {
        try
        {
            foreach (string line in _lines.GetConsumingEnumerable())
            {
                _output.WriteLine(line);
                if (_lines.Count > 0)
                {
                    continue;
                }

                int missed = Interlocked.Exchange(ref _missed, 0);
                if (missed > 0)
                {
                    _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"TestPeer: {missed} line{(missed == 1 ? string.Empty : "s")} not printed: the console did not keep up"));
                }

                _output.Flush();
            }
        }
        catch (IOException)
        {
            // the console is gone: the lines go unprinted, the server goes on
        }
    }

    /// <summary>Prints what is held (waiting at most two seconds for the console), then stops.</summary>
    public void Dispose()
    {
        _lines.CompleteAdding();
        if (_printer.Join(TimeSpan.FromSeconds(2)))
        {
            _lines.Dispose();
        }
    }
}
