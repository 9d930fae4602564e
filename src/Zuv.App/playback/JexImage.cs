using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// A still picture from the content cache on the tracked canvas (pixel or flex placement) or on the
/// screen-fixed canvas. It fades its own material in on play and out on stop, and fires its tap events.
/// A picture that is missing or broken leaves the player ready and showing nothing.
/// </summary>
public class JexImage : JexOverlay
{
    internal Tween colTweener;

    Material _material;
    Texture _texture;

    Image Graphic => GetComponent<Image>();

    protected override void SetUp()
    {
        var image = Graphic;
        // A material of its own: the fades change its colour, so no other graphic may share it.
        _material = new Material(image.Material?.Shader ?? Shader.Ui);
        image.Material = _material;
        LoadImage(ZuvOverlay.fileName);
        SetTapAction(null);
        SceneObject.SetActive(false);
        OverlayStatus = Status.READY;
    }

    void LoadImage(string fileName) => _texture = PictureLoader.Load(this, Graphic, LoadBytes(fileName));

    public override void Play()
    {
        colTweener?.Kill(complete: true);
        Log.Info("### Play@Image");
        SceneObject.SetActive(true);
        _material.Color = _material.Color.WithAlpha(0);
        colTweener = Tween.Alpha(_material, 1, FadeSeconds(ZuvOverlay.FadeDuration), SceneObject).OnComplete(OnCompleteFadeIn);
        base.Play();
    }

    public override void Stop()
    {
        colTweener?.Kill(complete: true);
        Log.Info("### Stop@Image");
        _material.Color = _material.Color.WithAlpha(1);
        colTweener = Tween.Alpha(_material, 0, FadeSeconds(ZuvOverlay.FadeDuration), SceneObject).OnComplete(() =>
        {
            base.Stop();
            SceneObject.SetActive(false);
        });
    }

    protected override void OnDestroyed() => _texture?.Release();
}
