namespace App.Main;

/// <summary>The content canvas: the picture-sized area the overlays are laid out on, and how it
/// behaves when the picture is lost.</summary>
public class ZuvCanvas : ZuvMetaBase
{
    public string pxWidth;
    public string pxHeight;
    public string pxCenterX;
    public string pxCenterY;
    public string contentMode;
    public string marginWidth;
    public string marginHeight;
    public string enableTracking;
    public string useExtendedTracking;
    public string enableTargetCache;
    public string scanningOnLost;
    public string fullscreenOnLost;
    public string movingSpeed;
    public string enableOrientation;
    public string fixedScreenOrientation;
    public string layerOffsetUnit;
    public WifiCondition[] wifiConditions;
    public ZuvOverlay[] overlays;
    public ZuvOverlayGroup[] group;

    public float PxWidth => ToFloat(pxWidth, 0f);
    public float PxHeight => ToFloat(pxHeight, 0f);
    public float PxCenterX => ToFloat(pxCenterX, 0f);
    public float PxCenterY => ToFloat(pxCenterY, 0f);
    public ContentMode ContentMode => (ContentMode)ToInt(contentMode, (int)ContentMode.AspectFit);
    public bool UseExtendedTracking => ToBool(useExtendedTracking, false);
    public bool ScanningOnLost => ToBool(scanningOnLost, false);
    public bool FullscreenOnLost => ToBool(fullscreenOnLost, true);
    /// <summary>May be infinite or NaN ("Infinity", "NaN" parse): the tween duration guards it.</summary>
    public float MovingSpeed => ToFloat(movingSpeed, 7f);
    public JexCanvasOrientation EnableOrientation => (JexCanvasOrientation)ToInt(enableOrientation, (int)JexCanvasOrientation.Portrait);
    public JexCanvasOrientation FixedScreenOrientation => (JexCanvasOrientation)ToInt(fixedScreenOrientation, (int)JexCanvasOrientation.Portrait);
}
