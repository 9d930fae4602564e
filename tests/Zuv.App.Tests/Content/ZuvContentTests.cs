/*
 * Checks the life of a content from Construct to Delete: building both canvases, creating,
 * ordering and awaiting the players, playing, hiding for photos, and cleaning up. ContentScene
 * supplies the world, the documents and a host whose frames the tests step by hand. Construct runs
 * over several frames and finishes with the Overlay Start log line, so its presence, absence or
 * count tells whether a build got to its end. Delete acts partly at once and partly at the end of
 * the frame, which is why many tests step the host before looking for destroyed objects.
 */
using System.Numerics;
using System.Reflection;
using App.Main;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using static Zuv.App.Tests.Content.ContentScene;

namespace Zuv.App.Tests.Content;

public class ZuvContentTests : IDisposable
{
    readonly LogCapture _log = Log.Capture();
    readonly ContentScene _scene = new();
    ZuvContent Content => _scene.Content;

    public void Dispose()
    {
        _scene.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Construct writes this line last, so tests use it as the mark of a completed build.
    /// </summary>
    const string OverlayStart = "[EventLog] SendEvent : category = poster, action = Overlay Start, label = t1, value = ";

    [Fact]
    public void An_empty_document_builds_both_canvases_waits_a_frame_and_a_tenth_and_starts()
    {
        // Time and log position are taken before Construct, because it logs its first line and
        // makes both canvases within the call, before any frame is stepped.
        double start = _scene.Host.World.Time;
        int before = _log.Lines.Count;
        var construct = _scene.Construct(Document());
        Assert.Equal("[ZuvContent] Construct", _log.Lines[before]);

        var canvas = Content._ObjCanvas;
        Assert.Equal("JexCanvas", canvas.Name);
        Assert.Same(Content.Transform, canvas.Transform.Parent);
        Assert.Equal(new Vector3(90, 0, 0), Round(canvas.Transform.LocalEulerAngles));
        Assert.Equal(0.002f, Content._Ratio);
        // 800 × 400 pixels times the ratio 0.002.
        Near(new Vector3(1.6f, 0.8f, 0), new Vector3(canvas.RectTransform!.SizeDelta, 0));
        Near(new Vector3(0.2f, 0, -0.1f), canvas.RectTransform.AnchoredPosition3D);

        var fix = Content._ObjCanvasFix;
        Assert.Equal("JexCanvasFix", fix.Name);
        Assert.Same(_scene.FullScreenCamera.Transform, fix.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 10), fix.Transform.LocalPosition);
        // A camera view of 5.625 × 10 world units over a canvas of the 1080 × 1920 screen, aspect fit.
        float s = 10f / 1920f;
        // Width and height give the same scale here, 5.625 / 1080 = 10 / 1920, because the view
        // and the screen have the same shape.
        Near(new Vector3(s, s, s), fix.Transform.LocalScale);
        Assert.Same(_scene.FullScreenCamera, fix.GetComponent<Canvas>()!.WorldCamera);

        _scene.Built(construct);
        // The closing wait is at least 0.1 s; the two extra frames allow for the frame waited
        // first and for the rounding of the wait to whole frames.
        Assert.InRange(_scene.Host.World.Time - start, 0.1, 0.1 + 2 * _scene.Host.FixedStep);
        Assert.Empty(Content._OverlayDict);
        Assert.Equal(OverlayStart, _log.Lines[^1]);
    }

    [Fact]
    public void Tracked_players_are_ordered_by_layer_keeping_the_order_of_adding_among_equals()
    {
        _scene.Built(_scene.Construct(Document(
            Overlay("10", OverlayType.Image, layer: 2),
            Overlay("11", OverlayType.Image, layer: 0),
            Overlay("12", OverlayType.Image, layer: 2),
            Overlay("13", OverlayType.Image, layer: 1),
            Overlay("14", OverlayType.FlexImage, layer: 3))));

        // The map keeps the order of the document; only the children of the canvas are sorted by
        // layer.
        Assert.Equal(new[] { 10, 11, 12, 13, 14 }, Content._OverlayDict.Keys);
        var background = Content._ObjCanvas.GetComponent<JexCanvas>()!._Background;
        // The background holds index 0, so the players start at 1 and are drawn over it.
        Assert.Equal(0, background.Transform.GetSiblingIndex());
        // By layer 0, 1, 2, 2, 3. Players 10 and 12 share layer 2 and stay in document order, so
        // the sort has to be stable.
        var order = new[] { 11, 13, 10, 12, 14 };
        for (int i = 0; i < order.Length; i++)
        {
            var t = _scene.Player(order[i]).Transform;
            Assert.Same(Content._ObjCanvas.Transform, t.Parent);
            Assert.Equal(i + 1, t.GetSiblingIndex());
            // Each place in the order adds 0.01 of depth, counted from 0 for the first player. The
            // flex overlay at the end is left out because it has its own depth.
            if (i < 4) Assert.Equal(0.01f * i, t.LocalPosition.Z, 5);
        }
        // A flex overlay keeps the depth its placement gave it: the negated tracking offset times the ratio.
        Assert.Equal(-0.06f, _scene.Player(14).Transform.LocalPosition.Z, 5);
        Assert.Equal("14", _scene.Player(14).Name);
    }

