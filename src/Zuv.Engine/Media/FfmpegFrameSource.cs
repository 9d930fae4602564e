using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Media;

/// <summary>
/// Raw RGBA frames from an ffmpeg child process on its standard output. ffmpeg names the size it
/// writes on its error stream before the first frame; a reader thread keeps only the newest frame,
/// which the main thread copies into the texture when it pumps.
/// </summary>
internal sealed partial class FfmpegFrameSource : IFrameSource
{
    readonly World _world;
    readonly object _gate = new();
    readonly ManualResetEventSlim _sizeKnown = new(false);
    readonly Process? _process;
    int _width, _height;
    byte[]? _latest;
    bool _fresh;
    volatile bool _ended;
    int _externalOpen = 1;

    public FfmpegFrameSource(World world, string ffmpegPath, IReadOnlyList<string> inputArguments)
    {
        _world = world;
        var start = new ProcessStartInfo(ffmpegPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in (string[])["-hide_banner", "-nostdin", "-nostats", "-loglevel", "info"]) start.ArgumentList.Add(a);
        foreach (var a in inputArguments) start.ArgumentList.Add(a);
        foreach (var a in (string[])["-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]) start.ArgumentList.Add(a);

        // The headless host gives outside work wall time until the first frame is in.
        world.Context.BeginExternal();
        try
        {
            _process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start.");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning("Camera: ffmpeg cannot be started: " + e.Message);
            End();
            return;
        }
        new Thread(ReadErrors) { IsBackground = true, Name = "camera ffmpeg log" }.Start();
        new Thread(ReadFrames) { IsBackground = true, Name = "camera ffmpeg frames" }.Start();
    }

    public bool IsRunning => !_ended;

    internal bool ProcessHasExited
    {
        get
        {
            try { return _process is null || _process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    [GeneratedRegex(@"Video: rawvideo.*?, (\d+)x(\d+)\b")]
    private static partial Regex OutputSize();

    void ReadErrors()
    {
        bool output = false;
        var tail = new Queue<string>();
        try
        {
            string? line;
            while ((line = _process!.StandardError.ReadLine()) != null)
            {
                if (tail.Count == 8) tail.Dequeue();
                tail.Enqueue(line);
                if (line.StartsWith("Output #0", StringComparison.Ordinal)) output = true;
                else if (output && !_sizeKnown.IsSet && OutputSize().Match(line) is { Success: true } m
                         && int.TryParse(m.Groups[1].ValueSpan, out var w) && int.TryParse(m.Groups[2].ValueSpan, out var h))
                {
                    (_width, _height) = (w, h);
                    _sizeKnown.Set();
                }
            }
        }
        catch (Exception) { /* the process went away */ }
        if (!_sizeKnown.IsSet && !_ended) Log.Warning("Camera: ffmpeg ended before its first frame: " + string.Join(" | ", tail));
        _sizeKnown.Set();
    }

    void ReadFrames()
    {
        try
        {
            _sizeKnown.Wait();
            try { Texture.CheckSize(_width, _height); }
            catch (InvalidDataException e) { Log.Warning("Camera: " + e.Message); return; }
            long size = (long)_width * _height * 4;
            var stream = _process!.StandardOutput.BaseStream;
            var back = new byte[size];
            while (!_ended)
            {
                if (!ReadExactly(stream, back)) break;
                lock (_gate)
                {
                    (back, _latest) = (_latest ?? new byte[size], back);
                    _fresh = true;
                }
                EndExternal();
            }
        }
        catch (Exception) { /* pipe closed */ }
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

    void EndExternal()
    {
        if (Interlocked.Exchange(ref _externalOpen, 0) == 1) _world.Context.EndExternal();
    }

    void End()
    {
        // Ended before the wait is let go: a host that waits on the feed keeps waiting (by wall time)
        // until it is seen ended.
        _ended = true;
        EndExternal();
    }

    public void Dispose()
    {
        End();
        if (_process is null) return;
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(2000);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
        _process.Dispose();
    }
}
