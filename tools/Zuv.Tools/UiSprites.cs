/*
 * Draws the app's button and icon pictures in code and writes them as PNG files, then has the
 * shutter sound made beside them. Write is the way in: it pulls name and raster pairs from
 * Pictures one at a time, and the name becomes the file name. Simple shapes are drawn in place,
 * the others by one helper per icon, mostly built on Lines and Arc. Drawing calls change the
 * raster they are made on and return it, so calls can be chained or their result ignored.
 * Coordinates are pixels with y growing downwards.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Tools.Demo;

namespace Zuv.Tools;

/// <summary>
/// The screens' pictures ("Ui/..."): white line icons on a transparent ground (the scene tints them),
/// round and wide button grounds with their pressed forms, the scan finder's corner, the loading ring
/// and the check box; and the shutter sound ("Sounds/shutter.mp3").
/// </summary>
public static class UiSprites
{
    /// <summary>
    /// The drawings below use fixed coordinates on a 128 by 128 grid centred on (64, 64), so
    /// changing this resizes the canvas but not the shapes.
    /// </summary>
    public const int Icon = 128;
    static readonly Color Ink = Color.White;
    const float Stroke = 10;

    /// <summary>
    /// Runs lazily: a file is written only when the caller asks for the next path, so the result
    /// must be enumerated to its end. Existing files are overwritten, but those of pictures since
    /// renamed stay behind.
    /// </summary>
    public static IEnumerable<string> Write(string resourcesFolder)
    {
        var ui = Directory.CreateDirectory(Path.Combine(resourcesFolder, "Ui")).FullName;
        foreach (var (name, raster) in Pictures())
        {
            var path = Path.Combine(ui, name + ".png");
            File.WriteAllBytes(path, raster.ToPng());
            yield return path;
        }
        var sounds = Directory.CreateDirectory(Path.Combine(resourcesFolder, "Sounds")).FullName;
        var shutter = Path.Combine(sounds, "shutter.mp3");
        // The path is reported only when WriteShutter returns true.
        if (DemoMedia.WriteShutter(shutter)) yield return shutter;
    }

    static IEnumerable<(string, Raster)> Pictures()
    {
        yield return ("disc", new Raster(Icon, Icon).Circle(64, 64, 62, new Color(0, 0, 0, 0.5f)));
        yield return ("disc_solid", new Raster(Icon, Icon).Circle(64, 64, 62, Color.White));
        yield return ("disc_pressed", new Raster(Icon, Icon).Circle(64, 64, 62, new Color(1, 1, 1, 0.45f)));
        // The radius 63 is half the height of 126, which makes both ends half circles.
        yield return ("wide", new Raster(640, 128).Rect(1, 1, 638, 126, Color.White, 63));
        yield return ("wide_pressed", new Raster(640, 128).Rect(1, 1, 638, 126, new Color(0.8f, 0.8f, 0.8f, 1), 63));
        // Cards at half their size on the screen, so the corners stay round when stretched.
        yield return ("card_menu", new Raster(360, 250).Rect(0, 0, 360, 250, Color.White, 20));
        yield return ("card_caution", new Raster(460, 710).Rect(0, 0, 460, 710, Color.White, 22));

        yield return ("icon_menu", Lines(new(28, 38), new(100, 38), new(28, 64), new(100, 64), new(28, 90), new(100, 90)));
        yield return ("icon_close", Lines(new(36, 36), new(92, 92), new(92, 36), new(36, 92)));
        // Lines joins nothing by itself, so the tip (44, 64) is given twice: as the end of one
        // stroke and the start of the next.
        yield return ("icon_back", Lines(new(78, 30), new(44, 64), new(44, 64), new(78, 98)));
        yield return ("icon_forward", Lines(new(50, 30), new(84, 64), new(84, 64), new(50, 98)));
        yield return ("icon_reload", Reload());
        yield return ("icon_camera", Camera());
        yield return ("icon_switch_camera", SwitchCamera());
        yield return ("icon_save", Lines(new(64, 24), new(64, 82), new(40, 58), new(64, 82), new(88, 58), new(64, 82), new(28, 104), new(100, 104)));
        yield return ("icon_share", Share());
        yield return ("icon_wifi", Wifi());
        yield return ("icon_help", Help());
        yield return ("icon_info", Info());
        yield return ("icon_trash", Trash());
        yield return ("shutter", new Raster(200, 200).Ring(100, 100, 96, 12, Ink).Circle(100, 100, 74, Ink));
        // The ring matches the unpressed picture and only the disc shrinks, from 74 to 66, so the
        // button keeps its outer size.
        yield return ("shutter_pressed", new Raster(200, 200).Ring(100, 100, 96, 12, Ink).Circle(100, 100, 66, new Color(0.85f, 0.85f, 0.85f, 1)));
        yield return ("finder_corner", new Raster(160, 160).Rect(0, 0, 160, 16, Ink, 8).Rect(0, 0, 16, 160, Ink, 8));
        yield return ("spinner", Spinner());
        yield return ("check_box", new Raster(80, 80).Frame(2, 2, 76, 76, 6, Ink, 14));
        yield return ("check_mark", new Raster(80, 80).Line(new(18, 42), new(34, 58), 10, Ink).Line(new(34, 58), new(62, 24), 10, Ink));
    }

    /// <summary>Strokes between the points taken two by two.</summary>
    static Raster Lines(params Vector2[] points)
    {
        var r = new Raster(Icon, Icon);
        // A last point without a partner is ignored.
        for (int i = 0; i + 1 < points.Length; i += 2) r.Line(points[i], points[i + 1], Stroke, Ink);
        return r;
    }

    /// <summary>
    /// Approximates an arc by 24 straight strokes drawn into r. With y downwards, angles run
    /// clockwise and 270 points up; they may be below 0 or above 360, as only their sine and cosine
    /// are used.
    /// </summary>
    static Raster Arc(Raster r, Vector2 c, float radius, float fromDeg, float toDeg, float stroke)
    {
        const int steps = 24;
        for (int i = 0; i < steps; i++)
        {
            float a0 = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180, a1 = (fromDeg + (toDeg - fromDeg) * (i + 1) / steps) * MathF.PI / 180;
            r.Line(c + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), c + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), stroke, Ink);
        }
        return r;
    }

    static Raster Reload()
    {
        // Covers 290 degrees, leaving a gap of 70 at the top; the arrowhead sits on the end at -40
        // degrees, near (92, 43).
        var r = Arc(new Raster(Icon, Icon), new(64, 66), 36, -40, 250, Stroke);
        return r.Polygon([new(82, 22), new(104, 44), new(76, 52)], Ink);
    }

    static Raster Camera()
    {
        var r = new Raster(Icon, Icon).Frame(16, 38, 96, 68, Stroke, Ink, 12).Rect(44, 26, 40, 16, Ink, 4);
        return r.Ring(64, 72, 22, Stroke, Ink);
    }

    static Raster SwitchCamera()
    {
        var r = Arc(new Raster(Icon, Icon), new(64, 64), 40, 200, 340, Stroke);
        Arc(r, new(64, 64), 40, 20, 160, Stroke);
        // The second arrowhead is the first turned half a circle about the centre: (96, 38)
        // becomes (128 - 96, 128 - 38) = (32, 90).
        r.Polygon([new(96, 38), new(112, 62), new(86, 60)], Ink).Polygon([new(32, 90), new(16, 66), new(42, 68)], Ink);
        return r.Circle(64, 64, 12, Ink);
    }

    static Raster Share()
    {
        var r = Lines(new(64, 22), new(64, 80), new(42, 44), new(64, 22), new(86, 44), new(64, 22));
        return r.Line(new(30, 62), new(30, 104), Stroke, Ink).Line(new(30, 104), new(98, 104), Stroke, Ink).Line(new(98, 104), new(98, 62), Stroke, Ink);
    }

    static Raster Wifi()
    {
        var r = new Raster(Icon, Icon);
        // Quarter circles centred on straight up, around the dot; the widest spans 64 ± 55 and so
        // stays on the canvas.
        foreach (var radius in new[] { 30f, 54f, 78f }) Arc(r, new(64, 104), radius, 225, 315, 11);
        return r.Circle(64, 104, 10, Ink);
    }

    static Raster Help()
    {
        // Runs from the left over the top to 400, that is 40 degrees, ending near (81, 60), where
        // the hook's next stroke takes over.
        var r = Arc(new Raster(Icon, Icon), new(64, 46), 22, 180, 400, Stroke);
        return r.Line(new(80, 62), new(64, 74), Stroke, Ink).Line(new(64, 74), new(64, 86), Stroke, Ink).Circle(64, 104, 7, Ink);
    }

    static Raster Info() => new Raster(Icon, Icon).Ring(64, 64, 52, Stroke, Ink).Circle(64, 40, 7, Ink).Line(new(64, 58), new(64, 92), Stroke, Ink);

    static Raster Trash()
    {
        var r = Lines(new(24, 34), new(104, 34), new(50, 22), new(78, 22), new(52, 52), new(54, 96), new(76, 52), new(74, 96));
        return r.Line(new(32, 34), new(38, 108), Stroke, Ink).Line(new(96, 34), new(90, 108), Stroke, Ink).Line(new(38, 108), new(90, 108), Stroke, Ink);
    }

    static Raster Spinner()
    {
        var r = new Raster(Icon, Icon);
        // A ring fading around: the turning picture reads as progress.
        const int steps = 36;
        for (int i = 0; i < steps; i++)
        {
            float a0 = i * 2 * MathF.PI / steps, a1 = (i + 1) * 2 * MathF.PI / steps;
            var c = new Vector2(64, 64);
            // Opacity climbs from 0.15 to about 0.98 at the last of the 36 steps, then drops back
            // where the ring closes.
            var ink = new Color(1, 1, 1, 0.15f + 0.85f * i / steps);
            r.Line(c + 50 * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), c + 50 * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), 12, ink);
        }
        return r;
    }
}
