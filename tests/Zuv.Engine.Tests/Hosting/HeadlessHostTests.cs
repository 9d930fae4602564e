/*
 * Checks what disposing a HeadlessHost does: it tears its world down once, deletes only the data
 * folder it made, and throws UnexpectedErrorsException for logged errors that were not expected.
 * WorldThatFails produces each kind of swallowed error by name and steps the world, and the tests
 * then dispose the host and read the lines in the failure. A capture that came with the platform
 * stays in place, while the host's own is taken off again.
 */
using Zuv.Engine.Device;
using Zuv.Engine.Frames;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Hosting;

/// <summary>What a headless host leaves behind once disposed: its world torn down, no temporary folder of
/// its own, and a failure for every error its world logged that nobody named beforehand.</summary>
public sealed class HeadlessHostTests
{
    /// <summary>
    /// Where the data folder comes from: made by the host, or given through the platform object,
    /// through the static Platform before the host exists, or in place of one already made.
    /// </summary>
    public enum Folder { Made, GivenToThePlatform, GivenBeforeAnyWorld, GivenAfterOneWasMade }

    [Theory]
    [InlineData(Folder.Made)]
    [InlineData(Folder.GivenToThePlatform)]
    [InlineData(Folder.GivenBeforeAnyWorld)]
    [InlineData(Folder.GivenAfterOneWasMade)]
    public void Disposing_removes_the_data_folder_the_host_made_and_never_one_that_was_given(Folder how)
    {
        var given = Directory.CreateTempSubdirectory("zuv-given-").FullName;
        try
        {
            // Stays null unless the host made a folder, so the check on its removal applies only
            // then.
            string? made = null;
            HeadlessHost host;
            switch (how)
            {
                case Folder.GivenToThePlatform:
                    var platform = DevicePlatform.Headless();
                    platform.DataFolder = given;
                    host = new HeadlessHost(platform: platform);
                    break;
                case Folder.GivenBeforeAnyWorld:
                    Platform.DataFolder = given;
                    host = new HeadlessHost();
                    break;
                default:
                    host = new HeadlessHost();
                    // Read before the folder is swapped: the host must still delete the one it
                    // made, though its platform no longer points there.
                    made = host.Platform.DataFolder;
                    if (how == Folder.GivenAfterOneWasMade) host.Platform.DataFolder = given;
                    break;
            }
            var used = host.Platform.DataFolder;
            // A file and nested folders make sure that the removal has to be recursive, and give
            // the kept folder something to lose.
            File.WriteAllText(Path.Combine(used, "prefs.json"), "{}");
            Directory.CreateDirectory(Path.Combine(used, "cache", "deep"));

            host.Dispose();

            if (made != null) Assert.False(Directory.Exists(made), $"the made folder {made} is left");
            if (how != Folder.Made) Assert.True(File.Exists(Path.Combine(given, "prefs.json")), "the given folder lost its files");
        }
        finally { Directory.Delete(given, recursive: true); }
    }

    sealed class Owner : Component
    {
        /// <summary>
        /// Static, so it outlives the world and may hold entries from other owners; the unique name
        /// picks out this test's own.
        /// </summary>
        public static readonly List<string> Calls = new();
        protected override void OnDisabled() { lock (Calls) Calls.Add("disabled " + SceneObject.Name); }
        protected override void OnDestroyed() { lock (Calls) Calls.Add("destroyed " + SceneObject.Name); }
    }

    [Fact]
    public void Disposing_tears_the_world_down_once()
    {
        var host = new HeadlessHost();
        var name = "owner-" + Guid.NewGuid().ToString("N");
        new SceneObject(host.World, name).AddComponent<Owner>();
        // One frame runs first, so the component is live by the time it is torn down.
        host.Step();

        host.Dispose();
        host.Dispose();

        // Exactly one entry of each kind, disabled before destroyed, shows that the second dispose
        // repeated nothing.
        lock (Owner.Calls)
            Assert.Equal(["disabled " + name, "destroyed " + name], Owner.Calls.Where(c => c.EndsWith(name)));
    }

    /// <summary>
    /// Fails at the one point that Where names. "logged" writes an error without throwing; the
    /// others throw and leave the logging to the world.
    /// </summary>
    sealed class Failing : Component
    {
        public string Where = "";
        public string Text = "";
        protected override void OnStart() { if (Where == "start") throw new InvalidOperationException(Text); }
        protected override void OnFrame()
        {
            if (Where == "frame") throw new InvalidOperationException(Text);
            if (Where == "logged") Log.Error(Text);
        }
        protected override void OnDestroyed() { if (Where == "teardown") throw new InvalidOperationException(Text); }
    }

