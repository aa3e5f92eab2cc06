using System.Runtime.CompilerServices;

// Tests reset the run-long singletons between cases and feed the touch tracker directly; so do the benchmarks.
[assembly: InternalsVisibleTo("Client.Tests")]
[assembly: InternalsVisibleTo("Bench")]
[assembly: InternalsVisibleTo("EndToEnd")]
[assembly: InternalsVisibleTo("Engine.Desktop.Tests")]
