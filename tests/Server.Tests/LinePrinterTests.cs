using Velmora.TestPeer;

namespace Server.Tests;

public sealed class LinePrinterTests
{
    /// <summary>A console whose reader has stopped: every write waits until the gate opens.</summary>
    private sealed class StalledConsole : StringWriter
    {
        public readonly ManualResetEventSlim Gate = new();

        public override void WriteLine(string? value)
        {
            Gate.Wait();
            base.WriteLine(value);
        }
    }

    [Fact]
    public void Lines_are_taken_at_once_while_the_console_is_stalled_and_those_it_could_not_hold_are_counted()
    {
        using var console = new StalledConsole();
        using (var printer = new LinePrinter(console))
        {
            // taking every line returns although nothing can be printed; the test would hang here otherwise
            int total = LinePrinter.Held + 500;
            for (int i = 0; i < total; i++)
            {
                printer.Add($"line {i}");
            }

            console.Gate.Set();
        }

        string[] printed = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        string missed = Assert.Single(printed, l => l.Contains("not printed", StringComparison.Ordinal));
        int missedCount = int.Parse(missed.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        string[] lines = [.. printed.Where(l => l != missed)];

        // the first line may be in the writer's hands already when the queue fills, so one more than it holds can be printed
        Assert.Equal(LinePrinter.Held + 500, lines.Length + missedCount);
        Assert.InRange(lines.Length, LinePrinter.Held, LinePrinter.Held + 1);
        Assert.Equal(Enumerable.Range(0, lines.Length).Select(i => $"line {i}"), lines);
    }
}
