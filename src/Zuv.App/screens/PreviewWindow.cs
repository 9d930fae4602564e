using System.Globalization;
using System.Numerics;
using Zuv.Engine.Device;
using Zuv.Engine.Frames;
using Zuv.Engine.Graphics;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The photo just taken, shrinking to 0.7 of its size, with save to the gallery, share and close.
/// Its buttons call <see cref="OnClickWidget"/> with their own object.
/// </summary>
public class PreviewWindow : Component
{
    public const string Album = "zuv";
    public const float ShrinkScale = 0.7f;
    public const float ShrinkDuration = 0.3f;

    public Image _PreviewImage;
    Texture _CapturedTex;
    Action _OnCloseCallback;

    /// <summary>The photo shown, or null while the panel is closed.</summary>
    public Texture CapturedTex => _CapturedTex;

    public Task OpenWithTexture(Texture tex, Action onCloseCallback)
    {
        SceneObject.SetActive(true);
        if (_PreviewImage != null)
        {
            _PreviewImage.Transform.LocalScale = Vector3.One;
            _PreviewImage.Sprite = tex is null ? null : Sprite.Create(tex, new RectF(0, 0, tex.Width, tex.Height), Vector2.Zero);
        }
        ReleasePhoto(except: tex);
        _CapturedTex = tex;
        if (_PreviewImage != null) Tween.LocalScale(_PreviewImage.Transform, new Vector3(ShrinkScale), ShrinkDuration);
        _OnCloseCallback = onCloseCallback;
        return Task.CompletedTask;
    }

    public void OnClickWidget(SceneObject widget)
    {
        switch (widget?.Name)
        {
            case "btn_Save": SavePhoto(); break;
            case "btn_Share": SharePhoto(); break;
            case "btn_ClosePreview": ClosePreview(); break;
        }
    }

    public void SavePhoto()
    {
        Log.Info("SavePhoto");
        // The gallery copies the pixels at the call, so a close right after cannot spoil the file.
        // Without a photo it reports a failure, which the notice shows.
        Gallery.SaveImage(_CapturedTex, Album, GetFileName(), (success, _) => ShowSaveNotice(success));
    }

    static void ShowSaveNotice(bool success)
    {
        Notice("PHOTO", success ? "MSG_I_COMPLETE_SAVE" : "MSG_I_FAIL_SAVE");
        if (success) Log.Info("Save Photo: " + true);
    }

    /// <summary>A notice with one OK button, its title and message from the string table.</summary>
    static void Notice(string titleEntry, string messageEntry)
    {
        Dialogs.SetLabels("", "", "OK");
        Dialogs.ShowNotice(Localizer.GetString(AppConfig.StringTableName, titleEntry),
            Localizer.GetString(AppConfig.StringTableName, messageEntry), _ => { });
    }

    public void SharePhoto()
    {
        Log.Info("SharePhoto");
        if (_CapturedTex is null) return;
        Flow.Observe(ShareOrSay(_CapturedTex), "SharePhoto");
    }

    /// <summary>A desktop without a program that takes the picture shows nothing of its own: say so here.</summary>
    static async Task ShareOrSay(Texture photo)
    {
        if (!await ShareSheet.ShareImage(photo)) Notice("SHARE", "MSG_I_FAIL_SHARE");
    }

    public void ClosePreview()
    {
        SceneObject.SetActive(false);
        ReleasePhoto(except: null);
        _CapturedTex = null;
        if (_PreviewImage != null) _PreviewImage.Sprite = null;
        _OnCloseCallback?.Invoke();
    }

    /// <summary>"Image-yyyyMMdd-HHmmss.png" for the local time now.</summary>
    public string GetFileName() => GetFileName(Platform.LocalNow);

    public static string GetFileName(DateTime localTime) =>
        "Image-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";

    // The screen-sized photo has no other owner once it is handed here: free it when it leaves
    // the panel (save and share have taken their own copy of the pixels by then).
    void ReleasePhoto(Texture except)
    {
        if (_CapturedTex != null && !ReferenceEquals(_CapturedTex, except)) _CapturedTex.Release();
    }

    protected override void OnDestroyed() => ReleasePhoto(except: null);
}
