using StbImageSharp;

namespace Zuv.Engine.Graphics;

public enum TextureFormat { Rgba32, Rgb24 }

public enum TextureFilter { Bilinear, Point }

/// <summary>
/// A picture kept as CPU pixels (rows from the top, 8 bits a channel). The drawing back end uploads
/// it to the GPU when it is first drawn and again whenever <see cref="Version"/> changes.
/// Whoever makes a texture owns it and calls <see cref="Release"/> when done; the GPU copy goes with it.
/// </summary>
public class Texture : IDisposable
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSide = 8192;
    /// <summary>Largest pixel count accepted (64 MB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096L;

    byte[] _pixels;
    // A decoded video picture kept as its planes: the GPU converts them; the CPU pixels follow on first read.
    byte[]? _yuv;
    bool _yuvCurrent, _rgbaStale;

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>Sampled past its edges as a tiling (a model's surface); otherwise the edges are held, so a picture
    /// drawn smooth takes no colour from its opposite side into its border.</summary>
    public bool Repeat { get; set; }
    public int BytesPerPixel => Format == TextureFormat.Rgba32 ? 4 : 3;

    /// <summary>Raised when the pixels change; the back end uploads again when it sees a new version.</summary>
    public int Version { get; private set; }
    public bool IsReleased { get; private set; }

    public Texture(int width, int height, TextureFormat format = TextureFormat.Rgba32, string name = "")
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = format;
        Name = name;
        _pixels = new byte[(long)width * height * (format == TextureFormat.Rgba32 ? 4 : 3)];
    }

    Texture(int width, int height, byte[] rgba, string name)
    {
        Width = width; Height = height; Format = TextureFormat.Rgba32; Name = name; _pixels = rgba;
    }

    /// <summary>The pixels, rows from the top. Call <see cref="MarkChanged"/> after writing into them.</summary>
    public byte[] Pixels
    {
        get
        {
            if (_rgbaStale)
            {
                _rgbaStale = false;
                Yuv420.ToRgba(_yuv, Width, Height, YuvColor, _pixels);
            }
            return _pixels;
        }
    }

    public void MarkChanged()
    {
        _yuvCurrent = _rgbaStale = false;
        Version++;
    }

    public void SetPixels(ReadOnlySpan<byte> data)
    {
        if (data.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} bytes, got {data.Length}.");
        data.CopyTo(_pixels);
        MarkChanged();
    }

    /// <summary>True while the picture is the planar one last set by <see cref="SetYuv420"/>.</summary>
    public bool HasYuvPlanes => _yuvCurrent;
    /// <summary>The planes of the last <see cref="SetYuv420"/> (luma, then U, then V).</summary>
    public ReadOnlySpan<byte> YuvPlanes => _yuv;
    public YuvColor YuvColor { get; private set; }

    /// <summary>
    /// As <see cref="SetYuv420"/>, taking <paramref name="planes"/> itself instead of a copy; it comes back
    /// holding the texture's previous planes (or a new buffer), for the caller to fill next.
    /// </summary>
    public void TakeYuv420(ref byte[] planes, YuvColor color)
    {
        if (Format != TextureFormat.Rgba32) throw new InvalidOperationException("Only RGBA textures take planar pictures.");
        int size = Yuv420.Size(Width, Height);
        if (planes.Length != size) throw new ArgumentException($"Expected {size} bytes, got {planes.Length}.");
        (_yuv, planes) = (planes, _yuv ?? new byte[size]);
        YuvColor = color;
        _yuvCurrent = _rgbaStale = true;
        Version++;
    }

    /// <summary>Sets the picture from a planar 4:2:0 picture of the texture's size (RGBA textures only).</summary>
    public void SetYuv420(ReadOnlySpan<byte> planes, YuvColor color)
    {
        if (Format != TextureFormat.Rgba32) throw new InvalidOperationException("Only RGBA textures take planar pictures.");
        int size = Yuv420.Size(Width, Height);
        if (planes.Length != size) throw new ArgumentException($"Expected {size} bytes, got {planes.Length}.");
        _yuv ??= new byte[size];
        planes.CopyTo(_yuv);
        YuvColor = color;
        _yuvCurrent = _rgbaStale = true;
        Version++;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        int bpp = BytesPerPixel;
        for (int i = 0; i < _pixels.Length; i += bpp)
        {
            _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b;
            if (bpp == 4) _pixels[i + 3] = a;
        }
        MarkChanged();
    }

    /// <summary>The pixel at (x, y) counted from the lower-left corner, like the rest of the engine.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        var p = Pixels;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], BytesPerPixel == 4 ? p[i + 3] : (byte)255);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        var p = Pixels;
        var (r, g, b, a) = color.ToBytes();
        p[i] = r; p[i + 1] = g; p[i + 2] = b;
        if (BytesPerPixel == 4) p[i + 3] = a;
        MarkChanged();
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
        return ((Height - 1 - y) * Width + x) * BytesPerPixel;
    }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        _pixels = Array.Empty<byte>();
    }

    public void Dispose() => Release();

    public override string ToString() => $"Texture {Name} {Width}x{Height}";

    internal static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new InvalidDataException($"A picture of {width}x{height} pixels is not accepted (at most {MaxSide} a side and {MaxPixels} pixels).");
    }

    /// <summary>
    /// Decodes a PNG or JPEG picture. The size is read from the header and checked before any pixel
    /// memory is taken. Throws <see cref="InvalidDataException"/> for anything else or a broken file.
    /// </summary>
    public static Texture Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var (width, height) = ReadSize(bytes);
        CheckSize(width, height);
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new InvalidDataException("The picture cannot be decoded: " + e.Message, e); }
        if (image.Width != width || image.Height != height || image.Data.Length != (long)width * height * 4)
            throw new InvalidDataException("The picture decoded to an unexpected size.");
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    public static bool TryDecode(byte[] bytes, out Texture? texture, out string? error, string name = "")
    {
        try { texture = Decode(bytes, name); error = null; return true; }
        catch (InvalidDataException e) { texture = null; error = e.Message; return false; }
    }

    /// <summary>Width and height from a PNG header chunk or a JPEG frame header, without decoding.</summary>
    static (int Width, int Height) ReadSize(byte[] b)
    {
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47
            && b[12] == (byte)'I' && b[13] == (byte)'H' && b[14] == (byte)'D' && b[15] == (byte)'R')
            return (BigEndian32(b, 16), BigEndian32(b, 20));
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
                int length = (b[i + 2] << 8) | b[i + 3];
                bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
                if (frame) return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
                if (marker == 0xDA || length < 2) break; // scan data before any frame header
                i += 2 + length;
            }
            throw new InvalidDataException("The JPEG picture has no frame header.");
        }
        throw new InvalidDataException("The data is not a PNG or JPEG picture.");
    }

    static int BigEndian32(byte[] b, int at)
    {
        uint v = ((uint)b[at] << 24) | ((uint)b[at + 1] << 16) | ((uint)b[at + 2] << 8) | b[at + 3];
        return v > int.MaxValue ? int.MaxValue : (int)v;
    }
}
