/*
 * Checks how the play state places, hides or closes the content as tracking changes. Enter builds
 * a two-image document, lets the test alter its metadata first, clears the log and changes to the
 * play state. Since no tracker events arrive, tests call the found, lost and extended handlers on
 * the current state themselves. They judge the outcome by the canvas's parent and alpha, the log,
 * and whether the controller has moved on to the scan state.
 */
using App.Main;
using Zuv.Engine.Logging;
using Zuv.Engine.Ui;
using static Zuv.App.Tests.Content.ContentScene;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Content;

/// <summary>
/// The play state on a built content whose picture is not tracked (the tracker reports nothing in
/// this scene): its entry, its reaction to found, lost and extended tracking as the canvas flags say,
/// and closing back to scanning with the target kept.
/// </summary>
public class PlayStateTests : IDisposable
{
    readonly LogCapture _log = Log.Capture();
    readonly PlayScene _play = new();
    ZuvContent Content => _play.Content;
    AppController Controller => _play.Controller;
    /// <summary>
    /// True when the canvas hangs under the full-screen camera. False says only that it hangs
    /// elsewhere, so a hidden canvas needs the Alpha check too.
    /// </summary>
    bool OnFullScreen => Content._ObjCanvas.Transform.Parent == _play.Scene.FullScreenCamera.Transform;
    float Alpha => Content._ObjCanvas.GetComponent<CanvasGroup>()!.Alpha;