    /// <summary>The ways a world swallows an error and goes on: each is logged, and each fails the host at dispose.</summary>
    public static TheoryData<string> Swallowed => new() { "logged", "start", "frame", "teardown", "flow", "phase work", "posted" };

    static HeadlessHost WorldThatFails(string where, string text)
    {
        var host = new HeadlessHost();
        switch (where)
        {
            case "flow":
                // The yield moves the throw past the first await, so it surfaces when the flow
                // resumes and not inside the call to Run.
                Flow.Run(async () => { await Task.Yield(); throw new InvalidOperationException(text); }, "a flow");
                break;
            case "phase work":
                host.World.AddPhaseWork(FramePhase.Layout, _ => throw new InvalidOperationException(text));
                break;
            case "posted":
                host.World.Context.Post(_ => throw new InvalidOperationException(text), null);
                break;
            default:
                // Where and Text are filled in after AddComponent, so the "start" case relies on
                // OnStart not running until the first Step.
                var c = new SceneObject(host.World, "failing").AddComponent<Failing>();
                (c.Where, c.Text) = (where, text);
                break;
        }
        // Several frames let the posted and resumed work run. A frame failure can repeat and log
        // more than one line, which is why the tests do not count them.
        host.Step(3);
        return host;
    }

    [Theory]
    [MemberData(nameof(Swallowed))]
    public void An_error_the_world_logged_fails_the_dispose_and_the_failure_quotes_its_line(string where)
    {
        var text = $"broken in {where} {Guid.NewGuid():N}";
        var host = WorldThatFails(where, text);
        Log.Warning("a warning is no failure");

        // Dispose itself throws. In the "teardown" case the error is logged only while the world
        // is being destroyed, so the check must come after that.
        var failure = Assert.Throws<UnexpectedErrorsException>(host.Dispose);

        Assert.NotEmpty(failure.Lines);
        // Every line must hold the text, which also proves that the warning above was not counted.
        Assert.All(failure.Lines, line => Assert.Contains(text, line));
        Assert.Contains(text, failure.Message);
    }

    [Theory]
    [MemberData(nameof(Swallowed))]
    public void An_error_the_caller_named_beforehand_does_not_fail_the_dispose(string where)
    {
        var text = $"broken in {where} {Guid.NewGuid():N}";
        var host = WorldThatFails(where, text);
        // The expected text is only a part of the logged line. It is named after the frames have
        // run, so it must also cover errors logged earlier, as long as the dispose has not begun.
        host.ExpectError(text);
        Log.Error("and one more that nobody named");

        var failure = Assert.Throws<UnexpectedErrorsException>(host.Dispose);
        // Only matching lines are forgiven; the other error still fails the dispose and is the
        // only one quoted.
        Assert.Equal(["and one more that nobody named"], failure.Lines);
    }

    [Fact]
    public void An_error_fails_the_dispose_even_after_the_test_cleared_the_log()
    {
        var host = new HeadlessHost();
        Log.Error("logged, then cleared");
        host.Log.Clear();
        Assert.Empty(host.Log.Errors);

        // Clear empties the visible log, but the host keeps its own account of errors, so clearing
        // cannot hide one.
        Assert.Equal(["logged, then cleared"], Assert.Throws<UnexpectedErrorsException>(host.Dispose).Lines);
    }

    [Fact]
    public void The_host_does_not_keep_its_log_on_a_platform_it_was_given_and_uses_one_the_platform_has()
    {
        var capture = new LogCapture();
        var platform = DevicePlatform.Headless();
        platform.LogCapture = capture;
        using (var host = new HeadlessHost(platform: platform))
        {
            // The very same instance, so lines logged while the host lives can be read from the
            // capture after it is gone.
            Assert.Same(capture, host.Log);
            Log.Info("seen");
        }
        Assert.Same(capture, platform.LogCapture);
        Assert.Contains("seen", capture.Lines);

        var own = new HeadlessHost();
        // Kept in a variable so it can be inspected after the dispose, which must detach the
        // capture the host had put there.
        var ownPlatform = own.Platform;
        Assert.NotNull(ownPlatform.LogCapture);
        own.Dispose();
        Assert.Null(ownPlatform.LogCapture);
    }
}
