using System.Globalization;
using System.Numerics;
using Zuv.Engine.Graphics;

namespace App.Main;

/// <summary>
/// Refuses a target document whose sizes would divide by zero or ask for textures beyond the
/// engine's limits, before anything is built from it. Call it once the target's size
/// (<c>vuforiaInfo.targetSizeUnit</c>) is filled in.
/// </summary>
public static class ContentCheck
{
    /// <summary>True when the document can be built; otherwise false with the first problem found.</summary>
    public static bool Validate(ZuvMetaData meta, out string reason)
    {
        reason = Check(meta);
        return reason is null;
    }

    static string Check(ZuvMetaData meta)
    {
        if (meta is null) return "no document";
        if (meta.vuforiaInfo is null) return "no vuforiaInfo";
        var canvas = meta.canvas;
        if (canvas is null) return "no canvas";

        float targetWidth = meta.PxTargetWidth;
        if (!Positive(targetWidth)) return $"pxTargetWidth \"{meta.pxTargetWidth}\" is not a positive number";
        float unit = meta.vuforiaInfo.targetSizeUnit.X;
        if (!Positive(unit)) return "the target's size " + Text(unit) + " is not positive";
        float ratio = unit / targetWidth;
        if (!Positive(ratio)) return "the target's size over pxTargetWidth gives no scale";

        if (!Positive(canvas.PxWidth) || !Positive(canvas.PxHeight))
            return $"canvas size \"{canvas.pxWidth}\" x \"{canvas.pxHeight}\" is not positive";
        if (!Positive(canvas.PxWidth * ratio) || !Positive(canvas.PxHeight * ratio))
            return "the canvas is too small or too large to lay out";
        if (!float.IsFinite(canvas.PxCenterX) || !float.IsFinite(canvas.PxCenterY))
            return $"canvas centre \"{canvas.pxCenterX}\", \"{canvas.pxCenterY}\" is not a number";

        if (canvas.overlays is null) return null;
        var screen = JexCanvasFix.SizeFor(canvas.FixedScreenOrientation);
        foreach (var o in canvas.overlays)
        {
            if (o is null) continue;
            var problem = CheckOverlay(o, screen);
            if (problem is not null) return $"overlay {o.overlayId}: {problem}";
        }
        return null;
    }

    static string CheckOverlay(ZuvOverlay o, Vector2 screen)
    {
        switch (o.OverlayType)
        {
            case OverlayType.XRayFinder:
            case OverlayType.ScreenImage:
            case OverlayType.ScreenVideo:
            case OverlayType.ScreenVideoAlpha:
                if (!Positive(o.Aspect.X) || !Positive(o.Aspect.Y)) return $"aspect \"{o.aspect}\" is not two positive numbers";
                if (!Positive(o.DrawArea.X) || !Positive(o.DrawArea.Y)) return $"drawArea \"{o.drawArea}\" is not two positive numbers";
                if (o.OverlayType == OverlayType.ScreenVideo)
                {
                    var size = JexOverlay.CalcScreenOverlaySize(screen, o, out _, out _);
                    if (!TextureFits((long)size.X, (long)size.Y)) return $"a screen video of {Text(size.X)} x {Text(size.Y)} pixels is outside the texture limits";
                }
                break;
        }
        // Video textures of these types take their pixel size from pxWidth and pxHeight.
        if (o.OverlayType is OverlayType.Video or OverlayType.VideoAlpha or OverlayType.FlexVideoAlpha or OverlayType.ScreenVideoAlpha
            && !TextureFits(o.PxWidth, o.PxHeight))
            return $"a video texture of \"{o.pxWidth}\" x \"{o.pxHeight}\" pixels is outside 1 to {Texture.MaxSide} a side or {Texture.MaxPixels} pixels";
        return null;
    }

    static bool TextureFits(long width, long height) =>
        width is >= 1 and <= Texture.MaxSide && height is >= 1 and <= Texture.MaxSide && width * height <= Texture.MaxPixels;

    static bool Positive(float v) => float.IsFinite(v) && v > 0;

    static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
