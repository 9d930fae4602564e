/*
 * Checks the X-ray mask, four planes around a window in front of the AR camera, and the
 * JexXRayFinder overlay that sizes, shows and hides it. The constructor builds the camera and mask
 * once per test, and Finder then creates a finder in the same PlaybackScene, so a change the
 * finder makes to the window can be read back from _mask. Sizes are compared with frustum
 * arithmetic at distance 10; visibility, taps and photos are checked by stepping the scene's time
 * and reading plane and image state.
 */
using System.Globalization;
using System.Numerics;
using App.Main;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Ui;

namespace Zuv.App.Tests.Playback;

public class XRayFinderTests : IDisposable
{
    readonly PlaybackScene _scene = new();
    readonly XRayMask _mask;

    /// <summary>
    /// The literal sizes in the tests follow from this camera: at distance 10 a 60 degree view is 2
    /// × 10 × tan 30° = 11.547 high, and 11.547 × 0.5625 = 6.495 wide. Changing either value means
    /// recomputing them.
    /// </summary>
    public XRayFinderTests()
    {
        _scene.ArCamera.FieldOfView = 60;
        _scene.ArCamera.Aspect = 0.5625f;
        _mask = OverlayTemplates.BuildXRayMask(_scene.ArCamera, new Material(Shader.Default) { Color = Color.Black });
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The query runs afresh on each enumeration, so an assertion sees the planes as they are at
    /// that moment.
    /// </summary>
    IEnumerable<MeshView> Planes => _mask.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshView>());

    /// <summary>
    /// Areas and positions are "x,y" fractions passed as text, as the model holds them. With the
    /// defaults the window should be 0.8 × 0.5 = 0.4 of the view wide and 0.6 × 0.5 = 0.3 high.
    /// </summary>
    JexXRayFinder Finder(string drawArea = "0.8,0.6", string finderArea = "0.5,0.5", string drawPosition = "0.5,0.5", string fade = null, params ZuvEvent[] events)
    {
        // The picture has to be in the cache before InitScreen2D, because tests expect the finder
        // to be READY as soon as this helper returns.
        PlaybackScene.WriteCacheFile("finder.png", PlaybackScene.Png(16, 16));
        var model = new ZuvOverlay
        {
            overlayId = "10", overlayType = "10", fileName = "finder.png", drawArea = drawArea, xRayFinderArea = finderArea,
            drawPosition = drawPosition, fadeDuration = fade, events = events,
        };
        var finder = _scene.Listen(_scene.Player<JexXRayFinder>(model));
        finder.InitScreen2D(_scene.ScreenCanvas().Transform, model, PlaybackScene.TargetId);
        return finder;
    }

    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_mask_planes_frame_a_window_of_the_given_fraction_of_the_view_at_distance_10()
    {
        // The capture starts before the call so that the one line SetXRaySize logs can be read for
        // the frustum size.
        using var log = Log.Capture();
        _mask.SetXRaySize(0.5f, 0.5f);

        var line = Assert.Single(log.Lines);
        // Removing both labels leaves two numbers with a comma between them, such as
        // "6.495,11.547". The invariant culture keeps the decimal point from depending on the
        // machine's locale.
        var numbers = line.Replace("frustumWidth=", "").Replace(" frustumHeight=", "").Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(6.495f, numbers[0], 3);
        Assert.Equal(11.547f, numbers[1], 3);
        // Each plane is as large as the whole view: a mesh 10 units across at scale 0.6495 by
        // 1.1547 covers 6.495 by 11.547.
        foreach (var plane in new[] { _mask.m_MaskTop, _mask.m_MaskBottom, _mask.m_MaskRight, _mask.m_MaskLeft })
            AssertClose(new Vector3(0.6495f, 0, 1.1547f), plane.LocalScale);
        // The centre lies half a window plus half a plane from the middle: 0.25 × 11.547 + 0.5 ×
        // 11.547 = 8.660. Sideways the same sum gives 0.75 × 6.495 = 4.871.
        AssertClose(new Vector3(0, 0, 8.660f), _mask.m_MaskTop.LocalPosition);
        AssertClose(new Vector3(0, 0, -8.660f), _mask.m_MaskBottom.LocalPosition);
        AssertClose(new Vector3(4.871f, 0, 0), _mask.m_MaskRight.LocalPosition);
        AssertClose(new Vector3(-4.871f, 0, 0), _mask.m_MaskLeft.LocalPosition);
    }

