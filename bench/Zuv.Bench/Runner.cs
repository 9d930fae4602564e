/*
 * Measures a project side against its baselines and reports how they compare. Runner.Run takes a
 * pair through a warm-up and the timed rounds, reduces the figures to medians and per-round ratios
 * in a PairResult, and always disposes a pair it has begun to run. PairResult.GoalMet judges those
 * numbers, and Summary later prints the collected results as one table. A skipped or failed pair
 * also yields a PairResult, with NaN figures, so callers must look at Skipped and Failed before
 * they use the numbers.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zuv.Bench;

/// <summary>The figures of one pair after its rounds.</summary>
public sealed record PairResult(IPair Pair, string? Skipped, string? Failed,
    double Project, double Baseline, string Unit, double MedianRatio, double MinRatio,
    IReadOnlyList<(string Name, string Unit, double Project, double Baseline, double? ProjectMax)> Extras)
{
    /// <summary>The pair's further baselines: each one's median and the project's ratios to it.</summary>
    public IReadOnlyList<OtherResult> Others { get; init; } = [];

    /// <summary>
    /// Null means there is nothing to judge: the pair did not run, or it has neither a goal ratio
    /// nor a limited extra.
    /// </summary>
    public bool? GoalMet
    {
        get
        {
            if (Skipped is not null || Failed is not null) return null;
            // A NaN ratio compares as false, so a pair whose ratios could not be formed counts as
            // not met.
            bool? met = Pair.GoalRatio is { } g ? MedianRatio <= g : null;
            // Each limit can only turn the verdict down, but it also creates one where no ratio
            // goal exists. UiSprites100 has no GoalRatio: met starts as null, and 0.4 B per frame
            // against the limit of 1 makes it true, while 3 B makes it false.
            foreach (var e in Extras)
                if (e.ProjectMax is { } max) met = (met ?? true) && e.Project <= max;
            return met;
        }
    }
}

/// <summary>A further baseline's median and the project's median and minimum ratio to it, round by round.</summary>
public sealed record OtherResult(string Name, double Baseline, double MedianRatio, double MinRatio);

/// <summary>
/// Runs pairs interleaved: a warm-up of each side, then rounds of project then baseline, so that a
/// slow spell of the machine falls on both sides alike. Reports medians and the minimum ratio.
/// </summary>
public sealed class Runner
{
    public const int MinRounds = 5;
    readonly int _rounds;
    readonly TextWriter _out;

    public Runner(int rounds, TextWriter output)
    {
        // A smaller request is raised, not refused: 2 rounds become 5.
        _rounds = Math.Max(MinRounds, rounds);
        _out = output;
    }

    public PairResult Run(IPair pair)
    {
        _out.WriteLine();
        _out.WriteLine($"== {pair.Name}: {pair.Measures} (goal {pair.Goal})");
        // A skipped pair returns before the try, so it is neither run nor disposed.
        if (pair.SkipReason is { } why)
        {
            _out.WriteLine($"SKIP {pair.Name}: {why}");
            return Empty(pair, skipped: why, failed: null);
        }
        try
        {
            var others = pair.OtherBaselines;
            // Warm-up: these figures are thrown away. One-time work falls here instead of in round
            // 1, such as StartupPair publishing its programs or UiSpritesPair opening its window.
            Settle();
            pair.RunProject();
            pair.RunBaseline();
            foreach (var side in others) side.Run();
            var project = new List<Figure>();
            var baseline = new List<Figure>();
            // other[i] belongs to others[i] and gets one figure per round, so it lines up with
            // project by index when the ratios are zipped.
            var other = others.Select(_ => new List<Figure>()).ToArray();
            for (int round = 1; round <= _rounds; round++)
            {
                Settle();
                var a = pair.RunProject();
                Settle();
                var b = pair.RunBaseline();
                // A ratio of different units would mean nothing; the exception lands in the catch
                // below and fails the pair.
                SameUnit(a, b);
                project.Add(a); baseline.Add(b);
                var line = F($"  round {round}: project {a.Value:0.###} {a.Unit}, {pair.BaselineName} {b.Value:0.###} {b.Unit}, ratio {Ratio(a.Value, b.Value):0.000}");
                for (int i = 0; i < others.Count; i++)
                {
                    Settle();
                    var c = others[i].Run();
                    SameUnit(a, c);
                    other[i].Add(c);
                    line += F($"; {others[i].Name} {c.Value:0.###} {c.Unit}, ratio {Ratio(a.Value, c.Value):0.000}");
                }
                _out.WriteLine(line);
            }
            // Ratios are formed within a round and only then reduced, so a slow round weighs on
            // both of its sides. With project 10, 20, 12 and baseline 10, 10, 8 the ratios are 1,
            // 2 and 1.5, median 1.5, where dividing the medians would give 12 / 10 = 1.2.
            var ratios = project.Zip(baseline, (a, b) => Ratio(a.Value, b.Value)).ToList();
            // The names come from the project's first round, so an extra that just the baseline
            // reports is not listed. A side that lacks one in some round contributes NaN, which
            // Median drops; lacking it in all rounds shows as NaN.
            var extras = project[0].Extras.Select(e => (e.Name, e.Unit,
                Median(project.Select(f => f.Extras.FirstOrDefault(x => x.Name == e.Name)?.Value ?? double.NaN)),
                Median(baseline.Select(f => f.Extras.FirstOrDefault(x => x.Name == e.Name)?.Value ?? double.NaN)),
                e.ProjectMax)).ToList();
            var result = new PairResult(pair, null, null,
                Median(project.Select(f => f.Value)), Median(baseline.Select(f => f.Value)), project[0].Unit,
                Median(ratios), ratios.Min(), extras)
            {
                Others = others.Select((side, i) =>
                {
                    var r = project.Zip(other[i], (a, c) => Ratio(a.Value, c.Value)).ToList();
                    return new OtherResult(side.Name, Median(other[i].Select(f => f.Value)), Median(r), r.Min());
                }).ToList(),
            };
            _out.WriteLine(F($"{pair.Name}: project {result.Project:0.###} {result.Unit}, {pair.BaselineName} {result.Baseline:0.###} {result.Unit}, ratio median {result.MedianRatio:0.000}×, min {result.MinRatio:0.000}×{GoalText(result)}"));
            foreach (var o in result.Others)
                _out.WriteLine(F($"{pair.Name}: beside it {o.Name} {o.Baseline:0.###} {result.Unit}, ratio median {o.MedianRatio:0.000}×, min {o.MinRatio:0.000}×"));
            foreach (var (name, unit, p, b, max) in extras)
                _out.WriteLine(F($"{pair.Name}: {name}: project {p:0.###} {unit}, {pair.BaselineName} {b:0.###} {unit} (medians){(max is { } m ? p <= m ? $" (at most {m:0.###}: met)" : $" (at most {m:0.###}: NOT met)" : "")}"));
            return result;
        }
        catch (Exception e)
        {
            // The exception ends this pair alone: it becomes a failed result, the next pairs still
            // run, and Main returns 1 for it.
            _out.WriteLine($"FAIL {pair.Name}: {e.GetType().Name}: {e.Message}");
            return Empty(pair, skipped: null, failed: e.Message);
        }
        finally
        {
            (pair as IDisposable)?.Dispose();
        }
    }

    static string GoalText(PairResult r) => r.GoalMet switch
    {
        true => $" (goal {r.Pair.Goal}: met)",
        false => $" (goal {r.Pair.Goal}: NOT met)",
        null => "",
    };

    static PairResult Empty(IPair pair, string? skipped, string? failed)
        => new(pair, skipped, failed, double.NaN, double.NaN, "", double.NaN, double.NaN, []);

    /// <summary>Lets the last side's garbage go before the next one is timed.</summary>
    static void Settle()
    {
        // The first collection finds the unreachable objects that have finalizers, the wait lets
        // those run, and the second frees the memory they were still holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// A baseline of zero gives NaN instead of infinity. Median leaves such a round out, but Min
    /// does not: one NaN ratio makes the reported minimum NaN.
    /// </summary>
    static double Ratio(double a, double b) => b > 0 ? a / b : double.NaN;

    static void SameUnit(Figure a, Figure b)
    {
        if (a.Unit != b.Unit) throw new InvalidOperationException($"The sides report different units: {a.Unit} and {b.Unit}.");
    }

    public static double Median(IEnumerable<double> values)
    {
        // NaN has no useful place in a sorted list, so it is removed before the middle is taken.
        var v = values.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        // Odd counts take the middle value, even ones the mean of the middle two: 1, 2, 3, 4 gives
        // (v[1] + v[2]) / 2 = 2.5.
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The closing table, in Markdown so it can go into the README as it stands.</summary>
    public void Summary(IReadOnlyList<PairResult> results)
    {
        _out.WriteLine();
        _out.WriteLine($"Machine: {Machine.Describe()}");
        _out.WriteLine();
        _out.WriteLine("| pair | project | baseline | ratio (median) | ratio (min) | goal |");
        _out.WriteLine("|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            // Rows without figures still fill six cells, or the Markdown columns would shift.
            if (r.Skipped is not null) { _out.WriteLine($"| {r.Pair.Name} | skipped: {r.Skipped} | | | | {r.Pair.Goal} |"); continue; }
            if (r.Failed is not null) { _out.WriteLine($"| {r.Pair.Name} | failed: {r.Failed} | | | | {r.Pair.Goal} |"); continue; }
            var goal = r.GoalMet switch { true => $"{r.Pair.Goal} met", false => $"{r.Pair.Goal} not met", _ => r.Pair.Goal };
            // With further baselines the pair takes several rows, so the main one has to name its
            // baseline too.
            var vs = r.Others.Count > 0 ? " vs " + r.Pair.BaselineName : "";
            _out.WriteLine(F($"| {r.Pair.Name}{vs} | {r.Project:0.###} {r.Unit} | {r.Baseline:0.###} {r.Unit} | {r.MedianRatio:0.00}× | {r.MinRatio:0.00}× | {goal} |"));
            foreach (var o in r.Others)
                _out.WriteLine(F($"| {r.Pair.Name} vs {o.Name} | {r.Project:0.###} {r.Unit} | {o.Baseline:0.###} {r.Unit} | {o.MedianRatio:0.00}× | {o.MinRatio:0.00}× | |"));
            foreach (var (name, unit, p, b, _) in r.Extras)
                _out.WriteLine(F($"| {r.Pair.Name}: {name} | {p:0.###} {unit} | {b:0.###} {unit} | | | |"));
        }
    }

    /// <summary>
    /// Takes a FormattableString so that the culture can still be chosen: a figure prints as 1.234
    /// even where the system writes a decimal comma.
    /// </summary>
    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the figures were taken on, printed with them.</summary>
public static class Machine
{
    public static string Describe()
    {
        string cpu = "unknown CPU";
        try
        {
            // Splits at the first colon only, so a model name containing colons stays whole. Where
            // no line matches, or the file is missing or unreadable, "unknown CPU" stays.
            cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? cpu;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var gl = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? ", software GL" : "";
        return $"{cpu}, {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}{gl}";
    }
}

/// <summary>Wall time of one action in milliseconds.</summary>
public static class Clock
{
    /// <summary>
    /// Times a single call without a warm-up, so whatever that call compiles or loads on first use
    /// counts in the figure.
    /// </summary>
    public static double Ms(Action action)
    {
        var sw = Stopwatch.StartNew();
        action();
        return sw.Elapsed.TotalMilliseconds;
    }
}
