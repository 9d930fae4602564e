namespace App.Main;

/// <summary>
/// The device orientations a canvas follows, as a set: 1 portrait, 2 portrait upside down,
/// 4 landscape right, 8 landscape left.
/// </summary>
public enum JexCanvasOrientation
{
    Portrait = 1,
    PortraitOnly = 3,
    LandscapeRight = 4,
    LandscapeOnly = 12,
    All = 15,
}
