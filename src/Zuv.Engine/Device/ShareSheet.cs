using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Device;

/// <summary>
/// Sharing a picture: the desktop has no share sheet, so the picture is written as a PNG into a private
/// temporary folder (readable by the user only, removed when the app ends) and handed to the desktop's
/// viewer through <see cref="Shell"/>. The task tells whether it was handed over (an opener that is missing or
/// finds no viewer counts as not) and completes on the main thread.
/// </summary>
public static class ShareSheet
{
    static readonly List<string> Folders = new();

    public static Task<bool> ShareImage(Texture texture)
    {
        var result = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var world = World.Current;
        if (texture is null || texture.IsReleased)
        {
            Log.Warning("[ShareSheet] nothing to share");
            result.SetResult(false);
            return result.Task;
        }
        var pixels = texture.Pixels.ToArray();
        int width = texture.Width, height = texture.Height, bpp = texture.BytesPerPixel;
        Frames.OutsideWork.Run(world, _ =>
        {
            try
            {
                var folder = Directory.CreateTempSubdirectory("zuv-share-").FullName;
                lock (Folders) { if (Folders.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveFolders(); Folders.Add(folder); }
                var path = Path.Combine(folder, "photo.png");
                File.WriteAllBytes(path, PngEncoder.Encode(pixels, width, height, bpp));
                return path;
            }
            catch (Exception e)
            {
                Log.Warning("[ShareSheet] the picture cannot be written: " + e.Message);
                return null;
            }
        }, r =>
        {
            void Verdict(bool handed)
            {
                if (handed) Log.Info("[ShareSheet] the picture was handed to the desktop's viewer");
                result.TrySetResult(handed);
            }
            try
            {
                if (r.Value is { } path) Shell.OpenFile(path, Verdict);
                else Verdict(false);
            }
            catch (Exception e)
            {
                Log.Exception(e, "share");
                Verdict(false);
            }
        });
        return result.Task;
    }

    static void RemoveFolders()
    {
        lock (Folders)
            foreach (var folder in Folders)
                try { Directory.Delete(folder, recursive: true); } catch (Exception) { /* left for the system's temporary cleanup */ }
    }
}
