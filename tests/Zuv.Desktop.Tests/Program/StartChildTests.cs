/*
 * Runs small shell scripts, written into a temp folder, in place of the programs that
 * FontLookup.FcMatch and DesktopCheck.OpenGlInChild would start, each call with a bound of one
 * second. Each theory pairs a script body with the answer it must lead to, and checks both that
 * answer and the time it took. The sleeping scripts last 30 seconds, well past bound and slack
 * together, so a call that waited for its child to finish would be caught.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Zuv.Desktop.Tests.Program;

/// <summary>The children the start asks before the window opens (fontconfig, the OpenGL probe): real scripts
/// that answer, fail, or never answer; a start is never held past the bound.</summary>
[SupportedOSPlatform("linux")]
public sealed class StartChildTests : IDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(1);
    // Wall time a bounded answer may take beyond its bound on a loaded machine.
    static readonly TimeSpan Slack = TimeSpan.FromSeconds(8);

    readonly string _dir = Directory.CreateTempSubdirectory("zuv-children-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The file is started directly as a program, so it needs both the interpreter line and the
    /// execute permission.
    /// </summary>
    string Script(string name, string body)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// The doubled backslashes reach the shell as \n, which printf turns into line ends: the path,
    /// 0, then the languages. A full answer alone does not count: the script that prints one and
    /// then sleeps must still give null.
    /// </summary>
    public static TheoryData<string, string, bool> FontconfigAnswers() => new()
    {
        { "answers", "printf '%s\\n0\\nen|ja\\n' \"$FACE\"", true },
        { "fails", "echo 'no config' >&2; exit 1", false },
        { "never answers", "exec sleep 30", false },
        { "answers and never ends", "printf '%s\\n0\\nja\\n' \"$FACE\"; exec sleep 30", false },
        // The child ends but a process it left behind keeps its output open.
        { "leaves its output open", "sleep 30 2>/dev/null & printf '%s\\n0\\nja\\n' \"$FACE\"; exit 0", false },
    };

    [Theory]
    [MemberData(nameof(FontconfigAnswers))]
    public void Fontconfig_is_asked_within_the_bound(string what, string body, bool found)
    {
        var face = Path.Combine(_dir, "face.ttf");
        File.WriteAllBytes(face, [0]);
        // FACE is set ahead of the body because the path is only known at run time, while the
        // theory's bodies are constants.
        var script = Script("fc-match", $"FACE='{face}'\n{body}");

        var clock = Stopwatch.StartNew();
        var match = FontLookup.FcMatch(":lang=ja", script, Bound);

        Assert.True(clock.Elapsed < Bound + Slack, $"{what}: took {clock.Elapsed}");
        Assert.Equal(found ? new FontLookup.Face(face, 0, true) : null, match);
    }

    /// <summary>
    /// The expected renderer is the second output line without its leading space. A script that
    /// prints only the first line and leaves its output open counts as unusable.
    /// </summary>
    public static TheoryData<string, string, bool, string> ProbeAnswers() => new()
    {
        { "answers", "echo 'OpenGL 3.3 (Core Profile) Mesa'; echo ' llvmpipe (LLVM 15.0.6, 256 bits)'", true, "llvmpipe (LLVM 15.0.6, 256 bits)" },
        { "crashes", "echo 'Segmentation fault' >&2; exit 139", false, "" },
        { "never answers", "exec sleep 30", false, "" },
        { "leaves its output open", "sleep 30 2>/dev/null & echo 'OpenGL 3.3'; exit 0", false, "" },
    };

    [Theory]
    [MemberData(nameof(ProbeAnswers))]
    public async Task The_OpenGL_probe_in_a_child_answers_within_the_bound(string what, string body, bool usable, string renderer)
    {
        var script = Script("probe", body);

        var clock = Stopwatch.StartNew();
        var probe = DesktopCheck.OpenGlInChild(script, [DesktopCheck.ProbeArgument], Bound);

        // WhenAny returns whichever task ends first, so a probe that never completes fails here
        // after nine seconds instead of hanging the test run.
        Assert.True(await Task.WhenAny(probe, Task.Delay(Bound + Slack)) == probe, $"{what}: no answer after {clock.Elapsed}");
        var gl = await probe;
        Assert.Equal((usable, renderer), (gl.Usable, gl.Renderer));
    }
}
