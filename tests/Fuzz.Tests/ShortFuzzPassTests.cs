using Velmora.Fuzz;
using Velmora.Testing;

namespace Fuzz.Tests;

/// <summary>
/// A short pass of every fuzz target with a fixed seed, so a reader that starts letting a foreign
/// exception out, hanging or allocating without bound fails here first. Longer runs use the tool itself.
/// </summary>
public sealed class ShortFuzzPassTests
{
    private const int Seed = 11;
    private const int Inputs = 4000;

    private static string BuiltContent() => Repository.Content;

    public static TheoryData<string> Names() => [.. Targets.All(BuiltContent()).Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_short_fixed_seed_pass_finds_nothing(string name)
    {
        FuzzTarget target = Targets.All(BuiltContent()).Single(t => t.Name == name);
        Assert.NotEmpty(target.Seeds);
        FuzzResult result = new Runner().Run(target, Seed, Inputs);
        Assert.True(result.Clean, $"{name} after {result.Inputs} inputs: {result.Finding}\ninput (base64): {Convert.ToBase64String(result.FindingInput ?? [])}");
        Assert.Equal(Inputs, result.Inputs);
    }

    [Fact]
    public void The_runner_reports_an_exception_a_target_does_not_allow_with_the_input()
    {
        var target = new FuzzTarget("thrower", "nothing", false, () => [[1, 2, 3]], input =>
        {
            if (input.Length != 3)
                throw new FormatException("mutated");
        });
        FuzzResult result = new Runner().Run(target, Seed, 100);
        Assert.False(result.Clean);
        Assert.StartsWith("System.FormatException: mutated", result.Finding, StringComparison.Ordinal);
        Assert.NotNull(result.FindingInput);
        Assert.NotEqual(3, result.FindingInput!.Length);
    }
}
