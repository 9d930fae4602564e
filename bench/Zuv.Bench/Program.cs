/*
 * Turns the command line into one benchmark run. A hidden command in first place is handed its
 * arguments and ends the program with its own exit code; otherwise pair names and a round count
 * are parsed and checked against the registry. The chosen pairs then go through one Runner, whose
 * results feed both the closing table and the exit code: 1 when a pair failed, 2 for a bare call
 * or an unknown name.
 */
using System.Reflection;

namespace Zuv.Bench;

/// <summary>
/// dotnet run -c Release --project bench/Zuv.Bench -- all | list | NAME... [--rounds N]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Has to come before the parsing below, which would take the command for a pair name.
        if (args.Length > 0 && Pairs.LargeFetch.Command == args[0]) return Pairs.LargeFetch.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && Pairs.HostileRun.Command == args[0]) return Pairs.HostileRun.Run(args.Skip(1).ToArray());

        int rounds = 7;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Without an integer after it, --rounds lands among the names: "--rounds x" is then
            // reported as two unknown pairs.
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n)) { rounds = n; i++; }
            else names.Add(args[i]);
        }
        var pairs = PairRegistry.All();
        if (names.Count == 0 || names.Contains("list"))
        {
            Console.WriteLine("Usage: dotnet run -c Release --project bench/Zuv.Bench -- all | NAME... [--rounds N]");
            Console.WriteLine();
            foreach (var p in pairs) Console.WriteLine($"{p.Name,-16} {p.Measures} (goal {p.Goal})");
            return names.Count == 0 ? 2 : 0;
        }

        var unknown = names.Where(n => n != "all" && pairs.All(p => p.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"No pair named {string.Join(", ", unknown)}. Pairs: {string.Join(", ", pairs.Select(p => p.Name))}");
            return 2;
        }
        // The order is the registry's, not the command line's, and a name given twice runs once.
        var chosen = names.Contains("all") ? pairs : pairs.Where(p => names.Contains(p.Name)).ToList();

        var config = typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "Configuration")?.Value;
        if (config != "Release") Console.WriteLine($"NOTE: built as {config}; figures are only meaningful from -c Release.");
        Console.WriteLine($"Machine: {Machine.Describe()}");
        Console.WriteLine($"Rounds: {Math.Max(Runner.MinRounds, rounds)} after a warm-up, project then baseline each round.");

        var runner = new Runner(rounds, Console.Out);
        var results = chosen.Select(runner.Run).ToList();
        runner.Summary(results);
        // Skipped pairs and missed goals leave the exit code at 0.
        return results.Any(r => r.Failed is not null) ? 1 : 0;
    }
}
