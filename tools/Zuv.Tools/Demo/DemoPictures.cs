using System.Numerics;
using Zuv.Engine.Graphics;

namespace Zuv.Tools.Demo;

/// <summary>The demo's pictures: the two target pictures, the caution notices and the image overlays.</summary>
public static class DemoPictures
{
    static readonly Color Ink = new(0.1f, 0.1f, 0.14f);
    static readonly Color Paper = new(0.98f, 0.97f, 0.93f);
    static readonly Color Gold = new(1f, 0.8f, 0.2f);
    static readonly Color Warning = new(1f, 0.82f, 0.1f);

    /// <summary>A sunset over mountains with the title "ZUV POSTER": portrait, 480 x 640.</summary>
    public static byte[] Poster()
    {
        var r = new Raster(480, 640, Ink);
        r.Gradient(0, 480, new Color(0.16f, 0.3f, 0.64f), new Color(0.98f, 0.6f, 0.38f));
        r.Circle(330, 250, 70, new Color(1f, 0.88f, 0.36f));
        r.Polygon([new(0, 440), new(110, 300), new(200, 380), new(300, 250), new(420, 370), new(480, 330), new(480, 490), new(0, 490)], new Color(0.34f, 0.25f, 0.46f));
        r.Polygon([new(0, 490), new(80, 400), new(170, 460), new(260, 380), new(380, 470), new(480, 420), new(480, 500), new(0, 500)], new Color(0.2f, 0.16f, 0.3f));
        r.Rect(0, 490, 480, 150, Ink);
        r.Text("ZUV POSTER", 240, 520, 6, Paper);
        r.Text("AR DEMO 2026", 240, 585, 3, Gold);
        r.Frame(0, 0, 480, 640, 10, Paper);
        return r.ToPng(alpha: false);
    }

    /// <summary>The program's window icon: a phone with a target ring on its screen, 64 x 64.</summary>
    public static byte[] Icon()
    {
        var r = new Raster(64, 64, new Color(0, 0, 0, 0));
        r.Rect(14, 2, 36, 60, Ink, radius: 7);
        r.Rect(18, 8, 28, 46, new Color(0.04f, 0.32f, 0.38f), radius: 2);
        r.Ring(32, 31, 10, 3, Gold);
        r.Circle(32, 31, 3.5f, Paper);
        r.Circle(32, 58, 1.8f, Paper);
        return r.ToPng(alpha: true);
    }

    /// <summary>A concert ticket with a stub, a music note and the title "ZUV TICKET": landscape, 600 x 360.</summary>
    public static byte[] Ticket()
    {
        var r = new Raster(600, 360, new Color(0.45f, 0.12f, 0.42f));
        for (int x = 0; x < 600; x += 40) r.Rect(x, 0, 20, 360, new Color(0.5f, 0.16f, 0.48f));
        r.Rect(440, 0, 160, 360, Paper);
        for (int y = 10; y < 360; y += 30) r.Circle(440, y, 6, Ink);
        r.Circle(190, 225, 44, Gold);
        r.Rect(224, 90, 14, 140, Gold);
        r.Polygon([new(224, 90), new(300, 120), new(300, 150), new(238, 124)], Gold);
        r.Text("ZUV TICKET", 220, 28, 4, Paper);
        r.Text("LIVE 2026", 220, 300, 3, Gold);
        r.Text("ROW 7", 520, 60, 3, Ink);
        r.Text("SEAT 21", 520, 110, 3, Ink);
        r.Text("ADMIT", 520, 250, 3, Ink);
        r.Text("ONE", 520, 290, 3, Ink);
        r.Frame(0, 0, 600, 360, 10, Paper);
        return r.ToPng(alpha: false);
    }

    /// <summary>A rounded label of one or two short lines, for the ticket's tap targets.</summary>
    public static byte[] Label(string top, string? bottom, Color ground)
    {
        var r = new Raster(240, 96);
        r.Rect(0, 0, 240, 96, ground, radius: 24);
        r.Frame(5, 5, 230, 86, 3, Paper, radius: 20);
        if (bottom is null) r.Text(top, 120, 30, Math.Min(5, 220 / (top.Length * 6)), Paper);
        else
        {
            r.Text(top, 120, 16, 4, Paper);
            r.Text(bottom, 120, 56, 3, Gold);
        }
        return r.ToPng();
    }

    /// <summary>A member card with a gold star medal and the title "ZUV CARD": landscape, 640 x 400.</summary>
    public static byte[] Card()
    {
        var r = new Raster(640, 400, new Color(0.04f, 0.32f, 0.38f));
        for (int i = -400; i < 640; i += 48)
            r.Polygon([new(300 + i, 400), new(324 + i, 400), new(324 + i + 300, 0), new(300 + i + 300, 0)], new Color(0.08f, 0.42f, 0.46f));
        r.Circle(170, 200, 122, Paper);
        r.Circle(170, 200, 112, Gold);
        r.Polygon(Raster.Star(170, 206, 86, 36), new Color(0.55f, 0.2f, 0.1f));
        r.Rect(330, 110, 280, 60, Ink, radius: 12);
        r.Text("ZUV CARD", 470, 123, 5, Paper);
        r.Text("MEMBER NO. 0001", 470, 210, 3, Paper);
        r.Text("VALID TO 12/29", 470, 250, 3, Gold);
        r.Frame(0, 0, 640, 400, 12, Paper, radius: 28);
        return r.ToPng(alpha: false);
    }

