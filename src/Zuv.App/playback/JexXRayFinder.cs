/*
 * Fades a screen-fixed picture while the scene's X-ray mask covers the view outside a window.
 * InitScreen2D must come first: it loads the picture, sizes the mask and leaves the object
 * inactive. Play and Stop share one tween, each ending the previous fade first.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// A screen-fixed picture shown with the X-ray mask, which frames a window of the camera view while
/// the finder plays. It fades its image graphic's colour; taps on it fire nothing.
/// </summary>
public class JexXRayFinder : JexOverlay
{
    internal Tween colTweener;

    Texture _texture;

    Image Graphic => GetComponent<Image>();

    public override void InitScreen2D(Transform canvas, ZuvOverlay model, string targetId)
    {
        base.InitScreen2D(canvas, model, targetId);
        LoadImage(model.fileName);
        // Fractions of the view: X = 0.5 centres the side planes at ±0.75 of its width, leaving
        // the middle half open.
        var window = model.DrawArea * model.XRayFinderArea;
        if (XRayMask.Instance is not { } mask) Log.Warning("[JexXRayFinder] the scene has no X-ray mask.");
        else if (!float.IsFinite(window.X) || !float.IsFinite(window.Y))
            Log.Warning($"[JexXRayFinder] {model.overlayId}: the mask window {TextForm.Of(window)} is not finite; the mask keeps its size.");
        else mask.SetXRaySize(window.X, window.Y);
        SceneObject.SetActive(false);
        // Set even without picture or mask, since ZuvContent.Construct waits until every player is
        // READY.
        OverlayStatus = Status.READY;
    }

    void LoadImage(string fileName) => _texture = PictureLoader.Load(this, Graphic, LoadBytes(fileName));

    public override void Play()
    {
        // Comes before activation, so a running fade-out cannot switch the object off afterwards.
        colTweener?.Kill(complete: true);
        XRayMask.Instance?.Visible(true);
        SceneObject.SetActive(true);
        SetImageAlpha(Graphic, 0);
        colTweener = FadeImageAlpha(Graphic, 0, 1, ZuvOverlay.FadeDuration).OnComplete(OnCompleteFadeIn);
        base.Play();
    }

    public override void Stop()
    {
        colTweener?.Kill(complete: true);
        XRayMask.Instance?.Visible(false);
        SetImageAlpha(Graphic, 1);
        colTweener = FadeImageAlpha(Graphic, 1, 0, ZuvOverlay.FadeDuration).OnComplete(() =>
        {
            // Waits for the fade, because deactivating sooner would hide it; the mask has already
            // gone.
            base.Stop();
            SceneObject.SetActive(false);
        });
    }

    /// <summary>
    /// Null when the picture could not be loaded.
    /// </summary>
    protected override void OnDestroyed() => _texture?.Release();
}