    public void Dispose()
    {
        _play.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The setup runs before the build, so the content is constructed from the altered metadata.
    /// Clearing the log afterwards leaves only lines written from the state change on.
    /// </summary>
    void Enter(Action<ZuvMetaData> setup = null)
    {
        var meta = Document(Overlay("1", OverlayType.Image), Overlay("2", OverlayType.Image, initiallyHidden: "true"));
        setup?.Invoke(meta);
        _play.Built(meta);
        _log.Clear();
        Controller.ChangeState<AppController.PlayState>(null);
    }

    /// <summary>
    /// Only "false", in any letter case, hides the photo button; a missing value or another word
    /// such as "no" leaves it shown.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("FaLsE", false)]
    [InlineData("no", true)]
    public void Entering_shows_the_close_button_and_the_photo_button_as_the_document_says(string? enableCamera, bool photoButton)
    {
        Enter(m => m.enableCamera = enableCamera);
        Assert.True(_play.MainPanel.BtnClose.ActiveSelf);
        Assert.Equal(photoButton, _play.MainPanel.BtnCamera.ActiveSelf);
    }

    [Fact]
    public void Entering_while_the_picture_is_out_of_view_plays_the_content_and_treats_it_as_lost_at_once()
    {
        Enter();
        // The loss at entry carries no target name, which is why the expected line ends in a
        // blank. Tap action lines are filtered out because they are not part of this order.
        Assert.Equal(new[] { "[PlayState] OnEnter", "### Play@Image", "[PlayState] OnTargetLost " }, _log.Lines.Where(l => !l.StartsWith("[SetTapAction]")));
        Assert.True(Content._OverlayDict[1].SceneObject.ActiveSelf);
        Assert.False(Content._OverlayDict[2].SceneObject.ActiveSelf);
        Assert.True(OnFullScreen);
        Assert.IsType<AppController.PlayState>(Controller.CurrentState);
    }

    [Fact]
    public void Entering_out_of_view_with_scanning_on_loss_closes_at_once_to_scanning()
    {
        Enter(m => m.canvas.scanningOnLost = "true");
        // The loss is handled inside ChangeState, so the controller is already scanning when Enter
        // returns, without a frame having passed.
        Assert.IsType<AppController.ScanState>(Controller.CurrentState);
        Assert.Equal(new[] { "[PlayState] OnEnter", "[PlayState] OnTargetLost " }, _log.Lines.Where(l => l.StartsWith("[PlayState]")));
        Assert.False(Content._ObjCanvas.ActiveSelf);
        Assert.Null(Content.ZuvMetaData.canvas);
        Assert.Equal("t1", Content.ZuvMetaData.vuforiaInfo.targetId);
    }

    [Fact]
    public void Found_and_lost_move_the_content_and_lost_closes_when_the_canvas_asks_for_it()
    {
        Enter();
        var state = Controller.CurrentState;
        state.OnTargetFound("poster");
        // The return to the picture is checked after 30 frames, while the move to full screen
        // below is checked at once.
        _play.Step(30);
        Assert.False(OnFullScreen);
        Assert.Contains("[PlayState] OnTargetFound poster", _log.Lines);

        state.OnTargetLost("other");
        Assert.True(OnFullScreen);
        Assert.Contains("[PlayState] OnTargetLost other", _log.Lines);
        _play.Step(30);

        // The flags are read at each event.
        Content.ZuvMetaData.canvas.fullscreenOnLost = "false";
        state.OnTargetFound("poster");
        _play.Step(30);
        state.OnTargetLost("poster");
        // With full screen on loss turned off, the canvas stays under the picture and is hidden by
        // its alpha instead.
        Assert.False(OnFullScreen);
        Assert.Equal(0, Alpha);

        Content.ZuvMetaData.canvas.scanningOnLost = "TRUE";
        // A second loss with no find in between is still acted on, and "TRUE" shows that the flag
        // ignores letter case.
        state.OnTargetLost("poster");
        Assert.IsType<AppController.ScanState>(Controller.CurrentState);
    }

    [Theory]
    [InlineData("true", null, false)]     // stays on the picture
    [InlineData(null, null, true)]
    [InlineData("false", "true", true)]   // a loss without closing, even with scanning on loss
    public void Extended_tracking_keeps_the_content_on_the_picture_only_when_the_canvas_uses_it(string? useExtended, string? scanningOnLost, bool fullScreen)
    {
        // Entry itself counts as a loss, so scanning on loss must be unset here or the state would
        // close before the test begins. The row's own value is set after the target is found.
        Enter(m => { m.canvas.useExtendedTracking = useExtended; m.canvas.scanningOnLost = null; });
        var state = Controller.CurrentState;
        state.OnTargetFound("poster");
        _play.Step(30);
        Content.ZuvMetaData.canvas.scanningOnLost = scanningOnLost;

        state.OnExtendedTraking("poster");
        Assert.Contains("[PlayState] OnExtendedTraking poster", _log.Lines);
        Assert.Equal(fullScreen, OnFullScreen);
        Assert.IsType<AppController.PlayState>(Controller.CurrentState);

        // A plain loss afterwards is still a loss.
        Content.ZuvMetaData.canvas.scanningOnLost = null;
        // For the third row the flag had been "true"; had it not been cleared just above, this
        // loss would close to scanning instead of going full screen.
        state.OnTargetLost("poster");
        Assert.True(OnFullScreen);
    }

    [Fact]
    public void Close_tears_the_content_down_keeps_the_target_and_scans_again()
    {
        Enter();
        // Keeps a reference from before the close, so the old canvas can be checked after the
        // content is torn down. Its destruction is checked one frame later.
        var canvas = Content._ObjCanvas;
        Controller.OnClickWidget(_play.MainPanel.BtnClose);
        Assert.IsType<AppController.ScanState>(Controller.CurrentState);
        var kept = Content.ZuvMetaData;
        // Closing keeps the address of the metadata and the target's id and name but drops the
        // canvas.
        Assert.Equal(("http://127.0.0.1:8088/meta/poster.json", "t1", "poster"), (kept.remoteMeta, kept.vuforiaInfo.targetId, kept.vuforiaInfo.targetName));
        Assert.Null(kept.canvas);
        _play.Step();
        Assert.True(canvas.IsDestroyed);
    }

    [Fact]
    public void Other_widgets_do_nothing()
    {
        Enter();
        var state = Controller.CurrentState;
        Controller.OnClickWidget(new Zuv.Engine.Scene.SceneObject("btn_Menu"));
        // The frames give a photo started by mistake time to reach its capture, so the empty list
        // below means something.
        _play.Step(30);
        Assert.Same(state, Controller.CurrentState);
        Assert.Empty(_play.Captures);
    }
}
