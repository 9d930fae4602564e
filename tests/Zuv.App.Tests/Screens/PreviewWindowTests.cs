/*
 * Exercises the photo preview from opening to closing: the shrinking picture, saving to the album,
 * sharing, the close callback and the buttons. A fixed clock makes the file names predictable.
 * Saving and sharing finish some frames after the call, so the tests step the host until a dialog
 * or a handed path appears. The preview frees a photo when it is replaced or closed, so a test
 * passes a new texture to each open.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Localization;
using Zuv.Engine.Scene;

namespace Zuv.App.Tests.Screens;

public sealed class PreviewWindowTests : IDisposable
{
    /// <summary>
    /// The late hour tells a 24-hour clock from a 12-hour one, and the single-digit month shows the
    /// zero padding in the file name.
    /// </summary>
    static readonly DateTime Moment = new(2024, 1, 31, 23, 59, 59);
    readonly AppScreens _app = new();
    /// <summary>
    /// Collects what the close callbacks report, in the order they ran.
    /// </summary>
    readonly List<string> _trace = new();

    PreviewWindow Preview => _app.UI.Preview;
    /// <summary>
    /// The folder where saved photos are expected; the failed-save test blocks its parent.
    /// </summary>
    string Album => Path.Combine(_app.Folder, "Pictures", "zuv");

    /// <summary>
    /// The clock is in place before a test can save, so the names follow Moment and two saves in
    /// one test ask for the same name.
    /// </summary>
    public PreviewWindowTests() => _app.Platform.Clock = new FixedClock(Moment);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Width and height differ by default, so a swap of the two would show in the size checks.
    /// </summary>
    static Texture Photo(int w = 64, int h = 32, float red = 0.8f)
    {
        var t = new Texture(w, h, TextureFormat.Rgb24, "photo");
        t.Fill(new Color(red, 0.3f, 0.1f, 1));
        return t;
    }

    static string Text(string key) => Localizer.GetString("StringTable", key);

    /// <summary>
    /// The second size opens the preview again while the picture still has the scale 0.7 from the
    /// first, which proves that opening sets it back to one.
    /// </summary>
    [Fact]
    public void Every_open_shows_the_whole_photo_at_full_size_and_shrinks_it_to_seven_tenths_in_three_tenths_of_a_second()
    {
        var image = Preview._PreviewImage;
        foreach (var (w, h) in new[] { (64, 32), (30, 50) })
        {
            var tex = Photo(w, h);
            var open = Preview.OpenWithTexture(tex, () => _trace.Add("closed"));
            // The task is complete on return, so the checks up to the first Step see the state
            // before the animation has moved.
            Assert.True(open.IsCompletedSuccessfully);
            Assert.True(Preview.SceneObject.ActiveSelf);
            Assert.Equal(Vector3.One, image.Transform.LocalScale);
            Assert.Same(tex, image.Sprite.Texture);
            Assert.Equal((new RectF(0, 0, w, h), Vector2.Zero), (image.Sprite.Rect, image.Sprite.Pivot));
            Assert.Same(tex, Preview.CapturedTex);
            // At 60 frames a second, 9 frames are 0.15 seconds, in the middle of the shrink; 10
            // more make about 0.32 seconds, just past its end.
            _app.Host.Step(9);
            Assert.InRange(image.Transform.LocalScale.X, 0.71f, 0.99f);
            _app.Host.Step(10);
            Assert.Equal(new Vector3(0.7f), image.Transform.LocalScale);
        }
        // Replacing one photo by another is not a close: the first callback must not have run.
        Assert.Empty(_trace);
    }

    [Fact]
    public void The_file_name_is_the_local_time_to_the_second()
    {
        Assert.Equal("Image-20240131-235959.png", Preview.GetFileName());
        Assert.Equal("Image-20240131-235959.png", PreviewWindow.GetFileName(Moment));
    }

    [Fact]
    public void Saving_writes_a_png_into_the_album_folder_and_shows_the_photo_notice()
    {
        Preview.OpenWithTexture(Photo(), null);
        Preview.SavePhoto();
        _app.Host.StepUntil(() => Dialogs.Shown != null, 300, "no notice after the save");

        var file = Path.Combine(Album, "Image-20240131-235959.png");
        // Decoding the file proves that it holds a complete image and not just that it exists.
        var saved = Texture.Decode(File.ReadAllBytes(file));
        Assert.Equal((64, 32), (saved.Width, saved.Height));
        var notice = Dialogs.Shown!;
        Assert.Equal((DialogKind.Notice, Text("PHOTO"), Text("MSG_I_COMPLETE_SAVE")), (notice.Kind, notice.Title, notice.Message));
        Assert.Equal(new DialogLabels("", "", "OK"), notice.Labels);
        Assert.Contains("SavePhoto", _app.Log.Lines);
        Assert.Contains("Save Photo: True", _app.Log.Lines);
        // The panel stays open: a second save in the same second keeps the first file.
        Assert.True(Preview.SceneObject.ActiveSelf);
        // The first notice must be gone, or the next wait would end at once on it. The clock has
        // not moved, so both saves want the same name and two files mean that the second got
        // another one.
        Dialogs.Press(true);
        Preview.SavePhoto();
        _app.Host.StepUntil(() => Dialogs.Shown != null, 300, "no notice after the second save");
        Assert.Equal(2, Directory.GetFiles(Album, "*.png").Length);
    }

    [Fact]
    public void A_failed_save_shows_the_failure_notice_and_logs_no_success()
    {
        // The Pictures folder is a file: the album cannot be made.
        File.WriteAllText(Path.Combine(_app.Folder, "Pictures"), "not a folder");
        Preview.OpenWithTexture(Photo(), null);
        Preview.SavePhoto();
        _app.Host.StepUntil(() => Dialogs.Shown != null, 300, "no notice after the failed save");
        Assert.Equal((Text("PHOTO"), Text("MSG_I_FAIL_SAVE")), (Dialogs.Shown!.Title, Dialogs.Shown.Message));
        // The prefix covers the line whatever result it would report.
        Assert.DoesNotContain(_app.Log.Lines, l => l.StartsWith("Save Photo:"));
    }

    /// <summary>
    /// No frame is stepped between saving and closing, so the notice comes after the panel is
    /// closed and its photo freed. The save must therefore not depend on the preview staying open.
    /// </summary>
    [Fact]
    public void A_save_whose_answer_comes_after_the_preview_closed_still_shows_its_notice_and_keeps_the_photo()
    {
        Preview.OpenWithTexture(Photo(), () => _trace.Add("closed"));
        Preview.SavePhoto();
        Preview.ClosePreview();
        _app.Host.StepUntil(() => Dialogs.Shown != null, 300, "the notice was lost with the closed preview");
        Assert.Equal(Text("MSG_I_COMPLETE_SAVE"), Dialogs.Shown!.Message);
        Assert.True(File.Exists(Path.Combine(Album, "Image-20240131-235959.png")));
    }

    [Fact]
    public void Sharing_hands_the_photo_as_a_png_to_the_desktop_and_without_a_photo_only_logs()
    {
        var handed = new List<string>();
        // Records the path and answers true, which counts as a successful hand-over.
        _app.Platform.Opener = path => { handed.Add(path); return true; };
        // Nothing has been opened yet, so there is no photo: the call is logged, and after five
        // frames still nothing has been handed over.
        Preview.SharePhoto();
        _app.Host.Step(5);
        Assert.Contains("SharePhoto", _app.Log.Lines);
        Assert.Empty(handed);

        Preview.OpenWithTexture(Photo(40, 20), null);
        Preview.SharePhoto();
        _app.Host.StepUntil(() => handed.Count == 1, 300, "the photo was never handed over");
        // The handed path must be a readable file; its size of 40 by 20 shows that it is the open
        // photo.
        var shared = Texture.Decode(File.ReadAllBytes(handed[0]));
        Assert.Equal((40, 20), (shared.Width, shared.Height));
        Assert.True(Preview.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Closing_hides_the_panel_clears_the_photo_and_then_calls_back_and_frees_the_photo_it_showed()
    {
        var first = Photo();
        // This callback would trace a different text from the second one, so a trace of just
        // "second closed" proves that it was dropped.
        Preview.OpenWithTexture(first, () => _trace.Add($"closed shown={Preview.SceneObject.ActiveSelf} photo={Preview.CapturedTex is null}"));
        var second = Photo(red: 0.2f);
        Preview.OpenWithTexture(second, () => _trace.Add("second closed"));
        // The photo no longer shown is freed; its callback is replaced.
        Assert.True(first.IsReleased);
        Assert.False(second.IsReleased);
        Preview.ClosePreview();
        Assert.Equal(["second closed"], _trace);
        Assert.True(second.IsReleased);
        Assert.Null(Preview.CapturedTex);

        _trace.Clear();
        // The text is built when the callback runs, so it records the state at that moment:
        // shown=False and photo=True mean that the panel was hidden and the photo cleared before
        // the call.
        Preview.OpenWithTexture(Photo(), () => _trace.Add($"closed shown={Preview.SceneObject.ActiveSelf} photo={Preview.CapturedTex is null}"));
        Preview.ClosePreview();
        Assert.Equal(["closed shown=False photo=True"], _trace);
    }

    /// <summary>
    /// The btn_Menu row stands for a name the preview doesn't handle: nothing is logged and the
    /// panel stays open.
    /// </summary>
    [Theory]
    [InlineData("btn_Save", "SavePhoto", true)]
    [InlineData("btn_Share", "SharePhoto", true)]
    [InlineData("btn_ClosePreview", null, false)]
    [InlineData("btn_Menu", null, true)]
    public void Its_buttons_are_told_apart_by_their_object_name(string name, string? logged, bool staysOpen)
    {
        _app.Platform.Opener = _ => true;
        Preview.OpenWithTexture(Photo(), null);
        _app.Log.Clear();
        // A new object that has nothing but the name in common with the scene's button, so the
        // name alone must select the action.
        Preview.OnClickWidget(new SceneObject(name));
        Assert.Equal(staysOpen, Preview.SceneObject.ActiveSelf);
        if (logged != null) Assert.Contains(logged, _app.Log.Lines);
        else Assert.DoesNotContain(_app.Log.Lines, l => l is "SavePhoto" or "SharePhoto");
        // A save writes on after the test unless its notice is waited for.
        if (name == "btn_Save") _app.Host.StepUntil(() => Dialogs.Shown != null, 300, "the save never ended");
        else _app.Host.Step(3);
    }
}
