/*
 * Checks the start of the AR engine and the life of cloud recognition: keys, initialisation,
 * scanning, and one answer per view once the latency has passed. Tests set up the service and the
 * room, step whole frames, and compare the lines ArScene recorded. InitCloud brings recognition to
 * its initialised state and clears those lines, so what follows it counts from an empty list.
 * Frame counts matter to the single frame, as the latency is measured in steps of 1/60 second.
 */
using Zuv.Engine.Ar;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Tests.Ar;

public class CloudRecognitionTests : IDisposable
{
    readonly ArScene _s = new();

    public void Dispose() => _s.Dispose();

    // At 60 frames a second the default 300 ms latency ends 18 frames after the first frame that sees the target.
    const int LatencyFrames = 18;

    /// <summary>
    /// Must equal the line ArScene writes for a result: name, id, metadata, then width and height
    /// in invariant format, so 0.75 keeps its point under any culture.
    /// </summary>
    const string PosterResult = "result poster uid-1 {\"remoteMeta\":\"http://127.0.0.1/meta/poster.json\"} 1x0.75";

    [Fact]
    public void The_engine_reports_its_start_on_a_later_frame_never_inside_the_call()
    {
        var engine = ArEngine.Of(_s.World);
        var codes = new List<int>();
        engine.StartInitialization();
        engine.InitializationFinished += codes.Add; // subscribing after the start still hears it
        Assert.Empty(codes);
        _s.Step();
        Assert.Equal([0], codes);
        Assert.True(engine.IsInitialized);
    }

    [Theory]
    [InlineData(3, "CameraPermissionDenied")]
    [InlineData(1, "CameraUnavailable")]
    [InlineData(99, "Unknown(99)")]
    public void A_failing_engine_start_reports_its_code_and_the_code_has_a_name(int code, string name)
    {
        var engine = ArEngine.Of(_s.World);
        engine.Result = code;
        // Starts as null so that a handler that never ran cannot be mistaken for one that received
        // a code.
        int? seen = null;
        engine.InitializationFinished += c => seen = c;
        engine.StartInitialization();
        _s.Step();
        Assert.Equal(code, seen);
        Assert.False(engine.IsInitialized);
        Assert.Equal(name, ArEngine.ErrorName(code));
    }

    [Fact]
    public void Recognition_initialises_on_the_frame_after_both_keys_are_set_and_starts_scanning()
    {
        _s.Cloud.SetAccessKey(ArScene.AccessKey);
        _s.Step(3);
        Assert.Empty(_s.Events); // one key is not enough

        _s.Cloud.SetSecretKey(ArScene.SecretKey);
        Assert.Empty(_s.Events);
        _s.Step();
        Assert.Equal(["initialized", "scanning True"], _s.Events);
        Assert.True(_s.Cloud.Scanning);
    }

    /// <summary>
    /// An accepted pair left empty lets any keys through, even empty ones. Once it is set, both
    /// keys must match in their own places and in case: swapped keys, empty keys and "A-KEY" for
    /// "a-key" are refused.
    /// </summary>
    public static TheoryData<string, string, string, string, string> KeyPairs => new()
    {
        // accepted access, accepted secret, given access, given secret, outcome
        { "", "", "anything", "at all", "initialized" },
        { "", "", "", "", "initialized" },
        { "a-key", "s-key", "a-key", "s-key", "initialized" },
        { "a-key", "s-key", "a-key", "wrong", "init error BadCredentials" },
        { "a-key", "s-key", "s-key", "a-key", "init error BadCredentials" },
        { "a-key", "s-key", "", "", "init error BadCredentials" },
        { "a-key", "s-key", "A-KEY", "s-key", "init error BadCredentials" },
    };

    [Theory]
    [MemberData(nameof(KeyPairs))]
    public void The_service_checks_the_key_pair_at_initialisation_and_an_empty_setting_accepts_any(
        string acceptedAccess, string acceptedSecret, string access, string secret, string outcome)
    {
        _s.Service.AcceptedAccessKey = acceptedAccess;
        _s.Service.AcceptedSecretKey = acceptedSecret;
        using var log = Log.Capture();
        _s.Cloud.SetAccessKey(access);
        _s.Cloud.SetSecretKey(secret);
        _s.Step(2);
        // Only the first line is compared, because a success is followed by "scanning True".
        Assert.Equal(outcome, _s.Events[0]);
        Assert.Equal(outcome == "initialized", _s.Cloud.IsInitialized);
        // Empty keys are left out: every string contains the empty string, so a single log line
        // would fail the check.
        foreach (var key in new[] { access, secret, acceptedAccess, acceptedSecret }.Where(k => k.Length > 0))
            Assert.DoesNotContain(log.Lines, l => l.Contains(key));
    }

    [Fact]
    public void After_an_init_error_new_keys_try_again_and_an_offline_service_fails_with_no_network()
    {
        _s.Service.AcceptedAccessKey = ArScene.AccessKey;
        _s.Service.AcceptedSecretKey = ArScene.SecretKey;
        _s.Service.Offline = true;
        _s.Cloud.SetAccessKey(ArScene.AccessKey);
        _s.Cloud.SetSecretKey(ArScene.SecretKey);
        // Both keys are right here, so the error can come only from the service being offline.
        _s.Step(2);
        Assert.Equal(["init error NetworkUnavailable"], _s.Events);

        _s.Service.Offline = false;
        // Setting one key is enough for another try, since the access key given earlier is kept.
        _s.Cloud.SetSecretKey("wrong");
        _s.Step(2);
        _s.Cloud.SetSecretKey(ArScene.SecretKey);
        _s.Step(2);
        Assert.Equal(["init error NetworkUnavailable", "init error BadCredentials", "initialized", "scanning True"], _s.Events);
    }