    [Fact]
    public void Screen_players_go_on_the_screen_canvas_in_front_by_layer()
    {
        _scene.Built(_scene.Construct(Document(
            Overlay("1", OverlayType.ScreenImage, layer: 1),
            Overlay("2", OverlayType.Image),
            Overlay("3", OverlayType.XRayFinder, layer: 0))));

        // The screen canvas has no background, so the indices from 1 on close up to 0 and 1.
        var fix = Content._ObjCanvasFix.Transform;
        Assert.Equal(new[] { _scene.Player(3).Transform, _scene.Player(1).Transform }, fix.Children);
        // Depth on the screen canvas starts at -0.1 and goes 0.01 further toward the camera per
        // player, so the higher layer ends up in front. The tracked image is counted separately
        // and starts at 0.
        Assert.Equal(-0.1f, _scene.Player(3).Transform.LocalPosition.Z, 5);
        Assert.Equal(-0.11f, _scene.Player(1).Transform.LocalPosition.Z, 5);
        Assert.Equal(0f, _scene.Player(2).Transform.LocalPosition.Z, 5);
    }

    [Fact]
    public void Each_record_is_logged_and_initialised_by_its_type_and_unknown_types_are_passed_over()
    {
        var construct = _scene.Construct(Document(
            Overlay("1", OverlayType.Image),
            new ZuvOverlay { overlayId = "2", overlayType = "9" },
            Overlay("3", OverlayType.Audio),
            Overlay("4", OverlayType.ScreenImage)));
        // Gives Construct the frames to create the players. The audio player reports ready only
        // when told to, and Construct would wait for it for ever.
        _scene.Host.Step(10);
        foreach (var slow in _scene.SlowPlayers) slow.BecomeReady();
        _scene.Built(construct);

        // Keeps only the lines written per record and the final one, so the comparison fixes their
        // order: type, then kind of player, record by record.
        var lines = _log.Lines.Where(l => l.StartsWith("model.") || l.StartsWith("###") || l.StartsWith("Unexpected") || l.Contains("Overlay Start")).ToArray();
        Assert.Equal(new[]
        {
            "model.overlayType=1, OverlayType.Image=Image", "### 2D",
            "model.overlayType=9, OverlayType.Image=Image", "Unexpected overlayType: 9",
            "model.overlayType=5, OverlayType.Image=Image", "### 3D",
            "model.overlayType=11, OverlayType.Image=Image", "### 2D", "### 1",
            OverlayStart,
        }, lines);
        Assert.Contains("Unexpected overlayType: 9", _log.Warnings);
        // The unknown type leaves no entry, and the records after it are still built.
        Assert.Equal(new[] { 1, 3, 4 }, Content._OverlayDict.Keys);
        Assert.Equal("t1", _scene.Player(3).TargetId);
    }

    [Fact]
    public void A_later_record_with_the_same_id_replaces_the_player_in_its_place_and_the_earlier_stays_unordered()
    {
        _scene.Built(_scene.Construct(Document(
            Overlay("10", OverlayType.Image, layer: 1),
            Overlay("11", OverlayType.Image, layer: 0),
            Overlay("10", OverlayType.Image, layer: 5),
            Overlay("x", OverlayType.Image))));

        // Writing to an existing key keeps its place, so 10 stays first although its player is now
        // the third record's. An id that is not a number is filed under -1, while the player keeps
        // the name x.
        Assert.Equal(new[] { 10, 11, -1 }, Content._OverlayDict.Keys);
        Assert.Equal("5", _scene.Player(10).ZuvOverlay.layer);
        Assert.Equal("x", _scene.Player(-1).Name);
        var images = Content._ObjCanvas.GetComponentsInChildren<JexImage>(includeInactive: true).ToArray();
        // All four records made an image, so the replaced player is still under the canvas and is
        // found by its name, though the map no longer leads to it.
        Assert.Equal(4, images.Length);
        var earlier = images.Single(p => p.Name == "10" && p != _scene.Player(10));
        Assert.Equal("1", earlier.ZuvOverlay.layer);
    }

