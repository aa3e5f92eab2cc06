using System.Globalization;
using System.Threading.Channels;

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

    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(Held) { SingleReader = true });
    private readonly TextWriter _output;
    private readonly Task _printing;
    private int _missed;

    public LinePrinter(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
        _printing = Task.Factory.StartNew(Print, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Queues a line and returns at once; when too many wait already, the line is counted as missed instead.</summary>
    public void Add(string line)
    {
        if (!_lines.Writer.TryWrite(line))
        {
            Interlocked.Increment(ref _missed);
        }
    }

    private async Task Print()
    {
        try
        {
            while (await _lines.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (_lines.Reader.TryRead(out string? line))
                {
                    _output.WriteLine(line);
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

    /// <summary>Prints what is held (waiting at most <paramref name="patience"/> for the console), then stops.</summary>
    public void Dispose() => Dispose(TimeSpan.FromSeconds(2));

    public void Dispose(TimeSpan patience)
    {
        _lines.Writer.TryComplete();
        _printing.Wait(patience);
    }
}
