namespace Zuv.Engine.Graphics;

/// <summary>
/// A texture that cameras draw into and that a raw image can show. It also keeps CPU pixels, so a
/// picture copied in with <see cref="Blit"/> shows headless and is uploaded like any texture.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "") : base(width, height, TextureFormat.Rgba32, name) { }

    /// <summary>Frames drawn into it by a camera on the GPU (counted by the back end).</summary>
    public long GpuFrames { get; internal set; }

    /// <summary>Copies <paramref name="source"/> stretched over the whole texture (nearest pixel).</summary>
    public void Blit(Texture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsReleased || IsReleased) return;
        var src = source.Pixels; var dst = Pixels;
        int sb = source.BytesPerPixel;
        for (int y = 0; y < Height; y++)
        {
            int sy = (int)((long)y * source.Height / Height);
            for (int x = 0; x < Width; x++)
            {
                int sx = (int)((long)x * source.Width / Width);
                int si = (sy * source.Width + sx) * sb, di = (y * Width + x) * 4;
                dst[di] = src[si]; dst[di + 1] = src[si + 1]; dst[di + 2] = src[si + 2];
                dst[di + 3] = sb == 4 ? src[si + 3] : (byte)255;
            }
        }
        MarkChanged();
    }
}