    [Fact]
    public void Construct_completes_only_once_every_player_is_ready()
    {
        var construct = _scene.Construct(Document(Overlay("1", OverlayType.Audio), Overlay("2", OverlayType.Audio), Overlay("3", OverlayType.Image)));
        // Far more frames than the closing wait needs, so only the players that are not ready can
        // be holding Construct back.
        _scene.Host.Step(60);
        var slow = _scene.SlowPlayers.ToArray();
        Assert.Equal(2, slow.Length);
        slow[0].BecomeReady();
        _scene.Host.Step(60);
        Assert.False(construct.IsCompleted);
        Assert.DoesNotContain(OverlayStart, _log.Lines);

        slow[1].BecomeReady();
        int frames = _scene.Host.StepUntil(() => construct.IsCompleted, 30, "Construct did not complete after the last player got ready");
        // Not in the same frame, since the closing wait still follows the last player, but soon
        // after it.
        Assert.InRange(frames, 1, 7);
        Assert.Equal(OverlayStart, _log.Lines[^1]);
    }

    [Fact]
    public void Delete_clears_the_loaded_model_bundles_and_keeps_what_was_made_from_them()
    {
        var builder = new Zuv.Engine.Media.Models.ModelBundleBuilder();
        builder.AddScene("Main", main: true).AddNode("Root");
        var file = Path.Combine(_scene.Host.Platform.DataFolder, "model.glb");
        File.WriteAllBytes(file, builder.ToGlb());
        // Loading goes on over several frames, so the host is stepped until it is done.
        var load = Zuv.Engine.Media.Models.ModelBundle.LoadFromFileAsync(file);
        _scene.Host.StepUntil(() => load.IsDone, 600, "the bundle never loaded");
        var instance = load.Result.MainAsset.Instantiate();
        Assert.Single(Zuv.Engine.Media.Models.ModelBundle.LoadedBundles(_scene.Host.World));

        // Nothing was constructed here: Delete clears the loaded bundles even without a document.
        // The instance made from the bundle has its own life and must survive.
        Content.Delete(false);
        Assert.Empty(Zuv.Engine.Media.Models.ModelBundle.LoadedBundles(_scene.Host.World));
        Assert.False(instance.IsDestroyed);
    }

    [Fact]
    public void Delete_ends_a_running_Construct_and_destroys_all_it_made_players_still_loading_included()
    {
        var construct = _scene.Construct(Document(Overlay("1", OverlayType.Image), Overlay("2", OverlayType.Audio), Overlay("3", OverlayType.Image)));
        // Stops while Construct is still running, when players already exist but sit at the root
        // of the world, not yet under a canvas.
        _scene.Host.Step(2);
        // Copied into a list because Delete changes the roots. These players would outlive the
        // content if Delete destroyed only the two canvases.
        var made = _scene.Host.World.Roots.Where(r => r.Name is "JexImage" or "Slow" or "1" or "2").ToList();
        Assert.NotEmpty(made);

        Content.Delete(false);
        // Lets the end-of-frame destruction happen and gives a Construct that was wrongly left
        // running the time to make more objects or log its start.
        _scene.Host.Step(30);

        Assert.True(construct.IsCanceled);
        Assert.All(made, o => Assert.True(o.IsDestroyed, o.Name));
        Assert.True(Content._ObjCanvas.IsDestroyed);
        Assert.True(Content._ObjCanvasFix.IsDestroyed);
        Assert.Empty(_scene.Host.World.FindAll<JexOverlay>(includeInactive: true));
        Assert.DoesNotContain(OverlayStart, _log.Lines);
    }

