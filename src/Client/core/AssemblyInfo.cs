using System.Runtime.CompilerServices;

// Tests reset the run-long singletons between cases.
[assembly: InternalsVisibleTo("Client.Tests")]
