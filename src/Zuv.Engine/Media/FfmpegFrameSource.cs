using System.ComponentModel;
using System.Text.RegularExpressions;
using Zuv.Engine.Frames;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Media;

/// <summary>
/// Raw RGBA frames from an ffmpeg child process on its standard output. ffmpeg names the size it
/// writes on its error stream before the first frame; a reader thread keeps only the newest frame,
/// which the main thread copies into the texture when it pumps. Until the first frame (or the end)
/// the world counts the feed as outside work, so a headless host waits for it by wall time.
/// </summary>
internal sealed partial class FfmpegFrameSource : IFrameSource
{
    readonly object _gate = new();
    readonly ManualResetEventSlim _sizeKnown = new(false);
    readonly ChildProcess? _child;
    readonly IDisposable _hold;
    readonly Queue<string> _tail = new();
    bool _output;
    int _width, _height;
    byte[]? _latest;
    bool _fresh;
    volatile bool _ended;

    public FfmpegFrameSource(World world, string ffmpegPath, IReadOnlyList<string> inputArguments)
    {
        string[] arguments = ["-hide_banner", "-nostdin", "-nostats", "-loglevel", "info", .. inputArguments, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"];
        _hold = OutsideWork.Hold(world);
        try
        {
            _child = ChildProcess.Start(ffmpegPath, arguments, new ChildProcessOptions { ErrorLine = ErrorLine });
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning("Camera: ffmpeg cannot be started: " + e.Message);
            End();
            return;
        }
        new Thread(ReadFrames) { IsBackground = true, Name = "camera ffmpeg frames" }.Start();
    }

    public bool IsRunning => !_ended;

    internal bool ProcessHasExited => _child is null || _child.HasExited;

    [GeneratedRegex(@"Video: rawvideo.*?, (\d+)x(\d+)\b")]
    private static partial Regex OutputSize();

    void ErrorLine(string? line)
    {
        if (line is null)
        {
            if (!_sizeKnown.IsSet && !_ended) Log.Warning("Camera: ffmpeg ended before its first frame: " + string.Join(" | ", _tail));
            _sizeKnown.Set();
            return;
        }
        if (_tail.Count == 8) _tail.Dequeue();
        _tail.Enqueue(line);
        if (line.StartsWith("Output #0", StringComparison.Ordinal)) _output = true;
        else if (_output && !_sizeKnown.IsSet && OutputSize().Match(line) is { Success: true } m
                 && int.TryParse(m.Groups[1].ValueSpan, out var w) && int.TryParse(m.Groups[2].ValueSpan, out var h))
        {
            (_width, _height) = (w, h);
            _sizeKnown.Set();
        }
    }

    void ReadFrames()
    {
        try
        {
            _sizeKnown.Wait();
            try { Texture.CheckSize(_width, _height); }
            catch (InvalidDataException e) { Log.Warning("Camera: " + e.Message); return; }
            long size = (long)_width * _height * 4;
            var stream = _child!.Output;
            var back = new byte[size];
            while (!_ended)
            {
                if (!ReadExactly(stream, back)) break;
                lock (_gate)
                {
                    (back, _latest) = (_latest ?? new byte[size], back);
                    _fresh = true;
                }
                _hold.Dispose();
            }
        }
        catch (Exception e) when (!_ended) { Log.Warning("Camera: reading ffmpeg's frames failed: " + e.Message); }
        catch (Exception) { /* Dispose closed the pipe under the read */ }
        finally { End(); }
    }

    static bool ReadExactly(Stream stream, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n <= 0) return false;
            read += n;
        }
        return true;
    }

    public bool Pump(World world, ref Texture? texture)
    {
        lock (_gate)
        {
            if (!_fresh || _latest is null) return false;
            if (texture is null || texture.IsReleased || texture.Width != _width || texture.Height != _height)
                texture = new Texture(_width, _height, TextureFormat.Rgba32, "camera");
            texture.SetPixels(_latest);
            _fresh = false;
            return true;
        }
    }

    void End()
    {
        // Ended before the wait is let go: a host that waits on the feed keeps waiting (by wall time)
        // until it is seen ended.
        _ended = true;
        _hold.Dispose();
    }

    public void Dispose()
    {
        End();
        if (_child is null) return;
        _child.Kill();
        _child.WaitForExit(TimeSpan.FromSeconds(2));
        _child.Dispose();
    }
}