    [Fact]
    public void A_stale_Construct_never_completes_the_newer_content()
    {
        var first = _scene.Construct(Document(Overlay("1", OverlayType.Audio)));
        // The first build now waits on its audio player, which nobody makes ready, so it is still
        // pending when the second one starts.
        _scene.Host.Step(20);
        var firstCanvas = Content._ObjCanvas;

        var second = _scene.Construct(Document(Overlay("7", OverlayType.Image)));
        _scene.Built(second, "the newer content was not built");
        // More frames after the second build, so a first build still alive would have had time to
        // add its players or a second start line.
        _scene.Host.Step(20);

        Assert.True(first.IsCanceled);
        Assert.True(firstCanvas.IsDestroyed);
        Assert.Empty(_scene.SlowPlayers);
        Assert.Equal(new[] { 7 }, Content._OverlayDict.Keys);
        Assert.Single(_log.Lines, l => l == OverlayStart);
        Assert.Single(_scene.Host.World.FindAll<JexCanvas>(includeInactive: true));
    }

    [Fact]
    public void A_document_that_cannot_be_laid_out_is_refused_before_anything_is_built()
    {
        var meta = Document(Overlay("1", OverlayType.Image));
        // The ratio is the target's width in units divided by its width in pixels, 2 / 1000 in the
        // usual document; a width of 0 leaves no usable ratio.
        meta.pxTargetWidth = "0";
        var construct = _scene.Construct(meta);
        // Already faulted without a frame being stepped, so the refusal comes before any canvas or
        // player exists. The task wraps the exception, hence InnerException below.
        Assert.True(construct.IsFaulted);
        Assert.IsType<InvalidDataException>(construct.Exception!.InnerException);
        Assert.Null(Content.ZuvMetaData);
        Assert.Null(Content._ObjCanvas);
        Assert.Empty(_scene.Host.World.FindAll<JexOverlay>(includeInactive: true));
    }

    [Fact]
    public void Play_plays_only_the_overlays_not_initially_hidden()
    {
        _scene.Built(_scene.Construct(Document(
            Overlay("1", OverlayType.Image, initiallyHidden: "false"),
            Overlay("2", OverlayType.Image, initiallyHidden: "FALSE"),
            Overlay("3", OverlayType.Image, initiallyHidden: "true"),
            Overlay("4", OverlayType.Image, initiallyHidden: null),
            Overlay("5", OverlayType.Image, initiallyHidden: "no"))));
        Content.Play();

        // Only false, in upper or lower case, lets an overlay play. A missing value or any other
        // word counts as hidden, and such a player stays inactive.
        Assert.Equal(new[] { true, true, false, false, false }, new[] { 1, 2, 3, 4, 5 }.Select(id => _scene.Player(id).SceneObject.ActiveSelf));
        Assert.Equal(2, _log.Lines.Count(l => l == "### Play@Image"));
    }

    [Fact]
    public void Delete_keeping_the_target_holds_exactly_its_remote_metadata_id_name_and_size()
    {
        var meta = Document(Overlay("1", OverlayType.Image));
        _scene.Built(_scene.Construct(meta));
        Content.Delete(true);

        var kept = Content.ZuvMetaData;
        // Delete puts a fresh record in place of the document, so the rest of the document is not
        // held on to.
        Assert.NotSame(meta, kept);
        Assert.Equal("http://127.0.0.1:8088/meta/poster.json", kept.remoteMeta);
        Assert.Equal(("t1", "poster", new Vector2(2, 1)), (kept.vuforiaInfo.targetId, kept.vuforiaInfo.targetName, kept.vuforiaInfo.targetSizeUnit));
        // Compares the names of the filled fields, not just the values, so that one more field
        // carried over fails the test.
        Assert.Equal(new[] { "remoteMeta", "vuforiaInfo" }, SetFields(kept));
        Assert.Equal(new[] { "targetId", "targetName", "targetSizeUnit" }, SetFields(kept.vuforiaInfo));
    }

    /// <summary>
    /// Lists the fields that differ from their type's default: null is dropped first, a value type
    /// is compared with a new default instance, and a reference counts as set when it is not null.
    /// Sorting makes the result independent of the order in which the fields are declared.
    /// </summary>
    static string[] SetFields(object record) => record.GetType()
        .GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
        .Where(f => f.GetValue(record) is { } v && !v.Equals(f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null))
        .Select(f => f.Name).Order().ToArray();

    /// <summary>
    /// The one missing pair, true and true, is the case that keeps a record; the test above covers
    /// it.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Delete_keeps_no_record_without_the_target_cache_or_without_a_document(bool useTargetCache, bool built)
    {
        if (built) _scene.Built(_scene.Construct(Document()));
        Content.Delete(useTargetCache);
        Assert.Null(Content.ZuvMetaData);
    }

