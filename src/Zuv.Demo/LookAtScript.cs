using System.Globalization;
using Zuv.Engine.Ar;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Demo;

/// <summary>
/// Points the simulated camera at the N-th picture of the room once the frame clock has reached the
/// given second, as the key N does in the window: a frame-limited run then reaches recognition
/// without input. Written "N" (at once) or "N@S" (after S seconds), N counted from 1.
/// </summary>
public sealed class LookAtScript : Component
{
    public int Picture { get; set; } = 1;
    public double AfterSeconds { get; set; }
    public bool Done { get; private set; }

    /// <summary>Reads "N" or "N@S"; false for anything else (N below 1, S negative or not a number).</summary>
    public static bool TryParse(string? text, out int picture, out double afterSeconds)
    {
        picture = 0;
        afterSeconds = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('@');
        if (parts.Length > 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out picture) || picture < 1) return false;
        if (parts.Length == 2 && (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out afterSeconds)
            || !double.IsFinite(afterSeconds) || afterSeconds < 0)) return false;
        return true;
    }

    /// <summary>Adds the script for the setting's text; a text that does not read is logged and ignored.</summary>
    public static LookAtScript? Add(World world, string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        if (!TryParse(setting, out var picture, out var after))
        {
            Log.Warning("[Demo] LookAt \"" + setting + "\" is not N or N@seconds: ignored");
            return null;
        }
        var script = new SceneObject(world, "LookAtScript").AddComponent<LookAtScript>();
        script.Picture = picture;
        script.AfterSeconds = after;
        return script;
    }

    protected override void OnFrame()
    {
        if (Done || World.Time + 1e-9 < AfterSeconds) return;
        var world = CameraWorld.Of(World);
        if (world.CameraTransform is null) return; // no AR camera yet
        Done = true;
        var targets = RecognitionService.Of(World).Targets;
        if (Picture > targets.Count)
        {
            Log.Warning($"[Demo] LookAt {Picture}: the room has {targets.Count} pictures");
            return;
        }
        var name = targets[Picture - 1].Name;
        Log.Info($"[Demo] the camera looks at picture {Picture} ({name})");
        world.LookAt(name, world.Quality);
    }
}
