/*
 * Builds a document with one overlay of each media type and checks that each record gets its own
 * player class, and that construction, playing and deleting run through although media files are
 * missing. The templates must be filled in before construction, because the players come from
 * them.
 */
using App.Main;
using Zuv.Engine.Logging;
using static Zuv.App.Tests.Content.ContentScene;

namespace Zuv.App.Tests.Content;

public sealed class MediaContentTests
{
    [Fact]
    public void Video_alpha_video_sound_and_model_records_get_their_players_and_content_with_missing_files_still_completes()
    {
        using var scene = new ContentScene();
        var content = scene.Content;
        OverlayTemplates.Fill(content);
        using var log = Log.Capture();

        scene.Built(scene.Construct(Document(
            Overlay("2", OverlayType.Video), Overlay("3", OverlayType.VideoAlpha), Overlay("4", OverlayType.Model3d), Overlay("5", OverlayType.Audio))));

        Assert.IsType<JexVideo>(scene.Player(2));
        Assert.IsType<JexVideoAlpha>(scene.Player(3));
        Assert.IsType<JexContent3D>(scene.Player(4));
        Assert.IsType<JexAudio>(scene.Player(5));
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("No player template"));
        Assert.Contains(log.Warnings, w => w.Contains("not found"));
        // Nothing is asserted from here on: an exception from playing, deleting or the following
        // frame is what would fail the test.
        content.Play();
        content.Delete(false);
        scene.Host.Step();
    }
}
