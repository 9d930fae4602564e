using System.Numerics;
using Zuv.Engine.Json;

namespace App.Main;

/// <summary>
/// One piece of content on the canvas: its kind, file, placement in the three layouts, fades,
/// looping and events. Float reads accept "Infinity" and "NaN" and division chains may divide
/// by zero: sizes, durations and scales must be checked where they are used.
/// </summary>
public class ZuvOverlay : ZuvMetaBase
{
    public string overlayId;
    public string pxWidth;
    public string pxHeight;
    public string pxCenterX;
    public string pxCenterY;
    public string overlayType;
    public string fileName;
    public string layer;
    public string initiallyHidden;
    public string fadeDuration;
    public string isLoop;
    public string drawPosition;
    public string drawArea;
    public string aspect;
    public string contentMode;
    public string xRayFinderArea;
    public string includePhoto;
    public string trackingSize;
    public string fullscreenSize;
    public string trackingOffset;
    public string trackingRotation;
    public string trackingScale;
    public string fullscreenOffset;
    public string fullscreenRotation;
    public string fullscreenScale;
    public ZuvEvent[] events;

    /// <summary>Laid-out size of a screen overlay; written by the layout.</summary>
    [JsonSkip] public Vector2 ScreenOverlaySize;
    /// <summary>The active Wi-Fi group when the overlay comes from a group; its file lies in the group's folder.</summary>
    [JsonSkip] public string GroupId;

    public ZuvOverlay()
    {
        ScreenOverlaySize = Vector2.One;
    }

    public int OverlayId => ToInt(overlayId, -1);
    public int PxWidth => ToInt(pxWidth, 1);
    public int PxHeight => ToInt(pxHeight, 1);
    public int PxCenterX => ToInt(pxCenterX, 0);
    public int PxCenterY => ToInt(pxCenterY, 0);
    public OverlayType OverlayType => (OverlayType)ToInt(overlayType, (int)OverlayType.None);
    public int Layer => ToInt(layer, 0);
    public bool InitiallyHidden => ToBool(initiallyHidden, true);
    public float FadeDuration => ToFloat(fadeDuration, 0f);
    public bool IsLoop => ToBool(isLoop, false);
    public Vector2 DrawPosition => ToVector2(drawPosition, Vector2.Zero);
    public Vector2 DrawArea => ToVector2(drawArea, Vector2.One);
    public Vector2 Aspect => ToVector2(aspect, Vector2.One);
    public ContentMode ContentMode => (ContentMode)ToInt(contentMode, (int)ContentMode.AspectFit);
    public Vector2 XRayFinderArea => ToVector2(xRayFinderArea, Vector2.One);
    public bool IncludePhoto => ToBool(includePhoto, true);
    public Vector2 TrackingSize => ToVector2(trackingSize, Vector2.Zero);
    public Vector2 FullscreenSize => ToVector2(fullscreenSize, Vector2.Zero);
    public Vector3 TrackingOffset => ToVector3(trackingOffset, Vector3.Zero);
    public Vector3 TrackingRotation => ToVector3(trackingRotation, Vector3.Zero);
    public float TrackingScale => ToFloat(trackingScale, 1f);
    public Vector3 FullscreenOffset => ToVector3(fullscreenOffset, Vector3.Zero);
    public Vector3 FullscreenRotation => ToVector3(fullscreenRotation, Vector3.Zero);
    public float FullscreenScale => ToFloat(fullscreenScale, 1f);

    /// <summary>A new list of the events of that type, in document order.</summary>
    public List<ZuvEvent> GetEventByType(JexEventType type)
    {
        var found = new List<ZuvEvent>();
        if (events is null) return found;
        foreach (var e in events)
            if (e is not null && e.EventType == type) found.Add(e);
        return found;
    }
}
