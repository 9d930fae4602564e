/*
 * Asks ffprobe about a video file and turns its JSON answer into checked values. Probe runs the
 * child process under a time limit and a cancellation token, then hands the text to Parse, which
 * touches neither file nor process. The small helpers at the end return null, 0 or false for
 * absent fields, and Parse decides which of those are refused and which can be derived from
 * others. Refusals are VideoExceptions, while a cancel surfaces as OperationCanceledException.
 */
using System.Globalization;
using System.Text.Json;

namespace Zuv.Engine.Media.Video;

/// <summary>What ffprobe tells of a video file's first video stream (and whether it has sound).</summary>
internal sealed record VideoInfo(int Width, int Height, double FrameRate, string FrameRateText, double Duration, long FrameCount, bool HasAudio)
{
    /// <summary>How the file's pictures turn into RGB: BT.709 when the stream says so, else BT.601 as ffmpeg's own conversion takes it.</summary>
    public Graphics.YuvColor Color { get; init; } = Graphics.YuvColor.Default;
    /// <summary>The stream's own rate ("r_frame_rate"), which a decoder keeps when it is given none.</summary>
    public string? RawFrameRateText { get; init; }

    /// <summary>Largest frame side accepted.</summary>
    public const int MaxSide = 4096;
    /// <summary>
    /// Pictures per second. An average rate above this is passed over for the stream's raw rate,
    /// and the video is refused if that is too high as well.
    /// </summary>
    const double MaxFrameRate = 240;
    static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(15);

    /// <summary>Probes the file; throws <see cref="VideoException"/> with the reason when it cannot be played.</summary>
    public static VideoInfo Probe(string path, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) throw new VideoException("file not found: " + path);
        using var child = Ffmpeg.Start("ffprobe", ["-v", "error", "-of", "json", "-show_streams", "-show_format", .. Ffmpeg.Input(path)]);
        // Declared after the child, so it is disposed first and a late cancel does not reach a
        // disposed child through it.
        using var kill = cancel.Register(child.Kill);
        var text = new StreamReader(child.Output).ReadToEndAsync(); // a cancel kills the child, which ends the text
        // The output is read to its end before the exit is awaited, because a child blocked on a
        // full pipe would not exit.
        if (!text.Wait(ProbeLimit)) { child.Kill(); throw new VideoException("ffprobe did not answer within " + ProbeLimit.TotalSeconds + " s"); }
        // Must come before the exit code is looked at, or a child killed by the cancel would be
        // reported as an unreadable file.
        cancel.ThrowIfCancellationRequested();
        int? code = child.WaitForExit(5000);
        if (code != 0) throw new VideoException("the file cannot be read: " + (child.ErrorText is { Length: > 0 } e ? e : "ffprobe exit " + code));
        return Parse(text.Result);
    }

    internal static VideoInfo Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        JsonElement? video = null;
        bool audio = false;
        if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            foreach (var s in streams.EnumerateArray())
            {
                var type = Text(s, "codec_type");
                // The first real video stream wins. Cover art is also listed with type video, so
                // attached pictures are passed over.
                if (type == "video" && video is null && !IsAttachedPicture(s)) video = s.Clone();
                else if (type == "audio") audio = true;
            }
        if (video is not { } v) throw new VideoException("the file has no video stream");

        int width = (int)Number(v, "width"), height = (int)Number(v, "height");
        if (width <= 0 || height <= 0) throw new VideoException("the video has no frame size");
        if (width > MaxSide || height > MaxSide) throw new VideoException($"frames of {width}x{height} are larger than {MaxSide} a side");

        var rawRate = Text(v, "r_frame_rate");
        var rateText = Text(v, "avg_frame_rate");
        double rate = Rate(rateText);
        // An average of "0/0" yields 0 and falls back to the raw rate. Text and number are
        // replaced together so that they keep describing the same rate.
        if (rate <= 0 || rate > MaxFrameRate) { rateText = Text(v, "r_frame_rate"); rate = Rate(rateText); }
        if (rate <= 0 || rate > MaxFrameRate) throw new VideoException("the video has no usable frame rate");

        double duration = Number(v, "duration");
        if (duration <= 0 && root.TryGetProperty("format", out var format)) duration = Number(format, "duration");
        long frames = (long)Number(v, "nb_frames");
        // A missing count is estimated: 10 s at 30000/1001 gives 299.7, rounded to 300. The next
        // line goes the other way, 300 frames at 25 giving 12 s. With neither known both stay 0
        // and the video is still accepted.
        if (frames <= 0) frames = duration > 0 ? (long)Math.Round(duration * rate) : 0;
        if (duration <= 0 && frames > 0) duration = frames / rate;
        var space = Text(v, "color_space");
        bool bt709 = space is "bt709";
        return new VideoInfo(width, height, rate, rateText!, duration, frames, audio)
        {
            Color = new Graphics.YuvColor(bt709, Text(v, "color_range") is "pc" or "jpeg"),
            RawFrameRateText = rawRate,
        };
    }

    static bool IsAttachedPicture(JsonElement s) =>
        s.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var a) && a.ValueKind == JsonValueKind.Number && a.GetInt32() == 1;

    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>
    /// Takes JSON numbers and numbers written as strings, as ffprobe uses both. Absent, unparsable
    /// or non-finite text gives 0, which the callers treat as unknown.
    /// </summary>
    static double Number(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var p)) return 0;
        if (p.ValueKind == JsonValueKind.Number) return p.GetDouble();
        return p.ValueKind == JsonValueKind.String && double.TryParse(p.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;
    }

    /// <summary>A rate written "num/den" (or a plain number); 0 when unusable.</summary>
    static double Rate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var parts = text.Split('/');
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)) return 0;
        double den = 1;
        if (parts.Length == 2 && !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out den)) return 0;
        // "30000/1001" gives about 29.97 and "25" gives 25 through the default denominator of 1;
        // "0/0", negative parts or a second slash give 0.
        return den > 0 && num > 0 && parts.Length <= 2 ? num / den : 0;
    }
}

/// <summary>A video that cannot be prepared or decoded; the message says why.</summary>
public sealed class VideoException(string message) : Exception(message);
