using System.Collections;
using System.Globalization;
using System.Numerics;
using Zuv.Engine.Device;
using Zuv.Engine.Frames;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// Base of every overlay player: the record, the status, the event callback, the placement on the
/// tracked canvas (pixel or flex) or on the screen-fixed canvas, the full-screen and tracking layouts
/// of flex overlays, the start, timed, fade-in and tap events, the content file in the cache and the
/// photo mode of image graphics.
/// </summary>
public class JexOverlay : Component
{
    public enum Status
    {
        NOT_READY = 0,
        READY = 1,
        PLAY = 2,
        STOP = 3,
        PAUSE = 4,
    }

    /// <summary>Largest content file read into memory.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    const string NoActionWarning = "[SetTapAction] no action.";

    public Status OverlayStatus { get; protected set; } = Status.NOT_READY;

    /// <summary>Every event the player raises; the content subscribes right after the init.</summary>
    public event Action<ZuvEvent> OnEventFire;

    public ZuvOverlay ZuvOverlay { get; protected set; }

    /// <summary>World units per target pixel, as passed to <see cref="Init2D"/>; 0 otherwise.</summary>
    public float Ratio { get; protected set; }

    public string TargetId { get; protected set; }

    protected bool modify;
    protected Color defaultCol;

    // Photos can overlap: the colour is saved by the first start and given back by the last finish.
    int _photoDepth;

    protected bool HasEventSubscriber => OnEventFire != null;

    // ---- placement ----

    /// <summary>Places the player on the tracked canvas: flex types by their tracking size, offset and
    /// rotation, the others by their pixel rectangle, both times <paramref name="ratio"/>.</summary>
    public virtual void Init2D(Transform canvas, ZuvOverlay model, float ratio, string targetId)
    {
        AttachTo(canvas);
        if (IsFlex(model.OverlayType)) PlaceFlexOnTracking(model, ratio);
        else
        {
            var rt = RectTransform;
            rt.SizeDelta = Finite(new Vector2(model.PxWidth * ratio, model.PxHeight * ratio), model, "size");
            rt.AnchoredPosition3D = Finite(new Vector3(model.PxCenterX * ratio, -(model.PxCenterY * ratio), 0), model, "position");
        }
        TargetId = targetId;
        ZuvOverlay = model;
        Ratio = ratio;
        SetUp();
    }