    /// <summary>The caution notice shown at start: a warning sign, the title and, in English, what to mind.</summary>
    public static byte[] Caution(bool japanese)
    {
        var r = new Raster(540, 720, Paper);
        for (int i = -60; i < 600; i += 60)
        {
            r.Polygon([new(i, 0), new(i + 30, 0), new(i + 60, 40), new(i + 30, 40)], Ink);
            r.Polygon([new(i, 680), new(i + 30, 680), new(i + 60, 720), new(i + 30, 720)], Ink);
        }
        r.Rect(0, 0, 540, 40, Warning.WithAlpha(0.55f));
        r.Rect(0, 680, 540, 40, Warning.WithAlpha(0.55f));
        var sign = new Vector2[] { new(270, 90), new(420, 350), new(120, 350) };
        r.Polygon(sign, Ink);
        r.Polygon([new(270, 122), new(393, 334), new(147, 334)], Warning);
        r.Rect(258, 175, 24, 100, Ink, radius: 8);
        r.Circle(270, 305, 14, Ink);
        if (japanese)
            r.Text("注意", 270, 420, 8, Ink, bold: 3);
        else
        {
            r.Text("CAUTION", 270, 400, 9, Ink);
            r.Text("LOOK AROUND YOU", 270, 500, 4, Ink);
            r.Text("WHILE YOU POINT", 270, 550, 4, Ink);
            r.Text("THE CAMERA.", 270, 600, 4, Ink);
        }
        return r.ToPng(alpha: false);
    }

    /// <summary>A red ribbon saying "TAP ME".</summary>
    public static byte[] TapRibbon()
    {
        var r = new Raster(360, 96);
        r.Rect(0, 8, 360, 80, new Color(0.82f, 0.12f, 0.16f), radius: 40);
        r.Frame(6, 14, 348, 68, 4, Paper, radius: 34);
        r.Text("TAP ME", 180, 24, 7, Paper);
        return r.ToPng();
    }

    /// <summary>A gold star with a dark rim on a clear ground.</summary>
    public static byte[] Star()
    {
        var r = new Raster(128, 128);
        r.Polygon(Raster.Star(64, 68, 62, 26), Ink);
        r.Polygon(Raster.Star(64, 68, 50, 20), Gold);
        return r.ToPng();
    }

    /// <summary>A dark strip for the top of the screen: "WELCOME TO THE DEMO" / "TAP THE STAR".</summary>
    public static byte[] Banner()
    {
        var r = new Raster(480, 120);
        r.Rect(0, 0, 480, 120, Ink.WithAlpha(0.78f), radius: 20);
        r.Text("WELCOME TO THE DEMO", 240, 26, 4, Paper);
        r.Text("TAP THE STAR", 240, 76, 3, Gold);
        return r.ToPng();
    }

    /// <summary>The X-ray finder's sight: corner brackets, a ring and ticks around a clear middle.</summary>
    public static byte[] Finder()
    {
        var r = new Raster(256, 256);
        var green = new Color(0.3f, 1f, 0.45f, 0.95f);
        foreach (var (x, y, dx, dy) in new[] { (6, 6, 1, 1), (250, 6, -1, 1), (6, 250, 1, -1), (250, 250, -1, -1) })
        {
            r.Line(new(x, y), new(x + dx * 48, y), 8, green);
            r.Line(new(x, y), new(x, y + dy * 48), 8, green);
        }
        r.Ring(128, 128, 92, 3, green.WithAlpha(0.6f));
        foreach (var (a, b) in new (Vector2, Vector2)[] { (new(128, 24), new(128, 48)), (new(128, 208), new(128, 232)), (new(24, 128), new(48, 128)), (new(208, 128), new(232, 128)) })
            r.Line(a, b, 4, green);
        return r.ToPng();
    }

    /// <summary>A framed holiday snapshot: sky, sea, a hill and a tree.</summary>
    public static byte[] Photo()
    {
        var r = new Raster(200, 200, Paper);
        r.Gradient(10, 120, new Color(0.45f, 0.72f, 0.95f), new Color(0.8f, 0.92f, 1f));
        r.Rect(10, 120, 180, 70, new Color(0.1f, 0.45f, 0.7f));
        r.Circle(150, 50, 18, new Color(1f, 0.95f, 0.6f));
        r.Polygon([new(10, 140), new(70, 90), new(140, 150), new(10, 150)], new Color(0.3f, 0.6f, 0.25f));
        r.Rect(60, 70, 8, 40, new Color(0.4f, 0.25f, 0.12f));
        r.Circle(64, 62, 20, new Color(0.15f, 0.45f, 0.18f));
        r.Frame(0, 0, 200, 200, 10, Paper);
        return r.ToPng(alpha: false);
    }

    /// <summary>The robot's face, for the front of its head.</summary>
    public static byte[] RobotFace()
    {
        var r = new Raster(64, 64, new Color(0.85f, 0.88f, 0.92f));
        r.Circle(20, 24, 8, Ink);
        r.Circle(44, 24, 8, Ink);
        r.Circle(22, 22, 3, Paper);
        r.Circle(46, 22, 3, Paper);
        r.Rect(18, 44, 28, 6, new Color(0.8f, 0.2f, 0.2f), radius: 3);
        return r.ToPng(alpha: false);
    }
}
