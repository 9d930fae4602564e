using System.Numerics;
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Testing;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Content;

/// <summary>
/// The demo poster's content playing in the composed app, its buttons tapped where they are drawn:
/// the photo button takes a photo that the preview saves and closes (resuming the content), the close
/// button tears the content down and scans again with the target kept. The content is built here
/// from the demo's files, as the download state builds it.
/// </summary>
public sealed class ComposedPlayTests : IDisposable
{
    readonly AppHarness _app = AppHarness.Start(p => p.PicturesFolderOverride = Path.Combine(p.DataFolder, "Pictures"));

    public void Dispose() => _app.Dispose();

    ZuvContent Content => _app.Controller.ZuvContent;

    ZuvMetaData PlayPoster()
    {
        // The start-up reads the demo's configuration and shows its caution notice: closed, it goes on to scanning.
        _app.StepUntil(() => _app.FindActive("btn_CautionOK") != null, 600, "the caution notice never showed");
        _app.Tap("btn_CautionOK");
        _app.StepUntilState<AppController.ScanState>();
        // Scanning asks for the location (to read the Wi-Fi network).
        _app.StepUntil(() => _app.ShownDialog != null, 60, "the location prompt never showed");
        _app.AnswerPermission(allow: true);
        var ui = _app.Controller.UI;
        // Past the start-up and scanning: the splash gone, the scan panel up.
        ui.Splash.SceneObject.SetActive(false);
        ui.ZuvMainPanel.SceneObject.SetActive(true);

        var meta = DemoContent.Cache("poster", new Vector2(0.48f, 0.64f));

        var construct = Content.Construct(meta);
        _app.StepUntil(() => construct.IsCompleted, 300, "the poster's content was never built");
        construct.GetAwaiter().GetResult();
        _app.Controller.ChangeState<AppController.PlayState>(null);
        _app.Step();
        return meta;
    }

    [Fact]
    public void The_photo_button_takes_a_photo_the_preview_saves_as_a_PNG_and_closing_it_resumes_the_content()
    {
        PlayPoster();
        Assert.NotNull(_app.FindActive("btn_Close"));
        // Out of view: the content went to the full screen.
        Assert.Same(_app.World.Find("FullScreenCamera")!.Transform, _app.World.Find("JexCanvas")!.Transform.Parent);

        _app.Tap("btn_Camera");
        _app.StepUntil(() => _app.FindActive("btn_Save") != null, 60, "the preview never opened");
        Assert.Single(_app.LogLines, l => l == "[EventLog] SendEvent : category = Demo Poster, action = Take Photo, label = demo-poster-0001, value = ");
        Assert.Contains("Zuv Content -> Pause", _app.LogLines);

        _app.Tap("btn_Save");
        _app.StepUntil(() => _app.ShownDialog != null, 300, "the save notice never showed");
        var album = Path.Combine(_app.Platform.PicturesFolderOverride!, PreviewWindow.Album);
        var saved = Texture.Decode(File.ReadAllBytes(Assert.Single(Directory.GetFiles(album, "*.png"))));
        Assert.Equal((AppHarness.ScreenWidth, AppHarness.ScreenHeight), (saved.Width, saved.Height));
        Assert.Contains("Save Photo: True", _app.LogLines);
        _app.AnswerDialog(0);

        _app.Tap("btn_ClosePreview");
        Assert.Equal("Zuv Content -> Resume", _app.LogLines.Last(l => l.StartsWith("Zuv Content")));
        Assert.Null(_app.FindActive("btn_Save"));
        Assert.IsType<AppController.PlayState>(_app.CurrentState);
    }

    [Fact]
    public void The_close_button_tears_the_content_down_and_scans_again_keeping_the_target()
    {
        var meta = PlayPoster();
        _app.Tap("btn_Close");
        Assert.IsType<AppController.ScanState>(_app.CurrentState);
        _app.Step();
        Assert.Null(_app.World.Find("JexCanvas"));
        var kept = Content.ZuvMetaData;
        Assert.Equal((meta.remoteMeta, "demo-poster-0001", "poster"), (kept.remoteMeta, kept.vuforiaInfo.targetId, kept.vuforiaInfo.targetName));
        Assert.Null(kept.canvas);
    }
}