    [Fact]
    public void Building_and_deleting_a_content_three_times_leaves_the_root_list_as_it_was()
    {
        // A copy, since the live list changes with each build. Comparing it at the end covers the
        // order of the roots as well as their number.
        var before = _scene.Host.World.Roots.ToArray();
        for (int i = 0; i < 3; i++)
        {
            _scene.Built(_scene.Construct(Document(Overlay("1", OverlayType.XRayFinder), Overlay("2", OverlayType.Image), Overlay("3", OverlayType.Image))));
            Content.Delete(false);
            // The canvases are destroyed at the end of the frame, so without this step they would
            // still be there for the next round.
            _scene.Host.Step();
        }
        Assert.Equal(before, _scene.Host.World.Roots);
    }

    [Fact]
    public void Delete_hides_the_canvas_destroys_both_at_the_end_of_the_frame_hides_the_mask_and_keeps_the_map()
    {
        _scene.Built(_scene.Construct(Document(Overlay("1", OverlayType.XRayFinder), Overlay("2", OverlayType.Image))));
        // Playing the finder switches the mask on, which gives Delete something to hide.
        Content._OverlayDict[1].Play();
        Assert.True(_scene.Mask.m_MaskTop.SceneObject.GetComponent<MeshView>()!.Enabled);

        Content.Delete(true);
        // Before the frame ends the canvas is only inactive; destruction follows with the next
        // step.
        Assert.False(Content._ObjCanvas.ActiveSelf);
        Assert.False(Content._ObjCanvas.IsDestroyed);
        Assert.False(_scene.Mask.m_MaskTop.SceneObject.GetComponent<MeshView>()!.Enabled);
        _scene.Host.Step();
        Assert.True(Content._ObjCanvas.IsDestroyed);
        Assert.True(Content._ObjCanvasFix.IsDestroyed);
        // The map keeps its entries though their players are destroyed, so code that walks it
        // after Delete has to cope with destroyed players.
        Assert.Equal(new[] { 1, 2 }, Content._OverlayDict.Keys);
        Assert.All(Content._OverlayDict.Values, p => Assert.True(p.IsDestroyed));

        // Photos and plays that come late find only destroyed players.
        Content.ChangeOverlayForPhoto(true);
        Content.ChangeOverlayForPhoto(false);
        Content.Play();
    }

    [Fact]
    public void Deleting_while_the_front_camera_is_in_use_or_requested_switches_back_to_the_rear_camera()
    {
        var cams = _scene.Cameras;
        _scene.Built(_scene.Construct(Document()));
        cams.Controller.ChangeCameraDirection(JexCameraDirection.In);
        // First case: the front camera is fully running. Delete stops its preview at once, and the
        // frames after it let the switch to the rear camera finish.
        _scene.Host.StepUntil(() => cams.Preview.IsPlaying, 60, "the front camera never played");
        Content.Delete(true);
        Assert.False(cams.Preview.IsPlaying);
        _scene.Host.Step(20);
        cams.AssertConsistent(JexCameraDirection.Out);

        _scene.Built(_scene.Construct(Document()));
        cams.Controller.ChangeCameraDirection(JexCameraDirection.In);
        _scene.Host.Step(3);
        // Second case: after three frames the switch is requested but not done, so the direction
        // still reads Out. Delete has to drop the pending request, not just look at the current
        // direction.
        Assert.Equal(JexCameraDirection.Out, cams.Controller.GetCameraDirection());
        Content.Delete(true);
        _scene.Host.Step(30);
        cams.AssertConsistent(JexCameraDirection.Out);
    }

    [Fact]
    public void Deleting_on_the_rear_camera_does_not_switch()
    {
        var cams = _scene.Cameras;
        _scene.Built(_scene.Construct(Document()));
        cams.Tracking.Enabled = false;  // would come back on if Delete asked for the rear camera
        Content.Delete(true);
        _scene.Host.Step(30);
        Assert.False(cams.Tracking.Enabled);
    }