    /// <summary>Places the player on the screen-fixed canvas by its draw area, aspect, content mode and
    /// draw position (a fraction of the canvas from its top-left corner, y downwards).</summary>
    public virtual void InitScreen2D(Transform canvas, ZuvOverlay model, string targetId)
    {
        AttachTo(canvas);
        var p = (canvas as RectTransform)?.Size ?? Vector2.Zero;
        var size = CalcScreenOverlaySize(p, model, out var area, out int fit);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "canvasPx={0}, areaPx={1}", TextForm.Of(p), TextForm.Of(area)));
        if (fit > 0) Log.Info("### " + fit);
        else Log.Warning($"[JexOverlay] {model.overlayId}: aspect \"{model.aspect}\" or draw area \"{model.drawArea}\" gives no ratio; the overlay fills its draw area.");

        var rt = RectTransform;
        rt.SizeDelta = size;
        model.ScreenOverlaySize = size;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        var at = Finite(model.DrawPosition, model, "draw position");
        rt.AnchoredPosition3D = new Vector3(p.X * at.X, -(p.Y * at.Y), 0);
        TargetId = targetId;
        ZuvOverlay = model;
        SetUp();
    }

    /// <summary>Runs once the player is placed on either 2D canvas: the picture and video players load their file here.</summary>
    protected virtual void SetUp() { }

    /// <summary>
    /// The laid-out size of a screen overlay on a canvas of <paramref name="canvasPx"/> pixels, with
    /// the draw area and the fit case (1 to 5 as logged; 0 when the aspect or the area gives no ratio,
    /// in which case the overlay fills its area). Always finite.
    /// </summary>
    public static Vector2 CalcScreenOverlaySize(Vector2 canvasPx, ZuvOverlay model, out Vector2 area, out int fit)
    {
        var drawArea = model.DrawArea;
        area = new Vector2(canvasPx.X * drawArea.X, canvasPx.Y * drawArea.Y);
        if (!IsFinite(area)) area = Vector2.Zero;
        var aspect = model.Aspect;
        float a = aspect.X / aspect.Y;
        float r = area.X / area.Y;
        if (!float.IsFinite(a) || !float.IsFinite(r) || a <= 0 || r <= 0)
        {
            fit = 0;
            return area;
        }
        switch (model.ContentMode)
        {
            case ContentMode.AspectFit:
                if (a > r) { fit = 1; return new Vector2(area.X, area.X / a); }
                fit = 2; return new Vector2(area.Y * a, area.Y);
            case ContentMode.AspectFill:
                if (a > r) { fit = 3; return new Vector2(area.Y * a, area.Y); }
                fit = 4; return new Vector2(area.X, area.X / a);
            default:
                fit = 5; return area;
        }
    }

    /// <summary>Keeps the record and the target id; the 3D and audio players place themselves.</summary>
    public virtual void Init3D(Transform canvas, ZuvOverlay model, string targetId)
    {
        TargetId = targetId;
        ZuvOverlay = model;
    }

    /// <summary>Full-screen layout of flex overlays; every other type stays as it is.</summary>
    public virtual void MoveToFullscreen()
    {
        var model = ZuvOverlay;
        if (model is null || !IsFlex(model.OverlayType)) return;
        var rt = RectTransform;
        rt.SizeDelta = Finite(model.FullscreenSize * Ratio, model, "full-screen size");
        rt.AnchoredPosition3D = Finite(model.FullscreenOffset * Ratio, model, "full-screen offset");
        Transform.LocalEulerAngles = Finite(model.FullscreenRotation, model, "full-screen rotation");
    }

    /// <summary>Tracking layout of flex overlays, as their init placed them; every other type stays as it is.</summary>
    public virtual void MoveToTracking()
    {
        var model = ZuvOverlay;
        if (model is null || !IsFlex(model.OverlayType)) return;
        PlaceFlexOnTracking(model, Ratio);
    }

    /// <summary>Fires the HasStarted events and starts one timer per PassedTime event; a second call does it all again.</summary>
    public virtual void Play()
    {
        if (!HasEventSubscriber || ZuvOverlay?.events is null)
        {
            Log.Warning(NoActionWarning);
            return;
        }
        foreach (var e in ZuvOverlay.events)
        {
            if (e is null) continue;
            switch (e.EventType)
            {
                case JexEventType.HasStarted: FireEvent(e); break;
                case JexEventType.PassedTime: StartSequence(CountDownSeq(e)); break;
            }
        }
    }

    public virtual void Pause() { }

    public virtual void Resume() { }

    /// <summary>Ends the player's timers; nothing else.</summary>
    public virtual void Stop() => StopAllSequences();

    public virtual void MoveToTrackingPos() { }

    public virtual void MoveToFullScreenPos() { }

    public virtual void Play3DAnimation(bool play, string animatinName) { }

    // ---- events ----

    /// <summary>Fires the HasFadedIn events, if anyone listens and the record has events.</summary>
    public void OnCompleteFadeIn()
    {
        if (!HasEventSubscriber || ZuvOverlay?.events is null) return;
        foreach (var e in ZuvOverlay.events)
            if (e is not null && e.EventType == JexEventType.HasFadedIn) FireEvent(e);
    }

    /// <summary>Raises one event through <see cref="OnEventFire"/>; a failing handler is logged and
    /// does not end the caller's step (a fade's completion, a timer, a tap).</summary>
    protected void FireEvent(ZuvEvent e)
    {
        var handlers = OnEventFire;
        if (handlers is null) return;
        World.Guard(this, "OnEventFire", () => handlers(e));
    }

    /// <summary>Makes clicks on the player's rectangle fire its OnTapped events. The argument is not used.</summary>
    protected void SetTapAction(Action callback)
    {
        var trigger = GetComponent<PointerClickTrigger>() ?? SceneObject.AddComponent<PointerClickTrigger>();
        trigger.AddPointerClick(OnTap);
    }

    void OnTap()
    {
        if (!HasEventSubscriber || ZuvOverlay?.events is null)
        {
            Log.Warning(NoActionWarning);
            return;
        }
        // Taps compare the stored text: "01" or " 1" is not a tap event.
        foreach (var e in ZuvOverlay.events)
            if (e is not null && e.eventType == "1") FireEvent(e);
    }

    IEnumerator CountDownSeq(ZuvEvent e)
    {
        float seconds = e.TimeSeconds;
        if (float.IsNaN(seconds)) seconds = 0;
        yield return Wait.Seconds(seconds);
        FireEvent(e);
    }

    // ---- content file ----

    /// <summary>The file's path in the cache (the target's folder, or its group's), or null with a
    /// warning when the target id, the group id or the file name is not a single plain name.</summary>
    protected string GetFilePath(string fileName)
    {
        var group = ZuvOverlay?.GroupId;
        bool ok = string.IsNullOrEmpty(group)
            ? FileHelper.TryGetCachePath(out var path, TargetId, fileName)
            : FileHelper.TryGetCachePath(out path, TargetId, group, fileName);
        return ok ? path : null;
    }

    /// <summary>The whole content file, or null with a warning when it has no path, is missing, too large or unreadable.</summary>
    protected byte[] LoadBytes(string fileName)
    {
        var path = GetFilePath(fileName);
        if (path is null) return null;
        if (LocalFiles.TryReadAll(path, MaxFileBytes, out var bytes, out var error)) return bytes;
        Log.Warning($"[JexOverlay] {Name}: the content file cannot be read: {error}");
        return null;
    }

    // ---- photo mode ----

    /// <summary>An image overlay kept out of photos turns transparent until the photo ends.</summary>
    public void OnTakePhotoStart()
    {
        var image = GetComponent<Image>();
        if (image is null || ZuvOverlay is null || ZuvOverlay.IncludePhoto) return;
        if (_photoDepth++ > 0) return;
        modify = true;
        defaultCol = image.Color;
        image.Color = image.Color.WithAlpha(0);
    }

    public void OnTakePhotoFinished()
    {
        if (!modify || _photoDepth == 0) return;
        if (--_photoDepth > 0) return;
        if (GetComponent<Image>() is { } image) image.Color = defaultCol;
    }

    /// <summary>Sets the image graphic's alpha. During a photo the value goes into the saved colour
    /// instead, so the photo stays clean and its end shows what the fade reached.</summary>
    protected void SetImageAlpha(Image image, float alpha)
    {
        if (_photoDepth > 0) defaultCol = defaultCol.WithAlpha(alpha);
        else image.Color = image.Color.WithAlpha(alpha);
    }

    /// <summary>A fade of the image graphic's alpha that respects the photo mode.</summary>
    protected Tween FadeImageAlpha(Image image, float from, float to, float duration)
        => Tween.Value(from, to, FadeSeconds(duration), a => SetImageAlpha(image, a), SceneObject);

    /// <summary>The fade's length: 0 for a value that is not a finite, positive number.</summary>
    protected static float FadeSeconds(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0;

    // ---- helpers ----

    public static bool IsFlex(OverlayType type) => type is OverlayType.FlexImage or OverlayType.FlexVideo or OverlayType.FlexVideoAlpha;

    void AttachTo(Transform canvas)
    {
        Transform.SetParent(canvas, worldPositionStays: false);
        Transform.LocalEulerAngles = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
    }

    void PlaceFlexOnTracking(ZuvOverlay model, float ratio)
    {
        var rt = RectTransform;
        rt.SizeDelta = Finite(model.TrackingSize * ratio, model, "tracking size");
        var o = model.TrackingOffset;
        rt.AnchoredPosition3D = Finite(new Vector3(o.X * ratio, o.Y * ratio, -(o.Z * ratio)), model, "tracking offset");
        Transform.LocalRotation = TrackingRotationOf(Finite(model.TrackingRotation, model, "tracking rotation"));
    }

    /// <summary>Turns about forward, right and up, multiplied left to right: the turn about up acts first.</summary>
    public static Quaternion TrackingRotationOf(Vector3 degrees)
    {
        const float d2r = MathF.PI / 180f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * d2r)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * d2r)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * d2r);
    }

    static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // Documents may hold "NaN", "Infinity" or a division by zero: such a value never reaches the layout.
    static Vector2 Finite(Vector2 v, ZuvOverlay model, string what)
    {
        if (IsFinite(v)) return v;
        WarnNotFinite(model, what);
        return new Vector2(float.IsFinite(v.X) ? v.X : 0, float.IsFinite(v.Y) ? v.Y : 0);
    }

    static Vector3 Finite(Vector3 v, ZuvOverlay model, string what)
    {
        if (IsFinite(v)) return v;
        WarnNotFinite(model, what);
        return new Vector3(float.IsFinite(v.X) ? v.X : 0, float.IsFinite(v.Y) ? v.Y : 0, float.IsFinite(v.Z) ? v.Z : 0);
    }

    static void WarnNotFinite(ZuvOverlay model, string what)
        => Log.Warning($"[JexOverlay] {model.overlayId}: the {what} is not a finite number; 0 is used.");
}
