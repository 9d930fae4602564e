/*
 * Runs the photo sequence frame by frame in a PlayScene, whose screen reader calls OnCapture at
 * the instant of each capture. Tests use that hook to sample what is visible, because everything
 * is restored by the time the preview opens. The constructor builds and plays the content without
 * entering the play state, so a test that needs that state changes to it first. The pictures
 * folder is a static override, pointed at a temporary folder for each test and put back on
 * disposal.
 */
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;
using Zuv.Engine.Ui;
using static Zuv.App.Tests.Content.ContentScene;

namespace Zuv.App.Tests.Content;

/// <summary>
/// The photo sequence on a content with an image kept out of photos (1) and one kept in (2): the
/// shutter, the flash, the app's objects hidden while it is white, the capture at the end of the
/// frame in which 200 ms have passed, everything back one frame later, and the preview.
/// </summary>
public class PhotoCaptureTests : IDisposable
{
    readonly LogCapture _log = Log.Capture();
    readonly PlayScene _play = new();
    readonly string _pictures = Directory.CreateTempSubdirectory("zuv-photos-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier value and not
    /// the temporary folder.
    /// </summary>
    readonly string _picturesBefore = Gallery.PicturesFolderOverride;

    public PhotoCaptureTests()
    {
        Gallery.PicturesFolderOverride = _pictures;
        _play.Built(Document(
            Overlay("1", OverlayType.Image, includePhoto: "false"),
            Overlay("2", OverlayType.Image, includePhoto: "true")));
        _play.Content.Play();
        _play.Step(2);
    }

    public void Dispose()
    {
        // The scene goes first, while the override and its folder still exist; the folder is
        // deleted last.
        _play.Dispose();
        Gallery.PicturesFolderOverride = _picturesBefore;
        _log.Dispose();
        Directory.Delete(_pictures, recursive: true);
    }

    /// <summary>
    /// The keys are the overlay ids from the document, not positions. Photo mode hides an overlay
    /// by setting its alpha to 0, so the tests read the colour rather than the active flag.
    /// </summary>
    Image Excluded => _play.Content._OverlayDict[1].GetComponent<Image>()!;
    Image Included => _play.Content._OverlayDict[2].GetComponent<Image>()!;
    bool PanelShown => _play.MainPanel.SceneObject.ActiveSelf;
    double Step => _play.Scene.Host.FixedStep;

    [Fact]
    public void The_sequence_flashes_hides_captures_at_the_end_of_the_frame_after_200_ms_and_restores_before_the_preview()
    {
        double t0 = _play.World.Time;
        var seen = new List<(double T, float Blanket, bool Panel)>();
        (bool Panel, float Excluded, float Included)? atCapture = null;
        // Stays null until a capture happens, so the later comparison also fails if the hook never
        // ran.
        _play.OnCapture = () => atCapture = (PanelShown, Excluded.Color.A, Included.Color.A);
        int closed = 0;

        var task = _play.Controller.OnClickTakePhoto(() => closed++);
        Assert.Same(_play.Shutter, _play.Sound.Clip);
        Assert.True(_play.Sound.IsPlaying);
        Assert.Equal(0, Excluded.Color.A);      // photo mode starts in the same frame
        Assert.Equal(1, Included.Color.A);
        Assert.True(PanelShown);

        // Steps one frame at a time instead of using StepUntil, because the timing checks below
        // need a sample from every frame.
        while (!_play.Preview.SceneObject.ActiveSelf)
        {
            _play.Step();
            seen.Add((_play.World.Time - t0, _play.Blanket.Color.A, PanelShown));
            Assert.True(seen.Count < 60, "the preview never opened");
        }
        Assert.True(task.IsCompletedSuccessfully);

        // White within 0.1 s, the panel gone from then on, the camera view back by 0.2 s.
        var firstHidden = seen.First(s => !s.Panel);
        // Events land on the first frame at or after their due time, so the range is one step
        // wide. With a step of 0.03 s, for example, 0.1 s would be noticed at 0.12 s, inside 0.1
        // to 0.13. The 1e-6 absorbs rounding in the summed clock.
        Assert.InRange(firstHidden.T, 0.1 - 1e-6, 0.1 + Step + 1e-6);
        Assert.Equal(1, firstHidden.Blanket, 3);
        Assert.All(seen.Where(s => s.T < 0.1 - 1e-6), s => Assert.True(s.Panel));
        Assert.True(seen.Where(s => s.T >= 0.2 + Step).All(s => s.Blanket < 1e-3));

        var capture = Assert.Single(_play.Captures);
        Assert.InRange(capture.Time - t0, 0.2 - 1e-6, 0.2 + Step + 1e-6);
        Assert.Equal((false, 0f, 1f), atCapture);
        Assert.Equal((1080, 1920, TextureFormat.Rgb24), (capture.Photo.Width, capture.Photo.Height, capture.Photo.Format));

        // One frame after the capture the objects and overlays are back, the content paused and the preview shows the photo.
        Assert.Equal(capture.Time + Step, _play.World.Time, 6);
        Assert.True(PanelShown);
        Assert.Equal(1, Excluded.Color.A);
        Assert.Same(capture.Photo, _play.Preview.CapturedTex);
        Assert.Equal("Zuv Content -> Pause", _log.Lines[^1]);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("Take Photo"));   // not in the play state

        _play.Preview.ClosePreview();
        Assert.Equal(1, closed);
        // The preview owns the photo it is given: closing it releases the texture and runs the
        // callback passed to OnClickTakePhoto once.
        Assert.True(capture.Photo.IsReleased);
    }