    [Fact]
    public void Overlapping_photos_hide_excluded_images_until_the_last_one_ends()
    {
        Content.ChangeOverlayForPhoto(true);  // no content yet: nothing
        _scene.Built(_scene.Construct(Document(
            Overlay("1", OverlayType.Image, includePhoto: "false"),
            Overlay("2", OverlayType.Image, includePhoto: "true"))));
        var hidden = _scene.Player(1).GetComponent<Image>()!;
        var kept = _scene.Player(2).GetComponent<Image>()!;
        var colour = hidden.Color;

        // Photos are counted: two begin, so the first end leaves the image at alpha 0 and the
        // second gives back its colour. An image included in photos keeps its alpha throughout.
        Content.ChangeOverlayForPhoto(true);
        Content.ChangeOverlayForPhoto(true);
        Assert.Equal(0, hidden.Color.A);
        Content.ChangeOverlayForPhoto(false);
        Assert.Equal(0, hidden.Color.A);
        Content.ChangeOverlayForPhoto(false);
        Assert.Equal(colour, hidden.Color);
        Assert.Equal(1, kept.Color.A);
        // One end more than there were beginnings changes nothing.
        Content.ChangeOverlayForPhoto(false);
        Assert.Equal(colour, hidden.Color);
    }

    [Fact]
    public void The_full_screen_hold_carries_over_to_the_next_content()
    {
        _scene.Built(_scene.Construct(Document()));
        Content._IgnoreTrackingFound = true;
        Content.Delete(true);
        _scene.Built(_scene.Construct(Document()));
        // Neither Delete nor Construct clears the hold, so it stays until something else sets it
        // back.
        Assert.True(Content._IgnoreTrackingFound);
    }

    [Fact]
    public void Show_Pause_and_Resume()
    {
        Content.Show(false);  // no canvas yet: nothing
        _scene.Built(_scene.Construct(Document()));
        Content.Show(false);
        Assert.False(Content._ObjCanvas.ActiveSelf);
        Content.Show(true);
        Assert.True(Content._ObjCanvas.ActiveSelf);
        Content.Pause();
        Content.Resume();
        Assert.Equal(new[] { "Zuv Content -> Pause", "Zuv Content -> Resume" }, _log.Lines.TakeLast(2));
        // Exactly one ray camera, the full-screen one, although the tracked canvas lies on the
        // picture at this point.
        Assert.Same(_scene.FullScreenCamera, Assert.Single(Content.RayCameras));
    }

    /// <summary>
    /// Columns are content mode, camera view, canvas size, portrait, expected scale. Mode 1 takes
    /// the smaller ratio: 5 / 100 = 0.05 and 10 / 400 = 0.025 give 0.025. Mode 2 takes the larger,
    /// 0.05. Mode 3 scales each axis by itself and leaves Z at 1. When turned, canvas width meets
    /// view height: 10 / 100 = 0.1 and 5 / 400 = 0.0125. An empty canvas divides by zero and gives
    /// infinity.
    /// </summary>
    public static TheoryData<int, Vector2, Vector2, bool, Vector3> Fits => new()
    {
        // camera aspect 0.5 against canvas aspect 0.25 (portrait) or 4 (turned)
        { 1, new(5, 10), new(100, 400), true, new(0.025f, 0.025f, 0.025f) },
        { 1, new(5, 10), new(400, 100), true, new(0.0125f, 0.0125f, 0.0125f) },
        { 2, new(5, 10), new(100, 400), true, new(0.05f, 0.05f, 0.05f) },
        { 2, new(5, 10), new(100, 400), false, new(0.1f, 0.1f, 0.1f) },
        { 3, new(5, 10), new(100, 400), true, new(0.05f, 0.025f, 1) },
        { 3, new(5, 10), new(100, 400), false, new(0.1f, 0.0125f, 1) },
        { 1, new(5, 10), new(0, 0), true, new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_full_screen_fit_follows_the_canvas_content_mode(int contentMode, Vector2 camera, Vector2 canvas, bool portrait, Vector3 expected)
    {
        // The fit needs only the document's content mode, so the record is set directly and
        // nothing is built.
        Content.ZuvMetaData = Document();
        Content.ZuvMetaData.canvas.contentMode = contentMode.ToString();
        // Compared exactly, not with Near: the distance between two infinite vectors is not a
        // number and would fail the last row.
        Assert.Equal(expected, Content.CalcCanvasScaleOnFullScreen(camera, canvas, portrait));
    }

    /// <summary>
    /// The tolerance is tight because canvas scales here are as small as 10 / 1920, about 0.005.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Removes floating-point noise so that angles can be compared exactly. It does not fold them,
    /// so 360 and 0 stay different.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
