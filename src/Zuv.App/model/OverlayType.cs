namespace App.Main;

/// <summary>The kind of an overlay, which picks its player. No value 9 exists.</summary>
public enum OverlayType
{
    None = 0,
    Image = 1,
    Video = 2,
    VideoAlpha = 3,
    Model3d = 4,
    Audio = 5,
    FlexImage = 6,
    FlexVideo = 7,
    FlexVideoAlpha = 8,
    XRayFinder = 10,
    ScreenImage = 11,
    ScreenVideo = 12,
    ScreenVideoAlpha = 13,
}
