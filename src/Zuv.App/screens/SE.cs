using Zuv.Engine.Logging;
using Zuv.Engine.Media.Audio;
using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>The app's sound effects, played on the audio source of the same object.</summary>
public class SE : Component
{
    public enum Clip { Shutter = 0 }

    /// <summary>The clip of each effect, indexed by its <see cref="Clip"/> value.</summary>
    public AudioClip[] _Clips = Array.Empty<AudioClip>();

    /// <summary>Plays the effect from its beginning, cutting off whatever the source still plays.</summary>
    public void Play(Clip clip)
    {
        int index = (int)clip;
        var clips = _Clips ?? Array.Empty<AudioClip>();
        // An enum cast from any integer can be negative, and a scene can leave a hole in the list.
        if (index < 0 || index >= clips.Length || clips[index] is null)
        {
            Log.Warning($"オーディオクリップ[{clip}]がありません。");
            return;
        }
        var source = GetComponent<AudioSource>();
        if (source is null)
        {
            Log.Warning($"[SE] {Name} has no audio source; {clip} is not played");
            return;
        }
        source.Clip = clips[index];
        source.Play();
    }
}