    [Fact]
    public void A_photo_in_the_play_state_sends_one_take_photo_event_and_closing_its_preview_resumes_the_content()
    {
        _play.Controller.ChangeState<global::App.Main.Controller.PlayState>(null);
        _play.Controller.OnClickWidget(_play.MainPanel.BtnCamera);
        _play.StepUntil(() => _play.Preview.SceneObject.ActiveSelf, 60, "the preview never opened");
        Assert.Single(_log.Lines, l => l == "[EventLog] SendEvent : category = poster, action = Take Photo, label = t1, value = ");

        // The preview tells its widgets apart by object name, so a fresh object with the right
        // name stands for the button.
        _play.Preview.OnClickWidget(new Zuv.Engine.Scene.SceneObject("btn_ClosePreview"));
        Assert.Equal("Zuv Content -> Resume", _log.Lines[^1]);
        Assert.False(_play.Preview.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_take_photo_action_runs_the_same_sequence_and_its_preview_resumes_the_content()
    {
        // The event goes to the content and not to a button, and no play state has been entered;
        // closing the preview must resume the content all the same.
        _play.Content.OnFireEvent(new ZuvEvent { eventType = "1", actionType = "12" });
        _play.StepUntil(() => _play.Preview.SceneObject.ActiveSelf, 60, "the preview never opened");
        Assert.Single(_play.Captures);
        _play.Preview.ClosePreview();
        Assert.Equal("Zuv Content -> Resume", _log.Lines[^1]);
    }

    [Fact]
    public void Overlapping_photos_keep_both_captures_clean_and_restore_everything_after_the_last()
    {
        var bools = new List<(bool Panel, float Excluded)>();
        _play.OnCapture = () => bools.Add((PanelShown, Excluded.Color.A));
        _play.Controller.OnClickTakePhoto(null);
        // At 0.15 s the first photo has hidden the panel but not yet captured. It captures near
        // 0.2 s and would restore one frame later, while the second captures near 0.35 s. If the
        // first restored on its own, the second capture would show the panel and the excluded
        // image.
        _play.Step((int)Math.Round(0.15 / Step));
        _play.Controller.OnClickTakePhoto(null);
        _play.StepUntil(() => _play.Captures.Count == 2, 60, "the second photo was never taken");
        // The count reaches two at the capture itself; the restore and the preview need further
        // frames.
        _play.Step(3);

        Assert.Equal(new[] { (false, 0f), (false, 0f) }, bools);
        Assert.True(PanelShown);
        Assert.Equal(1, Excluded.Color.A);
        Assert.Same(_play.Captures[1].Photo, _play.Preview.CapturedTex);
        Assert.True(_play.Captures[0].Photo.IsReleased);   // replaced in the preview by the newer photo
    }

    [Fact]
    public void A_failed_capture_still_brings_back_the_objects_and_the_overlays_and_opens_no_preview()
    {
        _play.OnCapture = () => throw new InvalidOperationException("the screen cannot be read");
        var task = _play.Controller.OnClickTakePhoto(null);
        // The task is polled, not awaited, so the exception stays inside it for the IsFaulted
        // check. The ten extra frames let the flash fade and would reveal a preview that opened
        // late.
        _play.StepUntil(() => task.IsCompleted, 60, "the photo sequence never ended");
        _play.Step(10);

        Assert.True(task.IsFaulted);
        Assert.True(PanelShown);
        Assert.Equal(1, Excluded.Color.A);
        Assert.False(_play.Preview.SceneObject.ActiveSelf);
        Assert.Equal(0, _play.Blanket.Color.A, 3);
    }

    [Fact]
    public void An_object_hidden_before_the_photo_stays_hidden_after_it()
    {
        var other = new Zuv.Engine.Scene.SceneObject("Other", null, ui: true);
        other.SetActive(false);
        // Both objects are on the hide list but only the panel was active, so the restore has to
        // bring back each object's earlier state and not activate the whole list.
        _play.UI._PhotoExceptObjects = [_play.MainPanel.SceneObject, other];
        _play.Controller.OnClickTakePhoto(null);
        _play.StepUntil(() => _play.Preview.SceneObject.ActiveSelf, 60, "the preview never opened");
        Assert.True(PanelShown);
        Assert.False(other.ActiveSelf);
    }

    [Fact]
    public void Saving_from_the_preview_writes_the_photo_as_a_PNG_and_shows_the_notice()
    {
        _play.OnCapture = null;
        // Replaces the scene's reader, which hands out unpainted textures and records them in
        // Captures, with one that paints a known colour to look for in the saved file.
        _play.World.Service<ScreenCapture>().Reader = (w, h) =>
        {
            var t = new Texture(w, h, TextureFormat.Rgb24, "photo");
            t.Fill(new Color(0, 0.5f, 1, 1));
            return t;
        };
        _play.Controller.OnClickTakePhoto(null);
        _play.StepUntil(() => _play.Preview.SceneObject.ActiveSelf, 60, "the preview never opened");

        _play.Preview.OnClickWidget(new Zuv.Engine.Scene.SceneObject("btn_Save"));
        _play.StepUntil(() => Dialogs.Shown != null, 300, "the save notice never showed");
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_pictures, "zuv")));
        Assert.Matches(@"Image-\d{8}-\d{6}\.png$", file);
        var saved = Texture.Decode(File.ReadAllBytes(file));
        Assert.Equal((1080, 1920), (saved.Width, saved.Height));
        var pixel = saved.GetPixel(10, 10);
        // An 8-bit channel cannot hold 0.5 exactly: 128/255 is about 0.502. Green is therefore
        // rounded to one decimal, while 0 and 1 survive unchanged.
        Assert.Equal((0f, 0.5f, 1f), (pixel.R, MathF.Round(pixel.G, 1), pixel.B));
        Assert.Equal(Localizer.GetString(AppConfig.StringTableName, "MSG_I_COMPLETE_SAVE"), Dialogs.Shown!.Message);
        Assert.Contains("Save Photo: True", _log.Lines);
    }
}
