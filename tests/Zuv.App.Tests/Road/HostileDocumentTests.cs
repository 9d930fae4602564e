/*
 * Serves oversized or very slow answers from the loopback server and checks that the app gives up
 * in time and still reaches its normal error path. HostileBody supplies the answers and records
 * how much was sent and whether the connection ended, while the road supplies the dialog, state
 * and log. Configuration cases route the body straight to the configuration path; target cases
 * first bring the app to the download state through DownloadingThePoster.
 */
using App.Main;
using Zuv.App.Tests.Support;
using Zuv.Engine.Device;
using Zuv.Engine.Net;
using Zuv.Engine.Ui;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Road;

/// <summary>A configuration or a target's document far too large, or trickling for ever: the app ends
/// in its dialog, the line is closed early and the log stays small.</summary>
public class HostileDocumentTests : IDisposable
{
    readonly AppRoad _road = new();

    public HostileDocumentTests()
    {
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        // A document that wrongly took the content-file limit would still end soon.
        _road.App.Platform.HttpMaxBodyBytes = 64 * HostileBody.Megabyte;
    }

    public void Dispose() => _road.Dispose();

    public static TheoryData<string> Hostile => new(HostileBody.Names);

    /// <summary>
    /// Call it after the dialog has appeared. It looks at both ends: what the server managed to
    /// send, and what the app logged about it.
    /// </summary>
    void AssertClosedEarlyWithASmallLog(HostileBody body)
    {
        Assert.True(body.EndedWithin(TimeSpan.FromSeconds(20)), "the server never saw the connection end");
        // Packed bodies are exempt from this check and may have been sent whole; the other checks
        // hold for them too.
        if (!body.Packed) Assert.False(body.Completed, "the whole body was read");
        // The bound lies between the document limit of 8388608 bytes (8 × 1024 × 1024) and the 64
        // megabytes set in the constructor. More than the limit may leave the server, since sent
        // bytes can still sit in the connection's buffers.
        Assert.True(body.Sent < 32 * HostileBody.Megabyte, $"{body.Sent} bytes went out before the connection was closed");
        Assert.Contains(_road.Log.Warnings, w => w.Contains("Body too large") && w.Contains("the document limit is 8388608 bytes"));
        Assert.True(_road.Lines.Sum(l => l.Length) < 1024 * 1024, "the log took more than a megabyte");
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_configuration_ends_in_the_no_configuration_notice(string kind)
    {
        var body = HostileBody.Make(kind);
        // Start is not called here, because it would serve the good configuration at this same
        // path. Stepping towards the dialog is enough to run start-up.
        _road.Server.Route(AppRoad.ConfigPath, body.Respond);
        var dialog = _road.StepUntilDialog();

        Assert.Null(dialog.Title);
        Assert.Equal(_road.Text("MSG_E_NO_NETWORK"), dialog.Message);
        AssertClosedEarlyWithASmallLog(body);
        _road.App.AnswerDialog(0);
        Assert.True(Shell.QuitRequested);
    }

    [Fact]
    public void A_caution_picture_over_its_limit_is_refused_and_start_up_goes_on_without_the_notice()
    {
        // Undoes the constructor's setting, so that start-up does ask for the caution picture.
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 0);
        // One megabyte over the picture limit of 33554432 bytes (32 × 1024 × 1024). The array
        // begins with a real PNG, so its size is what gets it refused.
        var png = new byte[33 * HostileBody.Megabyte];
        AppRoad.CautionPng.CopyTo(png, 0);
        _road.Server.Bytes("/caution.png", png);
        _road.Start();
        _road.StepUntilState<AppController.InitState>();

        Assert.False(_road.UI.Caution.SceneObject.ActiveSelf);
        Assert.Contains(_road.Log.Warnings, w => w.StartsWith("<color=magenta>-> ERROR [WebStorage GetPublicBinary]") && w.Contains("the picture limit is 33554432 bytes"));
        Assert.Contains(_road.Log.Warnings, w => w.StartsWith("[AppCheckState] the caution picture cannot be shown"));
    }

    AppRoad DownloadingThePoster(Func<Stream, Task> document)
    {
        // The route must be in place before the poster is seen, since recognition starts the
        // request for the document.
        _road.Server.Route("/meta/poster.json", document);
        _road.Start();
        _road.StepUntilState<AppController.ScanState>();
        _road.Camera.LookAt("poster");
        _road.StepUntilState<AppController.DownloadState>(120);
        return _road;
    }

    void AssertM102ThenScanningWithNoRecord()
    {
        var dialog = _road.StepUntilDialog();
        Assert.Equal("The content could not be loaded.\n(Error code: M102)", dialog.Message);
        _road.App.AnswerDialog(0);
        Assert.IsType<AppController.ScanState>(_road.State);
        Assert.Null(_road.Controller.ZuvContent.ZuvMetaData);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_target_document_ends_in_M102(string kind)
    {
        var body = HostileBody.Make(kind);
        DownloadingThePoster(body.Respond);
        AssertM102ThenScanningWithNoRecord();
        AssertClosedEarlyWithASmallLog(body);
    }

    [Theory]
    [InlineData("configuration")]
    [InlineData("target document")]
    public void A_trickling_document_fails_at_the_deadline_while_frames_go_on(string which)
    {
        // Shortened before any request is made, so that the test takes seconds. The warning
        // checked at the end names this value.
        WebRequest.DocumentDeadline = TimeSpan.FromSeconds(2);
        // 10,000 bytes are far below the size limit, so the deadline is what has to end this
        // transfer.
        var body = HostileBody.Trickle(new byte[10_000], pauseMs: 200);
        if (which == "configuration") _road.Server.Route(AppRoad.ConfigPath, body.Respond);
        else DownloadingThePoster(body.Respond);
        // Counted from here, after the download state is reached in the target case, so only
        // frames run during the wait are included.
        long frames = _road.Host.World.FrameCount;
        var started = DateTime.UtcNow;

        if (which == "configuration") Assert.Equal(_road.Text("MSG_E_NO_NETWORK"), _road.StepUntilDialog().Message);
        else AssertM102ThenScanningWithNoRecord();
        var took = DateTime.UtcNow - started;
        // Well above the 2 s deadline to allow for a slow machine, yet low enough to show that the
        // app did not wait for the body's end.
        Assert.True(took < TimeSpan.FromSeconds(15), $"the dialog came after {took.TotalSeconds:0.0} s");
        Assert.True(_road.Host.World.FrameCount - frames > 20, "the frame loop stood still while the document trickled");
        Assert.False(body.Completed);
        Assert.Contains(_road.Log.Warnings, w => w.Contains("no whole answer within the deadline of 2 s"));
    }
}
