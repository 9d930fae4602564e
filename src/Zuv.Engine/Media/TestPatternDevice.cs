using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Media;

/// <summary>
/// A generated camera: colour bars that scroll and a white block that moves, one new picture each
/// frame. It stands in where the machine has no camera and in tests, which set its size and delay.
/// </summary>
public sealed class TestPatternDevice : CaptureDevice
{
    public TestPatternDevice(string name = "Test pattern", bool isFrontFacing = true) : base(name, isFrontFacing) { }

    /// <summary>Size of the delivered picture, whatever size is asked for (like a real camera mode).</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Seconds of the frame clock from opening to the first picture.</summary>
    public double StartDelaySeconds { get; init; }

    internal override IFrameSource Open(World world, int requestedWidth, int requestedHeight)
        => new PatternSource(Width, Height, world.Time + StartDelaySeconds);

    sealed class PatternSource : IFrameSource
    {
        static readonly byte[][] Bars =
        [
            [235, 235, 235], [235, 235, 16], [16, 235, 235], [16, 235, 16],
            [235, 16, 235], [235, 16, 16], [16, 16, 235], [16, 16, 16],
        ];

        readonly int _width, _height;
        readonly double _startAt;
        long _frame;
        bool _disposed;

        public PatternSource(int width, int height, double startAt)
        {
            _width = width;
            _height = height;
            _startAt = startAt;
        }

        public bool IsRunning => !_disposed;

        public bool Pump(World world, ref Texture? texture)
        {
            if (_disposed || world.Time + 1e-9 < _startAt) return false;
            texture ??= new Texture(_width, _height, TextureFormat.Rgba32, "camera test pattern");
            Draw(texture.Pixels, _frame++);
            texture.MarkChanged();
            return true;
        }

        void Draw(byte[] pixels, long frame)
        {
            int stride = _width * 4, barWidth = Math.Max(1, _width / Bars.Length);
            var row = pixels.AsSpan(0, stride);
            int shift = (int)(frame * 4 % _width);
            for (int x = 0; x < _width; x++)
            {
                var c = Bars[(x + shift) % _width / barWidth % Bars.Length];
                row[x * 4] = c[0]; row[x * 4 + 1] = c[1]; row[x * 4 + 2] = c[2]; row[x * 4 + 3] = 255;
            }
            for (int y = 1; y < _height; y++) row.CopyTo(pixels.AsSpan(y * stride, stride));

            int block = Math.Max(1, Math.Min(_width, _height) / 6);
            int bx = (int)(frame * 6 % Math.Max(1, _width - block)), by = (_height - block) / 2;
            for (int y = by; y < by + block; y++)
                pixels.AsSpan(y * stride + bx * 4, block * 4).Fill(255);
        }

        public void Dispose() => _disposed = true;
    }
}