    /// <summary>The screen point of a mask-local point, as a fraction of the screen from its centre (−0.5 to 0.5).</summary>
    Vector2 OnScreen(Vector3 maskLocal)
    {
        // Going through the mask's world matrix and the camera's projection also catches a mask
        // that is turned or mirrored, which the local positions alone would not show.
        var world = Vector3.Transform(maskLocal, _mask.Transform.LocalToWorld);
        var px = _scene.ArCamera.WorldToScreenPoint(world);
        return new Vector2(px.X / _scene.ArCamera.PixelWidth - 0.5f, px.Y / _scene.ArCamera.PixelHeight - 0.5f);
    }

    /// <summary>
    /// Two different draw positions must give the same centred window, so the expected values do
    /// not use drawPosition at all.
    /// </summary>
    [Theory]
    [InlineData("0.5,0.5")]
    [InlineData("0.1,0.9")]
    public void A_finder_sizes_the_window_to_its_draw_area_times_its_finder_area_centred_whatever_its_position(string drawPosition)
    {
        Finder(drawPosition: drawPosition);
        // π / 6 is half of the 60 degree field of view, and 20 is twice the distance of 10.
        float h = 20 * MathF.Tan(MathF.PI / 6), w = h * 0.5625f;

        // Inner edges of the planes: each plane spans its scale × 10 around its position.
        float top = _mask.m_MaskTop.LocalPosition.Z - _mask.m_MaskTop.LocalScale.Z * 5;
        float bottom = _mask.m_MaskBottom.LocalPosition.Z + _mask.m_MaskBottom.LocalScale.Z * 5;
        float right = _mask.m_MaskRight.LocalPosition.X - _mask.m_MaskRight.LocalScale.X * 5;
        float left = _mask.m_MaskLeft.LocalPosition.X + _mask.m_MaskLeft.LocalScale.X * 5;
        Assert.Equal(0.3f * h / 2, top, 3);
        Assert.Equal(-0.3f * h / 2, bottom, 3);
        Assert.Equal(0.4f * w / 2, right, 3);
        Assert.Equal(-0.4f * w / 2, left, 3);

        // Seen from the AR camera the window is 0.4 of the view wide and 0.3 high, centred, top up and right right.
        var topRight = OnScreen(new Vector3(right, 0, top));
        var bottomLeft = OnScreen(new Vector3(left, 0, bottom));
        // Measured from the centre, a corner lies at half the window's size: 0.4 / 2 = 0.2 across
        // and 0.3 / 2 = 0.15 up.
        Assert.Equal(0.2f, topRight.X, 3);
        Assert.Equal(0.15f, topRight.Y, 3);
        Assert.Equal(-0.2f, bottomLeft.X, 3);
        Assert.Equal(-0.15f, bottomLeft.Y, 3);
    }

    [Fact]
    public void The_mask_shows_from_play_and_hides_at_once_on_stop_while_the_finder_fades_out()
    {
        var finder = Finder(fade: "1");
        // A frame passes before Play to show that being READY alone neither enables the planes nor
        // activates the finder.
        _scene.Host.Step();
        Assert.All(Planes, p => Assert.False(p.Enabled));
        Assert.Equal(JexOverlay.Status.READY, finder.OverlayStatus);
        Assert.False(finder.SceneObject.ActiveSelf);

        finder.Play();
        Assert.All(Planes, p => Assert.True(p.Enabled));
        Assert.Equal(0, finder.GetComponent<Image>().Color.A);
        // The step is slightly longer than the one-second fade, so the alpha has reached its end
        // value exactly.
        _scene.StepSeconds(1.05);
        Assert.Equal(1, finder.GetComponent<Image>().Color.A);

        finder.Stop();
        // No frame is stepped between Stop and this check: the planes go off inside the call,
        // while the finder's object stays active until its own fade is over.
        Assert.All(Planes, p => Assert.False(p.Enabled));
        Assert.True(finder.SceneObject.ActiveSelf);
        _scene.StepSeconds(1.05);
        Assert.False(finder.SceneObject.ActiveSelf);
        Assert.Equal(0, finder.GetComponent<Image>().Color.A);
    }