    [Fact]
    public void Switching_the_component_raises_scanning_changes_only_on_real_changes_and_only_once_initialised()
    {
        _s.Cloud.Enabled = false;
        _s.Cloud.Enabled = true;
        Assert.Empty(_s.Events); // not initialised: no scanning to change

        _s.Cloud.Enabled = false;
        _s.InitCloud(); // initialised while switched off: no scanning yet
        // InitCloud has cleared the events, so a scan started in spite of the switch would show
        // here as a leading "scanning False".
        _s.Cloud.Enabled = false;
        _s.Cloud.Enabled = true;
        _s.Cloud.Enabled = true;
        _s.Cloud.Enabled = false;
        Assert.Equal(["scanning True", "scanning False"], _s.Events);
    }

    [Fact]
    public void A_target_in_view_for_the_latency_gives_one_result_per_view()
    {
        _s.InitCloud();
        _s.Room.LookAt("poster");
        _s.Step(); // the first frame that sees it
        // With the frame above this makes 18 frames in view and still no result; the 19th brings
        // it.
        _s.Step(LatencyFrames - 1);
        Assert.Empty(_s.Events);
        _s.Step();
        Assert.Equal([PosterResult], _s.Events);

        _s.Step(LatencyFrames * 3);
        Assert.Single(_s.Events); // the same view never answers twice

        _s.Room.LookAt("flyer");
        _s.Step(LatencyFrames + 1);
        // The flyer's view came between, so this is a new view of the poster and gives the same
        // result again.
        _s.Room.LookAt("poster");
        _s.Step(LatencyFrames + 1);
        Assert.Equal([PosterResult, "result flyer uid-2  0.5x0.5", PosterResult], _s.Events);
    }

    [Fact]
    public void A_view_that_breaks_off_before_the_latency_starts_over()
    {
        _s.InitCloud();
        _s.Room.LookAt("poster");
        // 16 frames in view, one away, then 18 more. If the first 16 still counted, the result
        // would come early in the second stretch; instead it comes on that stretch's 19th frame.
        _s.Step(LatencyFrames - 2);
        _s.Room.LookAway();
        _s.Step();
        _s.Room.LookAt("poster");
        _s.Step(LatencyFrames);
        Assert.Empty(_s.Events);
        _s.Step();
        Assert.Equal([PosterResult], _s.Events);
    }

    [Fact]
    public void Scanning_off_and_on_re_arms_the_view_and_nothing_is_reported_while_off()
    {
        _s.InitCloud();
        _s.Room.LookAt("poster");
        _s.Step(LatencyFrames + 1);
        _s.Cloud.Enabled = false;
        _s.Step(LatencyFrames * 2);
        _s.Cloud.Enabled = true;
        // The camera has not moved, yet the latency runs again in full from the moment scanning
        // resumes: nothing for 18 frames, the result on the next.
        _s.Step(LatencyFrames);
        Assert.Equal([PosterResult, "scanning False", "scanning True"], _s.Events);
        _s.Step();
        Assert.Equal([PosterResult, "scanning False", "scanning True", PosterResult], _s.Events);
    }

    [Fact]
    public void Nothing_is_recognised_before_initialisation_or_while_the_rear_camera_is_off()
    {
        _s.Room.LookAt("poster");
        _s.Step(LatencyFrames * 2);
        Assert.Empty(_s.Events);

        // The poster is still in view, but InitCloud runs a single frame, far short of the
        // latency, before tracking goes off and recognition has no camera picture to work on.
        _s.InitCloud();
        _s.Tracking.Enabled = false;
        _s.Step(LatencyFrames * 2);
        Assert.Empty(_s.Events);
    }

    [Fact]
    public void A_target_that_an_image_target_tracks_is_not_queried_again()
    {
        _s.InitCloud();
        _s.Target.Observe("poster", new(1, 0.75f));
        _s.Room.LookAt("poster");
        _s.Step(LatencyFrames * 3);
        Assert.Equal(["poster NoPose -> Tracked"], _s.Events);

        _s.Target.ClearObservers(); // no longer followed: the cloud may answer for it again
        // The 54 tracked frames do not count towards the latency, so the answer takes the usual 19
        // frames from here. Clearing the observers adds no status line.
        _s.Step(LatencyFrames + 1);
        Assert.Equal(["poster NoPose -> Tracked", PosterResult], _s.Events);
    }

    [Fact]
    public void An_offline_service_reports_an_update_error_once_per_view_instead_of_a_result()
    {
        _s.InitCloud();
        _s.Service.Offline = true;
        _s.Room.LookAt("poster");
        // 54 frames are three times the latency, yet there is one error: a failed query uses up
        // the view just as a result does.
        _s.Step(LatencyFrames * 3);
        Assert.Equal(["update error NetworkUnavailable"], _s.Events);

        _s.Service.Offline = false;
        // A frame away ends the used-up view, so the next look at the poster is queried afresh.
        _s.Room.LookAway();
        _s.Step();
        _s.Room.LookAt("poster");
        _s.Step(LatencyFrames + 1);
        Assert.Equal(["update error NetworkUnavailable", PosterResult], _s.Events);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear_the_event()
    {
        _s.Host.ExpectError("handler broke"); // the throwing handler is the case
        _s.Cloud.Initialized += _ => throw new InvalidOperationException("handler broke");
        var late = new List<string>();
        // Added after the throwing handler, so it is reached only if the exception does not stop
        // the remaining calls.
        _s.Cloud.Initialized += _ => late.Add("late handler");
        using var log = Log.Capture();
        _s.InitCloud();
        Assert.Equal(["late handler"], late);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("handler broke"));
    }
}
