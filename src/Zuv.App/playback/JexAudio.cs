using System.Collections;
using Zuv.Engine.Frames;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Audio;
using Zuv.Engine.Net;
using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>
/// A sound without a picture: an MP3 from the content cache, loaded through a "file://" request into
/// an audio source on the player's object. It plays on request, starts again at its end when the
/// record loops, and otherwise fires the HasFinished events when the sound has ended. A file that
/// cannot be read or decoded leaves the player ready and silent.
/// </summary>
public class JexAudio : JexOverlay
{
    internal bool isPlaying;

    AudioClipRequest _request;
    AudioClip _clip;
    Sequence _load;

    AudioSource Source => GetComponent<AudioSource>();

    public override void Init3D(Transform canvas, ZuvOverlay model, string targetId)
    {
        Log.Info("## Init3D@JexAudio");
        TargetId = targetId;
        ZuvOverlay = model;
        Transform.SetParent(canvas, worldPositionStays: true);
        // Not owned by the component: a canvas hidden while the file loads must not end the load.
        _load = World.Sequences.Start(null, Load(model.fileName));
    }

    IEnumerator Load(string fileName)
    {
        var request = AudioClipRequest.Get("file://" + GetFilePath(fileName), AudioType.Mpeg);
        _request = request;
        yield return request.Send();
        if (IsDestroyed) yield break;
        if (request.Result == WebRequestResult.ConnectionError)
            Log.Info(request.Error);
        else if (request.Result == WebRequestResult.Success)
        {
            _clip = request.GetContent();
            var source = SceneObject.AddComponent<AudioSource>();
            source.PlayOnCreation = false;
            source.Clip = _clip;
        }
        else
            Log.Warning($"[JexAudio] {Name}: the sound cannot be played: {request.Error}");
        request.Dispose();
        _request = null;
        OverlayStatus = Status.READY;
    }

    public override void Play()
    {
        Log.Info("## Play@JexAudio");
        // Without a sound (its file could not be read) the start events still fire, and no end follows.
        if (Source is { IsPlaying: false } source)
        {
            source.Play();
            isPlaying = true;
        }
        base.Play();
    }

    public override void Stop()
    {
        Source?.Stop();
        isPlaying = false;
        StopAllSequences();
        _load?.Stop();
        DropRequest();
    }

    protected override void OnFrame()
    {
        if (!isPlaying || Source is { IsPlaying: true }) return;
        isPlaying = false;
        if (ZuvOverlay.IsLoop)
        {
            Play();
            return;
        }
        foreach (var e in ZuvOverlay.GetEventByType(JexEventType.HasFinished)) FireEvent(e);
    }

    // A load still running when the player stops or goes drops its sound when it arrives.
    void DropRequest()
    {
        _request?.Dispose();
        _request = null;
    }

    protected override void OnDestroyed()
    {
        _load?.Stop();
        DropRequest();
        _clip?.Release();
        _clip = null;
    }
}
