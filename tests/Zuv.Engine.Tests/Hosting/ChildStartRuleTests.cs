using System.Text.RegularExpressions;

namespace Zuv.Engine.Tests.Hosting;

/// <summary>
/// Every other program is started through ChildProcess, so each one has an argument list, a bound on its
/// wait and a kill at the end, in the program and in its tests and benchmarks alike: one hung child must
/// not hang the suite.
/// </summary>
public class ChildStartRuleTests
{
    static readonly Regex DirectStart = new(@"\bProcess\.Start\b|\bnew\s+Process\b|\bProcessStartInfo\b", RegexOptions.Compiled);
    // Text in quotes and after // is not code that runs (the cases below are such text).
    static readonly Regex NotCode = new(@"@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'|//.*$", RegexOptions.Compiled);

    static bool StartsDirectly(string line) => DirectStart.IsMatch(NotCode.Replace(line, "\"\""));
    static readonly string[] Trees = ["src", "tools", "tests", "bench"];
    const string TheOneWay = "src/Zuv.Engine/Hosting/ChildProcess.cs";

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zuv.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Zuv.sln above " + AppContext.BaseDirectory);
    }

    static IEnumerable<string> SourceFiles(string root) =>
        Trees.Select(t => Path.Combine(root, t)).Where(Directory.Exists)
            .SelectMany(t => Directory.EnumerateFiles(t, "*.cs", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part is "bin" or "obj"));

    [Fact]
    public void No_source_file_but_ChildProcess_starts_a_process_itself()
    {
        var root = RepositoryRoot();
        var files = SourceFiles(root).ToList();
        Assert.Contains(TheOneWay, files);
        var starts = files.Where(f => f != TheOneWay)
            .SelectMany(f => File.ReadLines(Path.Combine(root, f)).Select((line, i) => (f, line, i)))
            .Where(x => StartsDirectly(x.line))
            .Select(x => $"{x.f}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.True(starts.Count == 0, "processes started outside ChildProcess:\n" + string.Join('\n', starts));
    }

    [Theory]
    [InlineData("using var p = Process.Start(info)!;", true)]
    [InlineData("using var p = System.Diagnostics.Process.Start(\"x\");", true)]
    [InlineData("var p = new Process { StartInfo = psi };", true)]
    [InlineData("var psi = new ProcessStartInfo(exe);", true)]
    [InlineData("static void Use(ProcessStartInfo psi)", true)]
    [InlineData("using var child = ChildProcess.Start(\"ffmpeg\", args);", false)]
    [InlineData("using var p = Process.GetProcessById(pid);", false)]
    [InlineData("var c = new ProcessOptions();", false)]
    [InlineData("// Process.Start here would not be bounded", false)]
    [InlineData("Assert.Equal(\"new Process\", text); var p = new Process();", true)]
    [InlineData("var s = \"a \\\" Process.Start(x)\";", false)]
    [InlineData("var s = @\"a \"\" new ProcessStartInfo()\";", false)]
    public void The_rule_tells_a_direct_start_from_a_start_through_ChildProcess(string line, bool direct) =>
        Assert.Equal(direct, StartsDirectly(line));
}
