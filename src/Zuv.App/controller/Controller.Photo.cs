using Zuv.Engine.Frames;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Tweens;

namespace App.Main;

public partial class Controller
{
    public const float PhotoFlashSeconds = 0.1f;
    public const int PhotoWaitMilliseconds = 200;

    // Photos may overlap: the first one hides the app's buttons and panels, the last one shows
    // again those it hid (an object that was hidden before the photo stays hidden).
    int _PhotoHideDepth;
    List<SceneObject> _PhotoHidden = new();

    /// <summary>
    /// Takes a photo of the screen without the app's own buttons and panels, with the shutter sound
    /// and a white flash, and opens the preview, which calls <paramref name="onClosePreviewCallback"/>
    /// when it closes. Whatever fails on the way, the hidden objects and the overlays come back.
    /// </summary>
    public Task OnClickTakePhoto(Action onClosePreviewCallback) => TakePhotoSeq(onClosePreviewCallback);

    async Task TakePhotoSeq(Action onClosePreviewCallback)
    {
        var content = _ZuvContent;
        if (CurrentState?.GetType() == typeof(PlayState))
            EventLog.SendEvent(content?.ZuvMetaData?.gaTargetName, "Take Photo", content?.ZuvMetaData?.vuforiaInfo?.targetId, null);
        SE?.Play(SE.Clip.Shutter);

        // The objects go once the screen is white; a photo that ends first never hides them.
        bool hid = false, ended = false;
        var blanket = UI?.Blanket;
        if (blanket != null)
        {
            Tween.Alpha(blanket, 1, PhotoFlashSeconds).OnComplete(() =>
            {
                if (!ended)
                {
                    hid = true;
                    if (_PhotoHideDepth++ == 0) SetPhotoExceptObjects(false);
                }
                Tween.Alpha(blanket, 0, PhotoFlashSeconds);
            });
        }

        Texture photo = null;
        bool handed = false;
        content?.ChangeOverlayForPhoto(true);
        try
        {
            await Frames.Delay(PhotoWaitMilliseconds);
            await Frames.EndOfFrame();
            photo = ScreenCapture.CaptureScreen(World);
            await Frames.Next();
        }
        finally
        {
            ended = true;
            if (hid && --_PhotoHideDepth == 0) SetPhotoExceptObjects(true);
            content?.ChangeOverlayForPhoto(false);
            if (photo is null) Log.Warning("[Controller] the photo was not taken");
        }

        try
        {
            content?.Pause();
            var preview = UI?.Preview;
            if (preview is null) throw new InvalidOperationException("There is no photo preview to show the photo in.");
            await preview.OpenWithTexture(photo, onClosePreviewCallback);
            handed = true;
        }
        finally
        {
            // The preview owns the photo once it has it; otherwise nobody would free it.
            if (!handed) photo.Release();
        }
    }

    void SetPhotoExceptObjects(bool active)
    {
        if (!active)
        {
            _PhotoHidden = new List<SceneObject>();
            foreach (var obj in UI?.PhotoExceptObjects ?? [])
            {
                if (!SceneObject.IsAlive(obj) || !obj.ActiveSelf) continue;
                obj.SetActive(false);
                _PhotoHidden.Add(obj);
            }
        }
        else
        {
            foreach (var obj in _PhotoHidden)
                if (SceneObject.IsAlive(obj)) obj.SetActive(true);
            _PhotoHidden = new List<SceneObject>();
        }
    }
}
