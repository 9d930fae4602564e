using System.Reflection;

namespace Zuv.Bench;

/// <summary>
/// One benchmark: the project's way of doing something beside the bare tool a user would otherwise
/// reach for. Each run returns a cost (lower is better) in the same unit on both sides; the runner
/// interleaves the runs and reports project ÷ baseline. A pair that holds a window or a server
/// implements <see cref="IDisposable"/> and is disposed after its rounds.
/// </summary>
public interface IPair
{
    /// <summary>The name given on the command line ("ui-1000").</summary>
    string Name { get; }
    /// <summary>What the figure is, one line ("frame time, 1,000 textured quads, scene vs bare raylib loop").</summary>
    string Measures { get; }
    /// <summary>The goal as people read it ("≤ 1.15×").</summary>
    string Goal { get; }
    /// <summary>The largest median ratio that meets the goal; null when the goal is not a ratio.</summary>
    double? GoalRatio => null;
    /// <summary>Why the pair cannot run here (no display, a missing tool), or null.</summary>
    string? SkipReason => null;
    /// <summary>What <see cref="RunBaseline"/> is, in the printed rounds and table ("baseline").</summary>
    string BaselineName => "baseline";
    /// <summary>Further baselines run in every round after the first one, each reported as its own
    /// ratio; the goal is judged against <see cref="RunBaseline"/> only.</summary>
    IReadOnlyList<Side> OtherBaselines => [];

    Figure RunProject();
    Figure RunBaseline();
}

/// <summary>A further baseline of a pair: its name and one run of it.</summary>
public sealed record Side(string Name, Func<Figure> Run);

/// <summary>A measured cost with its unit, and side figures reported as medians beside it (allocations).</summary>
public sealed record Figure(double Value, string Unit)
{
    public IReadOnlyList<Extra> Extras { get; init; } = [];
}

/// <summary>A side figure; <paramref name="ProjectMax"/>, when set, is the most the project's median may be to meet the goal.</summary>
public sealed record Extra(string Name, double Value, string Unit, double? ProjectMax = null);

/// <summary>Every pair in this assembly: concrete classes implementing <see cref="IPair"/> with a public parameterless constructor.</summary>
public static class PairRegistry
{
    public static IReadOnlyList<Type> PairTypes { get; } = typeof(PairRegistry).Assembly.GetTypes()
        .Where(t => typeof(IPair).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) != null)
        .ToArray();

    /// <summary>Makes every pair, in the order of their names (cheap: pairs open windows and servers on their first run).</summary>
    public static List<IPair> All() => PairTypes.Select(t => (IPair)Activator.CreateInstance(t)!)
        .OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
}