    [Fact]
    public void A_tap_on_a_finder_fires_nothing_while_one_on_a_screen_image_does()
    {
        // The same event instance goes to both overlays, so comparing references in Fired tells
        // whether this very event was raised.
        var tap = new ZuvEvent { eventType = "1", actionType = "2" };
        var finder = Finder(drawArea: "0.2,0.1", drawPosition: "0.25,0.25", events: tap);
        finder.Play();
        _scene.Host.Step();
        // The point is taken from the finder's centre and used again for the image, which has the
        // same area, position and parent.
        var at = _scene.FullScreenCamera.WorldToScreenPoint(finder.Transform.Position);
        _scene.Click(new Vector2(at.X, at.Y));
        Assert.DoesNotContain(_scene.Fired, f => f.Event == tap);

        // The second half is the control: a tap at the same point does raise the event on a
        // JexImage, so the silence before it comes from the finder and not from a missed tap.
        PlaybackScene.WriteCacheFile("screen.png", PlaybackScene.Png(8, 8));
        var model = new ZuvOverlay { overlayId = "11", overlayType = "11", fileName = "screen.png", drawArea = "0.2,0.1", drawPosition = "0.25,0.25", events = [tap] };
        var image = _scene.Listen(_scene.Player<JexImage>(model));
        image.InitScreen2D(finder.Transform.Parent, model, PlaybackScene.TargetId);
        image.Play();
        _scene.Host.Step();
        _scene.Click(new Vector2(at.X, at.Y));
        Assert.Contains(_scene.Fired, f => f.Event == tap);
    }

    [Fact]
    public void A_photo_during_the_finder_fade_keeps_it_out_of_the_picture_and_afterwards_shows_what_the_fade_reached()
    {
        var finder = Finder(fade: "0.5");
        // Set before the photo starts; with "false" the overlay has to stay out of the picture.
        finder.ZuvOverlay.includePhoto = "false";
        var image = finder.GetComponent<Image>();
        finder.Play();
        _scene.StepSeconds(0.1);

        finder.OnTakePhotoStart();
        _scene.StepSeconds(0.2);
        Assert.Equal(0, image.Color.A);
        // By now 0.1 + 0.2 + 0.3 = 0.6 s have passed, more than the 0.5 s fade, yet the alpha must
        // remain 0 until the photo is finished.
        _scene.StepSeconds(0.3);
        Assert.Equal(0, image.Color.A);
        finder.OnTakePhotoFinished();

        // Read without another frame, so OnTakePhotoFinished itself has to restore the alpha, and
        // to the value the fade reached meanwhile rather than the one it had when the photo began.
        Assert.Equal(1, image.Color.A);
    }

    [Fact]
    public void A_finder_in_a_scene_without_a_mask_is_still_ready()
    {
        using var log = Log.Capture();
        // The mask goes before the finder is created, so InitScreen2D finds none and has to settle
        // for a warning.
        Zuv.Engine.Scene.SceneObject.DestroyImmediate(_mask.SceneObject);
        var finder = Finder();
        Assert.Equal(JexOverlay.Status.READY, finder.OverlayStatus);
        Assert.Contains(log.Warnings, w => w.Contains("no X-ray mask"));
        // Both calls would normally switch the planes; here they only have to return without
        // throwing.
        finder.Play();
        finder.Stop();
    }
}
