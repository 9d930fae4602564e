/*
 * Checks the life of a JexImage: reading its picture from the cache, showing, fading, stopping and
 * staying out of photos. Init creates a listening player on a shared tracked canvas and calls
 * Init2D, after which the image is already READY without a step. Tests then call Play or Stop and
 * step the scene's clock. Two alphas matter: the fade works on the material's colour, the photo
 * rule on the graphic's colour.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Ui;

namespace Zuv.App.Tests.Playback;

public class ImagePlayerTests : IDisposable
{
    readonly PlaybackScene _scene = new();
    readonly JexCanvas _canvas;

    /// <summary>
    /// The canvas must exist before any player, because Init hands over its transform as the
    /// parent.
    /// </summary>
    public ImagePlayerTests() => _canvas = _scene.TrackedCanvas(new Vector2(0.6f, 0.8f));

    public void Dispose() => _scene.Dispose();

    static ZuvEvent Event(string type) => new() { eventType = type, actionType = "2" };

    ZuvOverlay Model(string fileName = "picture.png", string fade = null, params ZuvEvent[] events)
        => new() { overlayId = "1", overlayType = "1", pxWidth = "200", pxHeight = "100", fileName = fileName, fadeDuration = fade, events = events };

    JexImage Init(ZuvOverlay model)
    {
        var image = _scene.Listen(_scene.Player<JexImage>(model));
        image.Init2D(_canvas.Transform, model, 0.001f, PlaybackScene.TargetId);
        return image;
    }

    static Image Graphic(JexOverlay p) => p.GetComponent<Image>();
    /// <summary>
    /// Reads the fade's progress only. The graphic's own Color is separate and is checked by the
    /// photo test.
    /// </summary>
    static float MaterialAlpha(JexOverlay p) => Graphic(p).Material.Color.A;

    [Fact]
    public void After_its_init_an_image_is_ready_and_hidden_with_the_whole_picture_as_its_sprite_and_a_material_of_its_own()
    {
        PlaybackScene.WriteCacheFile("picture.png", PlaybackScene.Png(64, 32));
        var first = Init(Model());
        var second = Init(Model());

        Assert.Equal(JexOverlay.Status.READY, first.OverlayStatus);
        Assert.False(first.SceneObject.ActiveSelf);
        var sprite = Graphic(first).Sprite;
        Assert.Equal(new Zuv.Engine.Scene.RectF(0, 0, 64, 32), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.True(Graphic(first).Enabled);
        // The fade writes to the material, so two images sharing one would fade together.
        Assert.NotSame(Graphic(first).Material, Graphic(second).Material);
    }

    [Fact]
    public void A_file_of_the_active_group_is_read_from_the_group_folder()
    {
        // The file exists only in the group folder, and its height of 20 shows that this picture
        // was the one read.
        PlaybackScene.WriteCacheFile("group.png", PlaybackScene.Png(10, 20), groupId: "g1");
        var model = Model("group.png");
        model.GroupId = "g1";
        var image = Init(model);
        Assert.Equal(20, Graphic(image).Sprite.Texture.Height);
    }

    /// <summary>
    /// The third file holds nothing but a header announcing 100,000 by 100,000 pixels, so it has to
    /// be refused by its announced size.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles => new()
    {
        { "missing.png", null, "file not found" },
        { "junk.png", "not a picture"u8.ToArray(), "cannot be shown" },
        { "huge.png", PngHeader(100_000, 100_000), "not accepted" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_missing_or_broken_picture_leaves_the_image_ready_showing_nothing_and_the_content_playing(string fileName, byte[] bytes, string warning)
    {
        using var log = Log.Capture();
        if (bytes is not null) PlaybackScene.WriteCacheFile(fileName, bytes);
        var started = Event("3");
        var image = Init(Model(fileName, null, started));

        Assert.Equal(JexOverlay.Status.READY, image.OverlayStatus);
        Assert.Contains(log.Warnings, w => w.Contains(warning));
        image.Play();
        _scene.Host.Step();
        Assert.True(image.SceneObject.ActiveInHierarchy);
        // The object is active but its graphic is off, so no blank rectangle appears while events
        // and timers still run as for a good picture.
        Assert.False(Graphic(image).Enabled);
        Assert.Null(Graphic(image).Sprite);
        Assert.Equal(1, _scene.FiredCount(started));
    }

    /// <summary>
    /// The last column is relative to the cache root. For "../outside.png" in the target's folder a
    /// plain join climbs one level and lands on outside.png in the root.
    /// </summary>
    public static TheoryData<string, string, string, string> OutsideTheCache => new()
    {
        // target id, group id, file name, where a plain join would have read
        { PlaybackScene.TargetId, null, "../outside.png", "outside.png" },
        { "..", null, "outside.png", "../outside.png" },
        { PlaybackScene.TargetId, "..", "outside.png", "outside.png" },
        { PlaybackScene.TargetId, null, "sub/inner.png", PlaybackScene.TargetId + "/sub/inner.png" },
        { "", null, "outside.png", "outside.png" },
    };

    [Theory]
    [MemberData(nameof(OutsideTheCache))]
    public void Names_that_are_not_single_path_parts_never_read_a_file(string targetId, string groupId, string fileName, string reachable)
    {
        using var log = Log.Capture();
        // A real picture is placed exactly where an unchecked join would look, so a null sprite
        // proves the refusal and not merely a missing file.
        PlaybackScene.WriteFile(Path.GetFullPath(Path.Combine(PlaybackScene.CacheRoot, reachable)), PlaybackScene.Png(4, 4));
        var model = Model(fileName);
        model.GroupId = groupId;
        var image = _scene.Listen(_scene.Player<JexImage>(model));
        image.Init2D(_canvas.Transform, model, 0.001f, targetId);

        Assert.Equal(JexOverlay.Status.READY, image.OverlayStatus);
        Assert.Null(Graphic(image).Sprite);
        Assert.Contains(log.Warnings, w => w.Contains("unusable cache path component"));
    }

    [Fact]
    public void Without_a_fade_duration_the_picture_shows_at_once_and_fades_in_at_the_next_frame()
    {
        PlaybackScene.WriteCacheFile("picture.png", PlaybackScene.Png(4, 4));
        var fadedIn = Event("4");
        var started = Event("3");
        var image = Init(Model(events: [fadedIn, started]));
        using var log = Log.Capture();

        image.Play();
        Assert.Equal(["### Play@Image"], log.Lines);
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.Equal(1, _scene.FiredCount(started));
        // Even with no duration the fade-in ends on a later frame and not inside Play, so
        // listeners get the start event before the fade-in event.
        Assert.Equal(0, _scene.FiredCount(fadedIn));

        _scene.Host.Step();
        Assert.Equal(1, MaterialAlpha(image));
        Assert.Equal(1, _scene.FiredCount(fadedIn));
    }

    [Fact]
    public void A_second_play_during_the_fade_in_completes_the_first_fade_and_starts_again_from_transparent()
    {
        PlaybackScene.WriteCacheFile("picture.png", PlaybackScene.Png(4, 4));
        var fadedIn = Event("4");
        var image = Init(Model(fade: "1", events: fadedIn));

        image.Play();
        _scene.StepSeconds(0.5);
        Assert.InRange(MaterialAlpha(image), 0.1f, 0.99f);

        image.Play();
        // The interrupted fade is completed and not dropped: its event fires inside the second
        // Play, before the alpha returns to 0. The new fade then brings the count to 2.
        Assert.Equal(1, _scene.FiredCount(fadedIn));
        Assert.Equal(0, MaterialAlpha(image));
        _scene.StepSeconds(1.05);
        Assert.Equal(2, _scene.FiredCount(fadedIn));
        Assert.Equal(1, MaterialAlpha(image));
    }

    [Fact]
    public void Stop_during_the_fade_in_fires_the_fade_in_events_then_fades_out_from_opaque_and_hides()
    {
        PlaybackScene.WriteCacheFile("picture.png", PlaybackScene.Png(4, 4));
        var fadedIn = Event("4");
        var image = Init(Model(fade: "1", events: fadedIn));
        image.Play();
        _scene.StepSeconds(0.3);
        using var log = Log.Capture();

        image.Stop();

        Assert.Equal(["### Stop@Image"], log.Lines);
        Assert.Equal(1, _scene.FiredCount(fadedIn));
        // Stop finishes the fade-in first, so the alpha jumps from about 0.3 to 1 and the fade-out
        // takes its full second from there.
        Assert.Equal(1, MaterialAlpha(image));
        // Hiding waits for the end of the fade-out; an object made inactive here would vanish at
        // once.
        Assert.True(image.SceneObject.ActiveSelf);
        _scene.StepSeconds(1.05);
        Assert.Equal(0, MaterialAlpha(image));
        Assert.False(image.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Play_during_the_fade_out_completes_the_stop_then_shows_the_picture_again()
    {
        PlaybackScene.WriteCacheFile("picture.png", PlaybackScene.Png(4, 4));
        var timer = new ZuvEvent { eventType = "6", timeSeconds = "1.5", actionType = "2" };
        var image = Init(Model(fade: "1", events: timer));
        image.Play();
        _scene.StepSeconds(1.1);
        image.Stop();
        _scene.StepSeconds(0.3);

        image.Play();
        Assert.True(image.SceneObject.ActiveSelf);
        _scene.StepSeconds(0.5);
        // The first play's timer (due at 1.5 s) ended with the stop; the second play's is due later.
        Assert.Equal(0, _scene.FiredCount(timer));
        // The second play came at about 1.4 s, which makes its timer due near 2.9 s. This step
        // moves the clock from about 1.9 to 3.0 s.
        _scene.StepSeconds(1.1);
        Assert.Equal(1, _scene.FiredCount(timer));
        Assert.Equal(1, MaterialAlpha(image));
    }

    [Fact]
    public void Pause_and_resume_change_nothing()
    {
        PlaybackScene.WriteCacheFile("picture.png", PlaybackScene.Png(4, 4));
        var image = Init(Model(fade: "1"));
        image.Play();
        _scene.StepSeconds(0.5);
        float alpha = MaterialAlpha(image);
        image.Pause();
        image.Resume();
        Assert.Equal(alpha, MaterialAlpha(image));
        // 0.5 s and 0.6 s together exceed the 1 s fade, so reaching 1 shows that Pause did not
        // hold it back.
        _scene.StepSeconds(0.6);
        Assert.Equal(1, MaterialAlpha(image));
    }

    [Fact]
    public void An_image_kept_out_of_photos_is_transparent_during_overlapping_photos_even_while_it_fades()
    {
        PlaybackScene.WriteCacheFile("picture.png", PlaybackScene.Png(4, 4));
        var model = Model(fade: "1");
        model.includePhoto = "false";
        var image = Init(model);
        var kept = Init(Model());
        // A colour other than white shows that the image's own colour is restored and not a
        // default.
        var colour = new Color(0.9f, 0.8f, 0.7f, 1);
        Graphic(image).Color = colour;
        image.Play();
        kept.Play();
        _scene.StepSeconds(0.2);

        image.OnTakePhotoStart();
        kept.OnTakePhotoStart();
        // Photos may overlap, so starts and finishes are counted. The second start must not store
        // the transparent colour as the one to restore.
        image.OnTakePhotoStart();
        _scene.StepSeconds(0.3);
        Assert.Equal(0, Graphic(image).DrawnAlpha);
        Assert.Equal(Color.White, Graphic(kept).Color);

        image.OnTakePhotoFinished();
        // One of two photos is still open, so the image stays transparent.
        Assert.Equal(0, Graphic(image).Color.A);
        image.OnTakePhotoFinished();
        // A finish without a matching start must leave the restored colour alone and not upset the
        // count.
        image.OnTakePhotoFinished();
        Assert.Equal(colour, Graphic(image).Color);
        kept.OnTakePhotoFinished();
        Assert.Equal(Color.White, Graphic(kept).Color);
    }

    /// <summary>A PNG signature and header chunk announcing a size, with no pixel data.</summary>
    static byte[] PngHeader(int width, int height)
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        b.AddRange("IHDR"u8.ToArray());
        // PNG stores numbers with the highest byte first, while BitConverter gives the lowest
        // first on little-endian machines, hence the reversal.
        b.AddRange(BitConverter.GetBytes(width).Reverse());
        b.AddRange(BitConverter.GetBytes(height).Reverse());
        // Five bytes complete the 13 announced for the chunk (4 + 4 + 5); the last four fill the
        // place of its checksum.
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return b.ToArray();
    }
}
