using System.Collections;
using System.Globalization;
using System.Numerics;
using Zuv.Engine.Frames;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Media;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The front camera's picture over the screen while the app faces the user: a live camera texture
/// on a raw image, mirrored, turned upright and sized to cover the parent rectangle.
/// </summary>
public class FrontCamPreview : Component
{
    public RawImage rawImage;
    public Camera frontCamera;
    public LiveCameraTexture webCamTexture;

    public bool IsPlaying => webCamTexture != null && webCamTexture.IsPlaying;

    protected override void OnStart()
    {
        if (rawImage != null) rawImage.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        // The camera is a device of the machine: never leave it open behind a destroyed preview.
        webCamTexture?.Stop();
        webCamTexture = null;
    }

    public void Play()
    {
        if (frontCamera != null) frontCamera.Enabled = true;
        // One camera texture at a time: a preview that plays or starts already goes on as it is.
        if (webCamTexture != null) return;
        StartSequence(PlaySeq());
    }

    public void Stop()
    {
        if (frontCamera != null) frontCamera.Enabled = false;
        if (webCamTexture != null)
        {
            webCamTexture.Stop();
            webCamTexture = null;
        }
        if (rawImage != null)
        {
            rawImage.Enabled = false;
            rawImage.Texture = null;
        }
    }

    /// <summary>The first front-facing camera, else the first camera, else none.</summary>
    public CaptureDevice GetFrontCamDevice()
    {
        var devices = World.Service<CaptureDevices>().Devices;
        foreach (var device in devices)
            if (device.IsFrontFacing) return device;
        return devices.Count > 0 ? devices[0] : null;
    }

    IEnumerator PlaySeq()
    {
        var device = GetFrontCamDevice();
        if (device == null) yield break;

        var parent = Transform.Parent as RectTransform;
        var parentSize = parent?.SizeDelta ?? Vector2.Zero;
        var texture = new LiveCameraTexture(device, (int)parentSize.X, (int)parentSize.Y);
        webCamTexture = texture;
        texture.Play();

        // A Stop (and maybe a new Play) in between leaves this run without its texture: it ends.
        yield return Wait.Seconds(0.1f);
        while (webCamTexture == texture && !(texture.IsPlaying && texture.DidUpdateThisFrame))
            yield return Wait.Seconds(0.1f);
        if (webCamTexture != texture) yield break;
        var texSize = new Vector2(texture.Width, texture.Height);
        yield return null;
        if (webCamTexture != texture) yield break;

        // The picture exists from the camera's first frame on.
        if (rawImage != null) rawImage.Texture = texture.Texture;

        int angle = texture.VideoRotationAngle;
        var read = Transform.EulerAngles;
        var euler = new Vector3(read.X, 180, -angle);
        Transform.EulerAngles = euler;
        Log.Info("preview eulerAngles=" + TextForm.Of(euler));

        parentSize = parent?.SizeDelta ?? Vector2.Zero;
        float scale = CoverScale(parentSize, texSize, angle);
        var size = new Vector2(texSize.X * scale, texSize.Y * scale);
        if (RectTransform is { } own) own.SizeDelta = size;
        Log.Info(string.Concat("<color=orange>texSize=", Num(texSize.X), ", ", Num(texSize.Y),
            " | Screen=", Num(World.ScreenWidth), ", ", Num(World.ScreenHeight),
            " | Scale=", Num(scale), " | result size=", Num(size.X), ", ", Num(size.Y), "</color>"));

        if (rawImage != null) rawImage.Enabled = true;
    }

    /// <summary>The scale at which the picture, turned by the angle, covers the parent. A picture
    /// turned a quarter lies with its width along the parent's height.</summary>
    internal static float CoverScale(Vector2 parent, Vector2 texture, int angle)
    {
        bool quarterTurn = ((angle % 180) + 180) % 180 == 90;
        return quarterTurn
            ? MathF.Max(parent.X / texture.Y, parent.Y / texture.X)
            : MathF.Max(parent.X / texture.X, parent.Y / texture.Y);
    }

    static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
