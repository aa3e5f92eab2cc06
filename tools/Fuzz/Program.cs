/*
 * Runs the chosen fuzz targets one after another, prints a result line for each and saves the
 * input behind a finding. Arguments are read first, then the content folder and the target name
 * are checked, and only then is console output muted and each target given its own Runner with the
 * same seed. The exit code is 0 when the targets ran clean, 1 when any had a finding, and 2 when
 * the content or the target is missing.
 */
using System.Globalization;

namespace Velmora.Fuzz;

internal static class Program
{
    // Fuzz [target|all] [--inputs N] [--seed S] [--content out/content] [--findings folder]
    private static int Main(string[] args)
    {
        string which = "all", content = Path.Combine("out", "content"), findings = Path.Combine("out", "fuzz-findings");
        long inputs = 10_000;
        int seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--inputs": inputs = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--content": content = args[++i]; break;
                case "--findings": findings = args[++i]; break;
                // An unknown option lands here too and is later refused as a target name; of
                // several bare words the last one wins.
                default: which = args[i]; break;
            }
        }
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"Fuzz: no built content in {content} (build the solution first)");
            return 2;
        }
        var targets = Targets.All(content).Where(t => which == "all" || t.Name == which).ToList();
        if (targets.Count == 0)
        {
            Console.Error.WriteLine($"Fuzz: no target \"{which}\"; targets: {string.Join(", ", Targets.All(content).Select(t => t.Name))}");
            return 2;
        }
        TextWriter console = Console.Out;
        Console.SetOut(TextWriter.Null); // the readers' own chatter (the table loader logs each load)
        int failed = 0;
        foreach (FuzzTarget target in targets)
        {
            var runner = new Runner();
            FuzzResult r = runner.Run(target, seed, inputs);
            // The floor of 0.001 s keeps the rate finite when a target without seeds reports zero
            // time.
            console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Target,-12} {(r.Clean ? "clean" : "FOUND"),-6} {r.Inputs,10} inputs {r.Elapsed.TotalSeconds,8:0.0} s {r.Inputs / Math.Max(0.001, r.Elapsed.TotalSeconds),9:0} /s  peak {r.PeakWorkingSet >> 20} MB  allowed: {target.Allowed}"));
            if (!r.Clean)
            {
                failed++;
                Directory.CreateDirectory(findings);
                string file = Path.Combine(findings, $"{r.Target}-seed{seed}-{r.Inputs}.bin");
                // FindingInput is null when the target had no seeds; the file is then empty.
                File.WriteAllBytes(file, r.FindingInput ?? []);
                console.WriteLine($"  {r.Finding}\n  input: {file}");
            }
        }
        return failed == 0 ? 0 : 1;
    }
}
