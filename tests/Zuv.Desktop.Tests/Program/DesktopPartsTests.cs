using System.Buffers.Binary;
using Zuv.Engine.Logging;
using Zuv.Engine.Raylib;

namespace Zuv.Desktop.Tests.Program;

public sealed class DesktopPartsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-parts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(1280, 1024, 518, 921)]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(3840, 2160, 540, 960)]
    [InlineData(800, 600, 304, 540)]
    [InlineData(400, 1200, 360, 640)]
    public void The_first_window_is_a_phone_shape_within_nine_tenths_of_the_monitor(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), RaylibHost.PortraitSize(mw, mh));
        Assert.True(h <= mh * 0.9f && w <= mw * 0.9f);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer (swrast)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    public void Multisampling_is_left_off_only_where_OpenGL_draws_on_the_CPU(string renderer, bool software)
        => Assert.Equal(software, new DesktopCheck.OpenGl(true, renderer).Software);

    [Fact]
    public void The_log_file_drops_colour_tags_and_turns_over_at_its_limit_keeping_the_one_before()
    {
        var path = Path.Combine(_dir, "logs", "zuv.log");
        using (var sink = new FileSink(path, maxBytes: 4096))
        {
            for (int i = 0; i < 200; i++) sink.Write(new LogEntry(LogLevel.Info, $"<color=cyan>line {i:D3}</color> " + new string('x', 40)));
        }
        var current = File.ReadAllText(path);
        var before = File.ReadAllText(path + ".1");
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(path + ".1").Length, 4096, 4096 + 200);
        Assert.Contains("line 199 xxx", current);
        Assert.DoesNotContain("<color", before + current);
        Assert.DoesNotContain("</color>", before + current);
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(path)!).Length);

        // A full file left by the last run turns over at once.
        File.WriteAllText(path, new string('y', 5000));
        using (var sink = new FileSink(path, maxBytes: 4096)) sink.Write(new LogEntry(LogLevel.Warning, "fresh"));
        Assert.EndsWith("Warning fresh" + Environment.NewLine, File.ReadAllText(path));
        Assert.Equal(new string('y', 5000), File.ReadAllText(path + ".1"));
    }

    const string Ttf = "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf";

    /// <summary>A collection of two faces, the second being the given font, its tables left where they are (shifted by the header).</summary>
    static byte[] Collection(byte[] font)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        int directory = 12 + 16 * tables;
        int header = 12 + 4 * 2;
        int shift = header + 2 * directory;
        var ttc = new byte[shift + font.Length];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 2);
        for (int face = 0; face < 2; face++)
        {
            int at = header + face * directory;
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12 + 4 * face), (uint)at);
            font.AsSpan(0, directory).CopyTo(ttc.AsSpan(at));
            for (int t = 0; t < tables; t++)
            {
                var offset = ttc.AsSpan(at + 12 + 16 * t + 8);
                BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)shift);
            }
        }
        font.CopyTo(ttc.AsSpan(shift));
        return ttc;
    }

    [Fact]
    public void A_face_of_a_collection_is_cut_out_so_its_tables_read_from_the_start()
    {
        Assert.True(File.Exists(Ttf), "fonts-ipafont-gothic is needed: " + Ttf);
        var font = File.ReadAllBytes(Ttf);
        Assert.Same(font, FontFile.Face(font, 0));
        Assert.Throws<InvalidDataException>(() => FontFile.Face(font, 1));

        var ttc = Collection(font);
        var face = FontFile.Face(ttc, 1);
        Assert.Equal(ttc.Length, face.Length);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        Assert.Equal(BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)), tables);
        // Every table the cut-out face names holds the same bytes as in the font itself.
        for (int t = 0; t < tables; t++)
        {
            int at = 12 + 16 * t;
            Assert.Equal(font.AsSpan(at, 4).ToArray(), face.AsSpan(at, 4).ToArray());
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(at + 12));
            var inFace = face.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(at + 8)), length);
            var inFont = font.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8)), length);
            Assert.True(inFace.SequenceEqual(inFont), "table " + t);
        }
        Assert.Throws<InvalidDataException>(() => FontFile.Face(ttc, 2));
        Assert.Throws<InvalidDataException>(() => FontFile.Face(ttc.AsSpan(0, 40).ToArray(), 1));
    }

    [Fact]
    public void Fontconfigs_answer_gives_the_file_the_face_and_whether_it_covers_Japanese()
    {
        Assert.Equal(new FontLookup.Face(Ttf, 0, true), FontLookup.Parse($"{Ttf}\n0\naa|en|ja|ko\n"));
        Assert.Equal(new FontLookup.Face(Ttf, 2, false), FontLookup.Parse($"{Ttf}\n{(5 << 16) | 2}\naa|en\n"));
        Assert.Null(FontLookup.Parse("/no/such/font.ttf\n0\nja\n"));
        Assert.Null(FontLookup.Parse(""));
        var chosen = Path.Combine(_dir, "mine.ttf");
        Assert.Equal(new FontLookup.Face(chosen, 0, true), FontLookup.Find(chosen));
    }
}
