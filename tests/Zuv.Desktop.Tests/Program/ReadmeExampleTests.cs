using Zuv.Desktop.Tests.Window;
using Zuv.Engine.Graphics;

namespace Zuv.Desktop.Tests.Program;

/// <summary>
/// The README's scripted run of the demo, taken from the README as it stands and run by the shell in a
/// fresh home, so a data folder left by an earlier run cannot help it: it must reach the poster's content.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReadmeExampleTests : IDisposable
{
    // What the README's commands write into; the test puts its own folder in its place.
    const string ExampleFolder = "/tmp/zuv-try";
    const string RunPrefix = "dotnet run --project src/Zuv.Desktop -c Release --";

    readonly string _dir = Directory.CreateTempSubdirectory("zuv-readme-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zuv.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Zuv.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>The shell lines of the README's example: the code block holding the scripted run, or the run
    /// alone where it is written inline.</summary>
    static string[] Example()
    {
        var lines = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md"));
        int at = Array.FindIndex(lines, l => l.Contains(RunPrefix, StringComparison.Ordinal) && l.Contains("--Zuv:LookAt=", StringComparison.Ordinal));
        Assert.True(at >= 0, "the README has no scripted run with LookAt");
        if (!lines[at].StartsWith("    ", StringComparison.Ordinal))
        {
            var line = lines[at];
            int start = line.IndexOf(RunPrefix, StringComparison.Ordinal);
            int end = line.IndexOf('`', start);
            return [end < 0 ? line[start..] : line[start..end]];
        }
        int first = at, last = at;
        while (first > 0 && lines[first - 1].StartsWith("    ", StringComparison.Ordinal)) first--;
        while (last + 1 < lines.Length && lines[last + 1].StartsWith("    ", StringComparison.Ordinal)) last++;
        return lines[first..(last + 1)].Select(l => l.Trim()).ToArray();
    }

    [WindowFact]
    public void The_scripted_run_of_the_README_reaches_the_posters_content_from_a_fresh_data_folder()
    {
        WindowGuard.RequireDisplay();
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        var folder = Path.Combine(_dir, "try");
        // As written, with the built program for `dotnet run` (the test does not build the release again).
        var script = string.Join('\n', Example().Select(l => l
            .Replace(RunPrefix, "\"" + ProgramProcess.Path + "\"", StringComparison.Ordinal)
            .Replace(ExampleFolder, folder, StringComparison.Ordinal)));
        var options = ProgramProcess.Options(new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"),
            ["XDG_PICTURES_DIR"] = Path.Combine(home, "Pictures"),
        });
        var run = ProgramProcess.Run("bash", ["-e", "-c", script], TimeSpan.FromSeconds(90), options);
        Assert.True(run.ExitCode == 0, script + "\n" + run.Out + run.Err);

        var log = Directory.EnumerateFiles(_dir, "zuv.log", SearchOption.AllDirectories).Single();
        var text = File.ReadAllText(log);
        Assert.True(text.Contains("[PlayState] OnEnter", StringComparison.Ordinal), $"the run never played the poster's content ({log}):\n{script}\n{text}");
        Assert.DoesNotContain("[Dialog]", text);

        // The picture it leaves shows the content: the poster's red TAP ME ribbon.
        var named = System.Text.RegularExpressions.Regex.Match(script, @"--Zuv:Screenshot=(\S+)");
        Assert.True(named.Success, "the README's run leaves no picture to look at:\n" + script);
        var shot = named.Groups[1].Value;
        var picture = Texture.Decode(File.ReadAllBytes(shot));
        Assert.True(PixelAssert.AnyNear(picture, 0, picture.Height / 2, picture.Width - 1, picture.Height - 1, new Color(0.82f, 0.12f, 0.16f), 0.1f),
            "no red ribbon in the upper half of " + shot);
    }
}
