/*
 * Proves that the test project builds and that its assembly loads under the runner.
 */
namespace EndToEnd.Tests;

public class BuildSanityTests
{
    [Fact]
    public void Assembly_loads() => Assert.NotNull(typeof(BuildSanityTests).Assembly);
}
