/*
 * Fires overlay events at built content and checks their effect through the log, the overlays'
 * visibility, the canvas's parent and the camera in use. A test normally calls Build, which
 * constructs a document and clears the log, then OnFireEvent, and steps the host where the effect
 * takes time. Log comparisons are often exact and ordered, so a changed or added line in the
 * content code shows up here. Process-wide hooks such as the browser opener are swapped for
 * recorders and must be put back afterwards.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Media.Models;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using static Zuv.App.Tests.Content.ContentScene;

namespace Zuv.App.Tests.Content;

/// <summary>A random source that draws the numbers it is given, so a test chooses r.</summary>
sealed class DrawnRandom(params long[] draws) : Random
{
    /// <summary>
    /// Index of the next number to hand out; asking for more draws than were given throws, which
    /// exposes an unexpected extra draw.
    /// </summary>
    int _next;
    public readonly List<(long Min, long Max)> Asked = new();

    /// <summary>
    /// Only this overload is scripted, so the code under test has to draw through it. The bounds
    /// are recorded for the test to check, and the number is returned even if it lies outside them.
    /// </summary>
    public override long NextInt64(long minValue, long maxValue)
    {
        Asked.Add((minValue, maxValue));
        return draws[_next++];
    }
}

/// <summary>
/// The actions of overlay events, each from a small document built on the content scene: image
/// overlays 1, 2 and 3 (and −1 for a record whose id is not a number), the camera switch of the
/// controller, the system browser recorded through the shell's opener.
/// </summary>
public class EventActionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so capture begins before the scene is built, and
    /// the real opener below is saved before the constructor replaces it.
    /// </summary>
    readonly LogCapture _log = Log.Capture();
    readonly ContentScene _scene = new();
    readonly Func<string, bool> _opener = Shell.Opener;
    readonly List<string> _opened = new();
    ZuvContent Content => _scene.Content;

    public EventActionTests()
    {
        // Returning true reports the page as opened, while the address is only recorded and no
        // browser starts.
        Shell.Opener = url => { _opened.Add(url); return true; };
        // The content scene leaves this template unset, and the 3D animation test needs it.
        _scene.Content._Content3DTemplate = OverlayTemplates.Content3DTemplate;
    }

    public void Dispose()
    {
        _scene.Dispose();
        Shell.Opener = _opener;
        _log.Dispose();
    }

    /// <summary>
    /// With no arguments the document gets three images with ids 1 to 3. The log is cleared last,
    /// so assertions see only what the test itself triggers.
    /// </summary>
    void Build(params ZuvOverlay[] overlays)
    {
        _scene.Built(_scene.Construct(Document(overlays.Length > 0 ? overlays : [Overlay("1", OverlayType.Image), Overlay("2", OverlayType.Image), Overlay("3", OverlayType.Image)])));
        _log.Clear();
    }

    /// <summary>
    /// Makes a tap event (type "1", logged as OnTapped); without targets the id list stays null.
    /// </summary>
    static ZuvEvent Action(JexActionType action, string targets = null, string ga = null) => new()
    {
        eventType = "1",
        actionType = ((int)action).ToString(),
        targetOverlayId = targets,
        gaActionName = ga,
    };

    bool Shown(int id) => _scene.Player(id).SceneObject.ActiveSelf;

    const string Fired = "[ZuvContent] <color=orange>OnFireEvent: OnTapped</color>";

    [Fact]
    public void Start_stop_and_pause_work_on_the_listed_overlays_in_list_order_with_their_lines()
    {
        Build();
        Content.OnFireEvent(Action(JexActionType.StartOverlay, "3,1,9"));
        // Overlay 3 comes before 1 as listed, and 9, which no overlay has, is skipped without a
        // line. The tap set-up lines are filtered out because they are not part of the order being
        // checked.
        Assert.Equal(new[] { Fired, "[Seq] オーバーレイ開始: 3", "### Play@Image", "[Seq] オーバーレイ開始: 1", "### Play@Image" },
            _log.Lines.Where(l => !l.StartsWith("[SetTapAction]")));
        Assert.True(Shown(1) && Shown(3));
        // Play was never called, so an overlay that no event started is still hidden.
        Assert.False(Shown(2));

        _log.Clear();
        Content.OnFireEvent(Action(JexActionType.StopOverlay, "1"));
        _scene.Host.Step();
        Assert.Equal(new[] { Fired, "[Seq] オーバーレイ終了: 1", "### Stop@Image" }, _log.Lines);
        Assert.False(Shown(1));

        _log.Clear();
        Content.OnFireEvent(Action(JexActionType.PauseOverlay, "3"));
        Assert.Equal(new[] { Fired, "[Seq] オーバーレイ一時停止: 3" }, _log.Lines);
        // Unlike stopping, pausing leaves the overlay visible.
        Assert.True(Shown(3));
    }

    [Fact]
    public void An_id_listed_twice_is_started_twice_and_an_event_without_ids_works_on_id_minus_one()
    {
        // The id "x" is not a number, so this record is stored under -1, the same id that an event
        // without targets resolves to.
        Build(Overlay("2", OverlayType.Image), Overlay("x", OverlayType.Image));
        Content.OnFireEvent(Action(JexActionType.StartOverlay, "2,2"));
        Assert.Equal(2, _log.Lines.Count(l => l == "[Seq] オーバーレイ開始: 2"));
        Assert.Equal(2, _log.Lines.Count(l => l == "### Play@Image"));

        Content.OnFireEvent(Action(JexActionType.StartOverlay));
        // The line prints the record's own id text, not the -1 it was found by.
        Assert.Contains("[Seq] オーバーレイ開始: x", _log.Lines);
        Assert.True(Shown(-1));
    }

    [Fact]
    public void Players_of_a_deleted_content_are_passed_over()
    {
        Build();
        Content.Delete(true);
        // A step lets the deletion take effect, so the event meets players whose objects are gone.
        _scene.Host.Step();
        _log.Clear();
        Content.OnFireEvent(Action(JexActionType.StartOverlay, "1,2"));
        Assert.Equal(new[] { Fired }, _log.Lines);
    }

    [Theory]
    [InlineData("17", "[17]")]
    [InlineData("0", "[0]")]
    [InlineData("abc", "[abc]")]
    [InlineData(null, "[]")]
    public void An_action_type_outside_the_list_is_warned_of_after_its_analytics_event(string? actionType, string quoted)
    {
        Build();
        Content.OnFireEvent(new ZuvEvent { eventType = "3", actionType = actionType, gaActionName = "tap_odd" });
        // The order matters: analytics are sent before the action type is judged, so even an
        // unusable action is counted. A null type is quoted as empty brackets.
        Assert.Equal(new[]
        {
            "[ZuvContent] <color=orange>OnFireEvent: HasStarted</color>",
            "[EventLog] SendEvent : category = poster, action = tap_odd, label = t1, value = ",
            "無効なActionTypeです。" + quoted,
        }, _log.Lines);
        Assert.Single(_log.Warnings);
    }

    [Theory]
    [InlineData("15")]
    [InlineData("16")]
    public void The_shutter_volume_actions_only_log_and_send_their_analytics(string actionType)
    {
        Build();
        Content.OnFireEvent(new ZuvEvent { eventType = "8", actionType = actionType, gaActionName = "vol" });
        Assert.Equal(new[]
        {
            "[ZuvContent] <color=orange>OnFireEvent: 8</color>",
            "[EventLog] SendEvent : category = poster, action = vol, label = t1, value = ",
        }, _log.Lines);
    }

    [Fact]
    public void FullScreen_flies_to_the_full_screen_with_the_background_fading_in_and_holds_it_until_taken_off()
    {
        Build();
        var canvas = Content._ObjCanvas;
        var background = canvas.GetComponent<JexCanvas>()!._Background;

        Content.OnFireEvent(Action(JexActionType.FullScreen));
        // While this flag is set, finding the target again does not pull the canvas back from the
        // full screen.
        Assert.True(Content._IgnoreTrackingFound);
        // The parent changes within the call, before any step; only the flight and the fade take
        // time.
        Assert.Same(_scene.FullScreenCamera.Transform, canvas.Transform.Parent);
        Assert.Equal(0, background.Color.A);
        // Thirty steps are half a second, so the fade is part way; the 32 that follow pass the
        // full second and it reaches 1.
        _scene.Host.Step(30);
        Assert.InRange(background.Color.A, 0.3f, 0.99f);
        _scene.Host.Step(32);
        Assert.Equal(1, background.Color.A);

        // The target is found while the flag is set, so the canvas must stay where it is.
        Content.DoTrackingFoundAction();
        _scene.Host.Step(30);
        Assert.Same(_scene.FullScreenCamera.Transform, canvas.Transform.Parent);

        Content.OnFireEvent(Action(JexActionType.TakeOffFullScreen));
        Assert.False(Content._IgnoreTrackingFound);
        // The background disappears at once, with no fade; the 70 steps below show that no
        // leftover fade brings it back.
        Assert.Equal(0, background.Color.A);
        _scene.Host.Step(70);
        Assert.Equal(0, background.Color.A);
        // Taking off the full screen only lifts the hold. The canvas returns the next time the
        // target is found, as the lines below show.
        Assert.Same(_scene.FullScreenCamera.Transform, canvas.Transform.Parent);

        Content.DoTrackingFoundAction();
        _scene.Host.Step(30);
        Assert.Same(Content.Transform, canvas.Transform.Parent);
    }

    [Fact]
    public void FullScreen_with_the_camera_leaves_the_background_as_it_is()
    {
        Build();
        var background = Content._ObjCanvas.GetComponent<JexCanvas>()!._Background;
        Content.OnFireEvent(Action(JexActionType.FullScreenWithCameraActive));
        _scene.Host.Step(70);
        Assert.True(Content._IgnoreTrackingFound);
        Assert.Same(_scene.FullScreenCamera.Transform, Content._ObjCanvas.Transform.Parent);
        Assert.Equal(0, background.Color.A);

        // The second half starts from an opaque background: it began at 0 and stayed 0 above, and
        // here it must stay 1, so the action really leaves it alone rather than clearing it.
        Content.OnFireEvent(Action(JexActionType.FullScreen));
        _scene.Host.Step(70);
        Content.OnFireEvent(Action(JexActionType.FullScreenWithCameraActive));
        _scene.Host.Step(5);
        Assert.Equal(1, background.Color.A);
    }

    [Fact]
    public void A_page_opens_in_the_system_browser_only_for_http_and_https()
    {
        Build();
        // Of the seven addresses, two are absolute http or https and get opened; the other five,
        // including the empty and null ones, each give a warning. The value "false" is what
        // selects the system browser.
        foreach (var url in new[] { "https://example.org/a?b=1", "http://127.0.0.1:8088/x", "file:///etc/passwd", "javascript:alert(1)", "/usr/bin/xterm", "", null })
            Content.OnFireEvent(new ZuvEvent { eventType = "1", actionType = "1", url = url, useInnerBrowser = "false" });
        Assert.Equal(new[] { "https://example.org/a?b=1", "http://127.0.0.1:8088/x" }, _opened);
        Assert.Equal(5, _log.Warnings.Count(w => w.Contains("only absolute http and https")));
    }

    [Fact]
    public void A_page_opens_in_the_in_app_browser_unless_the_event_says_otherwise()
    {
        Build();
        var views = new List<ScriptedWebView>();
        // The factory and the reachability check are static, so they are saved here and restored
        // in the finally block even when an assertion fails.
        var factory = WebView.Factory;
        var reachability = Platform.Reachability;
        WebView.Factory = () => { var v = new ScriptedWebView(); views.Add(v); return v; };
        Platform.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        try
        {
            var ui = new SceneObject("UIRef").AddComponent<UIRef>();
            var browserObject = new SceneObject("Browser", null, ui: true);
            ui._Browser = browserObject.AddComponent<InBrowserPanel>();
            // Hidden first, so that finding it active later proves the event opened it.
            browserObject.SetActive(false);
            _scene.Cameras.Controller._UIRef = ui;

            // Only a clear "false" leaves the in-app browser, so "maybe" stays inside, and so does
            // the missing value below. The ftp address is refused there too: one view exists and
            // it has shown one page.
            Content.OnFireEvent(new ZuvEvent { eventType = "1", actionType = "1", url = "https://example.org/inner", useInnerBrowser = "maybe" });
            Content.OnFireEvent(new ZuvEvent { eventType = "1", actionType = "1", url = "ftp://example.org/no" });
            Assert.True(browserObject.ActiveSelf);
            Assert.Equal(new[] { "https://example.org/inner" }, Assert.Single(views).Shown);
            Assert.Empty(_opened);
        }
        finally
        {
            WebView.Factory = factory;
            Platform.Reachability = reachability;
        }
    }

    /// <summary>A model of one box, "Body", animated with the clip "Wave" (one second, once).</summary>
    static byte[] WavingBox()
    {
        var b = new ModelBundleBuilder();
        var box = b.AddMesh("Box", Mesh.Box(Vector3.One), b.AddMaterial("Paint", Color.White));
        var body = b.AddScene("Box.prefabs", main: true).AddNode("Body").WithMesh(box).Animated([("Wave", AnimationWrap.Once)]);
        // The box rises from 0 to 1 on the y axis over one second, long enough to be still playing
        // when the test checks it without stepping.
        b.AddClip("Wave").Move(body, [(0, Vector3.Zero), (1, new Vector3(0, 1, 0))]);
        return b.ToGlb();
    }

    static ZuvOverlay Model(string id)
    {
        var model = Overlay(id, OverlayType.Model3d);
        model.fileName = "box.glb";
        return model;
    }

    [Fact]
    public void Three_d_animation_actions_play_and_stop_the_named_clip_on_the_listed_models()
    {
        // The file goes into the cache folder named after the document's target id, t1, and must
        // be there before Build, which loads the models.
        Zuv.App.Tests.Playback.PlaybackScene.WriteFile(Path.Combine(FileHelper.GetCacheRootPath(), "t1", "box.glb"), WavingBox());
        Build(Model("4"), Model("5"), Overlay("1", OverlayType.Image));
        KeyframeAnimation Body(int id) => ((JexContent3D)_scene.Player(id)).Model.Transform.Find("Body")!.SceneObject.GetComponent<KeyframeAnimation>()!;

        Content.OnFireEvent(new ZuvEvent { eventType = "1", actionType = "9", targetOverlayId = "5,1,4", actionAnimationName = "Wave" });
        // Two play lines for three listed ids: overlay 1 is an image with no clip to play and is
        // passed over.
        Assert.Equal(new[] { Fired, "[Animation3DHelper] Play -> True: Wave", "[Animation3DHelper] Play -> True: Wave" }, _log.Lines);
        Assert.True(Body(4).IsPlaying("Wave") && Body(5).IsPlaying("Wave"));

        _log.Clear();
        Content.OnFireEvent(new ZuvEvent { eventType = "1", actionType = "10", targetOverlayId = "4", actionAnimationName = "Wave" });
        Assert.Equal(new[] { Fired, "[Animation3DHelper] Play -> False: Wave" }, _log.Lines);
        Assert.False(Body(4).IsPlaying("Wave"));
        // Stopping reaches only the listed model; the other keeps playing the same clip.
        Assert.True(Body(5).IsPlaying("Wave"));
    }

    [Fact]
    public void Switching_from_the_rear_camera_sends_the_content_to_the_full_screen_and_back_does_not()
    {
        Build();
        var cams = _scene.Cameras;
        Content.OnFireEvent(Action(JexActionType.SwitchCamera));
        Assert.Same(_scene.FullScreenCamera.Transform, Content._ObjCanvas.Transform.Parent);
        _scene.Host.StepUntil(() => cams.Preview.IsPlaying, 60, "the front camera never played");
        cams.AssertConsistent(JexCameraDirection.In);

        // Brings the canvas back to the tracked root first, so the check after the second switch
        // can show that returning to the rear camera does not send it away again. It also shows
        // that this action sets no hold on tracking.
        Content.DoTrackingFoundAction();
        _scene.Host.Step(30);
        Content.OnFireEvent(Action(JexActionType.SwitchCamera));
        _scene.Host.Step(30);
        Assert.Same(Content.Transform, Content._ObjCanvas.Transform.Parent);
        cams.AssertConsistent(JexCameraDirection.Out);
    }

    [Fact]
    public void In_camera_goes_to_the_full_screen_and_the_front_camera_and_out_camera_comes_back()
    {
        Build();
        var cams = _scene.Cameras;
        Content.OnFireEvent(Action(JexActionType.InCamera));
        Assert.Same(_scene.FullScreenCamera.Transform, Content._ObjCanvas.Transform.Parent);
        // Half a second, which covers the 0.2 second wait of the camera switch.
        _scene.Host.Step(30);
        cams.AssertConsistent(JexCameraDirection.In);

        Content.OnFireEvent(Action(JexActionType.OutCamera));
        _scene.Host.Step(30);
        cams.AssertConsistent(JexCameraDirection.Out);
        // Going back to the rear camera does not move the canvas; it stays on the full screen as
        // long as the target is not found.
        Assert.Same(_scene.FullScreenCamera.Transform, Content._ObjCanvas.Transform.Parent);
    }

    // ---- random actions ----

    static ZuvEvent[] Candidates(params string[] weights) =>
        weights.Select((w, i) => new ZuvEvent { actionType = "2", targetOverlayId = (i + 1).ToString(), weight = w }).ToArray();

    /// <summary>
    /// Weights 1,1,2 have running sums 1, 2 and 4, so draws 1 and 2 pick the first two candidates,
    /// and 3 or 4 the third. With 3,-1 the total is 2 but the first sum is already 3, so the first
    /// candidate takes both draws. A zero weight adds nothing, so in 0,5 the first candidate is
    /// never reached.
    /// </summary>
    [Theory]
    // weights, the drawn number, the chosen candidate (1-based)
    [InlineData("1,1,2", 1, 1)]
    [InlineData("1,1,2", 2, 2)]
    [InlineData("1,1,2", 3, 3)]
    [InlineData("1,1,2", 4, 3)]
    [InlineData("3,-1", 1, 1)]
    [InlineData("3,-1", 2, 1)]
    [InlineData("0,5", 1, 2)]
    [InlineData("0,5", 5, 2)]
    [InlineData("x,,2", 2, 2)]   // weights that are not integers count 1
    public void A_random_action_takes_the_first_candidate_whose_running_weight_reaches_the_draw(string weights, long r, int chosen)
    {
        var candidates = Candidates(weights.Split(','));
        var random = new DrawnRandom(r);
        Assert.Same(candidates[chosen - 1], ZuvContent.ChooseByWeight(candidates, random));
        long sum = candidates.Sum(c => (long)c.Weight);
        // The upper bound of NextInt64 is exclusive, so sum + 1 makes the sum itself drawable.
        // There must be exactly one draw.
        Assert.Equal((1L, sum + 1), Assert.Single(random.Asked));
    }

    [Fact]
    public void Weights_near_the_integer_limit_do_not_wrap()
    {
        var candidates = Candidates(int.MaxValue.ToString(), int.MaxValue.ToString());
        // The draw is 2147483648, one more than the first weight, so it belongs to the second
        // candidate. The bound asked for is 4294967295; sums kept in int would overflow before
        // that.
        var random = new DrawnRandom((long)int.MaxValue + 1);
        Assert.Same(candidates[1], ZuvContent.ChooseByWeight(candidates, random));
        Assert.Equal((1L, 2L * int.MaxValue + 1), random.Asked[0]);
    }

    /// <summary>
    /// The expected overlays depend on the seeded sequence of Random and on a single draw per
    /// choice, so another draw or a different range can change them.
    /// </summary>
    [Theory]
    // seed of the world's random source, the overlay the chosen candidate starts
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 2)]
    public void A_seeded_random_action_picks_by_weight_and_runs_the_chosen_action(int seed, int started)
    {
        Build();
        // Set after Build and right before the event, so the first number drawn is the one that
        // decides the choice.
        _scene.Host.World.Random = new Random(seed);
        Content.OnFireEvent(new ZuvEvent { eventType = "4", actionType = "8", ramdomActions = Candidates("1", "1", "2") });
        Assert.Equal(new[]
        {
            "[ZuvContent] <color=orange>OnFireEvent: HasFadedIn</color>",
            $"ランダムアクション実行: actionType=2, targetOverlayId={started}",
            "[ZuvContent] <color=orange>OnFireEvent: None</color>",
            $"[Seq] オーバーレイ開始: {started}",
            "### Play@Image",
        }, _log.Lines.Where(l => !l.StartsWith("[SetTapAction]")));
    }

    [Fact]
    public void Seeded_picks_follow_the_weights()
    {
        var candidates = Candidates("1", "1", "2");
        var random = new Random(12345);
        var counts = new int[3];
        // Weights 1:1:2 over 4000 draws should give about 1000, 1000 and 2000. The fixed seed
        // makes the counts repeatable, so the ranges cannot fail by chance.
        for (int i = 0; i < 4000; i++) counts[Array.IndexOf(candidates, ZuvContent.ChooseByWeight(candidates, random))]++;
        Assert.InRange(counts[0], 900, 1100);
        Assert.InRange(counts[1], 900, 1100);
        Assert.InRange(counts[2], 1850, 2150);
    }

    [Fact]
    public void Random_actions_without_candidates_warn_and_with_no_positive_sum_do_nothing()
    {
        Build();
        Content.OnFireEvent(new ZuvEvent { eventType = "1", actionType = "8" });
        Content.OnFireEvent(new ZuvEvent { eventType = "1", actionType = "8", ramdomActions = [] });
        // A missing list and an empty one are treated alike, each with a warning.
        Assert.Equal(new[] { Fired, "Random actions are not defined.", Fired, "Random actions are not defined." }, _log.Lines);

        _log.Clear();
        // Totals of 0 and -1 leave nothing to draw from, so the events end silently: no warning,
        // no chosen action, although 2 alone would be positive.
        Content.OnFireEvent(new ZuvEvent { eventType = "1", actionType = "8", ramdomActions = Candidates("0", "0") });
        Content.OnFireEvent(new ZuvEvent { eventType = "1", actionType = "8", ramdomActions = Candidates("2", "-3") });
        Assert.Equal(new[] { Fired, Fired }, _log.Lines);
    }

    // ---- chains ----

    static ZuvOverlay WithEvents(ZuvOverlay model, params ZuvEvent[] events)
    {
        model.events = events;
        return model;
    }

    [Fact]
    public void An_overlay_whose_start_starts_itself_is_cut_at_the_fixed_depth_with_a_warning()
    {
        // Event type 3 fires when the overlay has started and action 2 starts it again, so the
        // chain recurses inside one call and would not end without the depth limit.
        Build(WithEvents(Overlay("1", OverlayType.Image), new ZuvEvent { eventType = "3", actionType = "2", targetOverlayId = "1" }));
        Content.Play();
        // The start made by Play counts too: 16 starts are logged, then the next one is cut.
        Assert.Equal(ZuvContent.MaxEventDepth, _log.Lines.Count(l => l == "[Seq] オーバーレイ開始: 1"));
        Assert.Single(_log.Warnings, w => w.StartsWith("[ZuvContent] event chain cut at depth 16"));
        Assert.Empty(_log.Errors);

        // The cut leaves the content working: a later event runs in full.
        _log.Clear();
        // This also shows that the depth count has unwound; had it stayed at the limit, this event
        // would be cut as well.
        Content.OnFireEvent(Action(JexActionType.StopOverlay, "1"));
        Assert.Contains("[Seq] オーバーレイ終了: 1", _log.Lines);
    }

    [Fact]
    public void Two_overlays_that_start_each_other_are_cut_too()
    {
        // Overlay 2 begins hidden, so its being visible at the end comes from overlay 1's start
        // event.
        Build(
            WithEvents(Overlay("1", OverlayType.Image), new ZuvEvent { eventType = "3", actionType = "2", targetOverlayId = "2" }),
            WithEvents(Overlay("2", OverlayType.Image, initiallyHidden: "true"), new ZuvEvent { eventType = "3", actionType = "2", targetOverlayId = "1" }));
        Content.Play();
        Assert.Single(_log.Warnings, w => w.StartsWith("[ZuvContent] event chain cut"));
        Assert.True(Shown(1) && Shown(2));
    }

    [Fact]
    public void A_chain_spread_over_time_is_not_cut()
    {
        // Overlay 1 restarts itself a second after each start: a loop over frames, not within one call.
        Build(WithEvents(Overlay("1", OverlayType.Image), new ZuvEvent { eventType = "6", timeSeconds = "1", actionType = "2", targetOverlayId = "1" }));
        Content.Play();
        // 1205 steps are just over 20 seconds. The first start plus one a second gives 21, or 20
        // if the restarts, each landing on a frame, drift a little late.
        _scene.Host.Step(60 * 20 + 5);
        Assert.InRange(_log.Lines.Count(l => l == "[Seq] オーバーレイ開始: 1"), 20, 21);
        Assert.DoesNotContain(_log.Warnings, w => w.Contains("event chain cut"));
    }

    [Fact]
    public void A_tap_on_an_overlay_runs_its_tap_events()
    {
        var tappable = WithEvents(Overlay("1", OverlayType.Image), new ZuvEvent { eventType = "1", actionType = "2", targetOverlayId = "2", gaActionName = "tap_one" });
        // At 1000 by 500 the overlay is larger than the 800 by 400 canvas, so a tap at the centre
        // hits it.
        tappable.pxWidth = "1000";
        tappable.pxHeight = "500";
        tappable.fileName = "tap.png";
        // Written under the target id's cache folder before Build, so that the overlay finds its
        // own image there.
        Zuv.App.Tests.Playback.PlaybackScene.WriteFile(Path.Combine(FileHelper.GetCacheRootPath(), "t1", "tap.png"), Zuv.App.Tests.Playback.PlaybackScene.Png(8, 8));
        Build(tappable, Overlay("2", OverlayType.Image, initiallyHidden: "true"));
        Content.Play();
        // Puts the canvas in front of the full-screen camera, where its place on screen is known
        // without a tracked target; the 30 steps let it settle before the log is cleared.
        Content.OnFireEvent(Action(JexActionType.FullScreenWithCameraActive));
        _scene.Host.Step(30);
        _log.Clear();

        // The overlay covers the canvas; on the full screen the centre of the screen is on it.
        _scene.Host.Tap(new Vector2(540, 960));

        // A real tap follows the same path as a fired event: the event line, its analytics, then
        // the action on overlay 2.
        Assert.Equal(new[]
        {
            Fired,
            "[EventLog] SendEvent : category = poster, action = tap_one, label = t1, value = ",
            "[Seq] オーバーレイ開始: 2",
            "### Play@Image",
        }, _log.Lines.Where(l => !l.StartsWith("[SetTapAction]")));
    }
}
