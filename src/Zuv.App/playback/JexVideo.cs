using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Video;
using Zuv.Engine.Scene;
using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// A video from the content cache, shown by a raw image through a render texture, on the tracked
/// canvas (pixel or flex placement) or on the screen-fixed canvas. The video is prepared on the
/// first play and fades in once it is; a stop fades it out, then stops it and hides it. At its end
/// it starts again (loop) or fires the events whose type text is exactly "5".
/// </summary>
public class JexVideo : JexOverlay
{
    /// <summary>The event type text of the end of a video, compared as text.</summary>
    protected const string HasFinishedText = "5";

    protected VideoPlayer _Player;
    protected RawImage _RawImage;
    internal Tween colTweener;

    RenderTexture _target;
    Material _material;

    protected override void SetUp()
    {
        SetVideo(ZuvOverlay.fileName);
        SetTapAction(null);
        OverlayStatus = Status.READY;
    }

    protected virtual void SetVideo(string fileName)
    {
        var path = GetFilePath(fileName);
        FindParts(path);
        var (width, height) = ZuvOverlay.OverlayType switch
        {
            OverlayType.Video => (ZuvOverlay.PxWidth, ZuvOverlay.PxHeight),
            // A flex record never goes through the screen layout; its tracking size is the picture's size in target pixels.
            OverlayType.FlexVideo => ((int)ZuvOverlay.TrackingSize.X, (int)ZuvOverlay.TrackingSize.Y),
            _ => ((int)ZuvOverlay.ScreenOverlaySize.X, (int)ZuvOverlay.ScreenOverlaySize.Y),
        };
        var target = MakeTarget(width, height);
        var material = new Material(_RawImage.Material?.Shader ?? Shader.Ui);
        if (_RawImage.Material is { } current) material.CopyPropertiesFrom(current);
        material.MainTexture = target;
        UseMaterial(material);
        RenderInto(target);
    }

    /// <summary>Finds the raw image and the video player of the template and points the player at the file.</summary>
    protected void FindParts(string path)
    {
        _RawImage = GetComponent<RawImage>() ?? throw new InvalidOperationException($"The video template {Name} has no raw image.");
        _Player = GetComponent<VideoPlayer>() ?? throw new InvalidOperationException($"The video template {Name} has no video player.");
        _Player.Source = path;
    }

    /// <summary>A render texture of the size, each side kept within 1 and the texture limit.</summary>
    protected RenderTexture MakeTarget(int width, int height)
    {
        int w = Math.Clamp(width, 1, Texture.MaxSide), h = Math.Clamp(height, 1, Texture.MaxSide);
        while ((long)w * h > Texture.MaxPixels) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        if (w != width || h != height) Log.Warning($"[JexVideo] {Name}: a video texture of {width} x {height} pixels is outside the limits; {w} x {h} is used.");
        _target?.Release();
        _target = new RenderTexture(w, h, "Video " + Name);
        return _target;
    }

    protected void UseMaterial(Material material)
    {
        _material = material;
        _RawImage.Material = material;
        _RawImage.Texture = material.MainTexture;
    }

    /// <summary>The player renders into the texture, stretched; its events come here; the overlay hides until played.</summary>
    protected void RenderInto(RenderTexture target)
    {
        _Player.TargetTexture = target;
        _Player.PrepareCompleted -= PrepareCompleted;
        _Player.LoopPointReached -= EndReached;
        _Player.SeekCompleted -= SeekCompleted;
        _Player.PrepareCompleted += PrepareCompleted;
        _Player.LoopPointReached += EndReached;
        _Player.SeekCompleted += SeekCompleted;
        SceneObject.SetActive(false);
    }

    public override void Play()
    {
        KillFade();
        SceneObject.SetActive(true);
        if (_Player.IsPrepared)
        {
            _Player.Play();
            base.Play();
            return;
        }
        SetAlpha(0);
        _Player.Prepare();
    }

    protected void PrepareCompleted(VideoPlayer player)
    {
        Log.Info("### PrepareCompleted");
        SceneObject.SetActive(true);
        _Player.Play();
        SetAlpha(0);
        colTweener = Fade(0, 1).OnComplete(OnCompleteFadeIn);
        base.Play();
    }

    protected void EndReached(VideoPlayer player)
    {
        Log.Info("### EndReached");
        if (ZuvOverlay.IsLoop)
        {
            _Player.Play();
            return;
        }
        if (ZuvOverlay.events is null) return;
        foreach (var e in ZuvOverlay.events)
            if (e is not null && e.eventType == HasFinishedText) FireEvent(e);
    }

    protected void SeekCompleted(VideoPlayer player) => Log.Info("### SeekCompleted");

    public override void Pause()
    {
        KillFade();
        _Player.Pause();
    }

    public override void Stop()
    {
        KillFade();
        SetAlpha(1);
        colTweener = Fade(1, 0).OnComplete(() =>
        {
            _Player.Stop();
            base.Stop();
            SceneObject.SetActive(false);
        });
    }

    void KillFade()
    {
        if (colTweener is { IsActive: true }) colTweener.Kill(complete: true);
    }

    void SetAlpha(float alpha) => _RawImage.Color = _RawImage.Color.WithAlpha(alpha);

    Tween Fade(float from, float to) => Tween.Value(from, to, FadeSeconds(ZuvOverlay.FadeDuration), SetAlpha, SceneObject);

    protected override void OnDestroyed()
    {
        _target?.Release();
        _target = null;
    }
}
