using System.Numerics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The flights of the tracked canvas between the picture and the full screen, and the turns of both
/// canvases with the phone.
/// </summary>
public partial class ZuvContent
{
    /// <summary>The picture is lost: the tracked canvas flies under the full-screen camera, turned and
    /// fitted to the screen, or only turns invisible when the canvas record says so.</summary>
    public void DoTrackingLostAction()
    {
        if (!HasLiveCanvas(out var c, out var canvas)) return;
        if (!c.FullscreenOnLost)
        {
            SetCanvasAlpha(0);
            return;
        }

        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalEulerAngles = Vector3.Zero;
        float d = AppConfig.CANVAS_MOVE_DURATION(c.MovingSpeed);
        var k = CanvasSize;

        // A flight still running ends where it was going before the parent changes; its end is local
        // to the old parent and would make the canvas jump under the new one.
        canvas.CompleteMotion();
        _ObjCanvas.Transform.SetParent(_FullScreenCamera.Transform, worldPositionStays: true);
        canvas.PositionTo(new Vector3(0, 0, 10), d);
        var t = LostOrientation(c.EnableOrientation, CurrentOrientation);
        canvas.RotateTo(t, d);
        canvas.ScaleTo(CalcCanvasScaleOnFullScreen(FullScreenViewSize, k, IsPortrait(t)), d);

        foreach (var player in PlayersOfRecords(c)) player.MoveToFullscreen();
        canvas.SetEventCamera(_FullScreenCamera);
    }

    /// <summary>The picture is found: the tracked canvas shows and flies back onto it, unless an
    /// action holds the content on the full screen.</summary>
    public void DoTrackingFoundAction()
    {
        if (!HasLiveCanvas(out var c, out var canvas)) return;
        SetCanvasAlpha(1);
        if (_IgnoreTrackingFound) return;

        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalEulerAngles = Vector3.Zero;
        float d = AppConfig.CANVAS_MOVE_DURATION(c.MovingSpeed);

        canvas.CompleteMotion();
        _ObjCanvas.Transform.SetParent(Transform, worldPositionStays: true);
        canvas.PositionTo(new Vector3(c.PxCenterX * _Ratio, 0, -(c.PxCenterY * _Ratio)), d);
        canvas.RotateTo(new Vector3(90, 0, 0), d);
        canvas.ScaleTo(Vector3.One, d);

        foreach (var player in PlayersOfRecords(c)) player.MoveToTracking();
        canvas.SetEventCamera(null);
    }

    /// <summary>The phone has turned: the tracked canvas on the full screen follows where its record
    /// allows, and so does the screen-fixed canvas when it carries overlays.</summary>
    public void OnChangeOrientation(DeviceOrientation newOrientation)
    {
        var n = newOrientation;
        Log.Info("OnChangeOrientation -> " + n);
        var c = ZuvMetaData?.canvas;
        if (c is null) return;
        float d = AppConfig.CANVAS_MOVE_DURATION(c.MovingSpeed);

        if (SceneObject.IsAlive(_ObjCanvas) && _FullScreenCamera != null
            && _ObjCanvas.Transform.Parent == _FullScreenCamera.Transform
            && FollowsOnFullScreen(n, c.EnableOrientation)
            && _ObjCanvas.GetComponent<JexCanvas>() is { } canvas)
        {
            canvas.RotateTo(n, d);
            canvas.ScaleTo(CalcCanvasScaleOnFullScreen(FullScreenViewSize, CanvasSize, IsPortrait(n)), d);
        }

        if (SceneObject.IsAlive(_ObjCanvasFix) && _ObjCanvasFix.Transform.ChildCount > 0
            && _ObjCanvasFix.GetComponent<JexCanvasFix>() is { } fix)
        {
            var f = c.FixedScreenOrientation;
            Log.Info("ZuvMetaData.canvas.FixedScreenOrientation -> " + f);
            if (JexCanvasFix.TurnFor(n, f) is { } to)
            {
                Log.Info(n switch
                {
                    DeviceOrientation.LandscapeRight => "### 3",
                    DeviceOrientation.PortraitUpsideDown => "### 2",
                    DeviceOrientation.Portrait => "### 1",
                    _ => "### 4",
                });
                fix.RotateTo(to, d);
            }
        }
    }

    /// <summary>The orientation the tracked canvas takes on the full screen for its record's allowed
    /// orientations <paramref name="e"/> while the phone is held <paramref name="current"/>.</summary>
    public static DeviceOrientation LostOrientation(JexCanvasOrientation e, DeviceOrientation current) => e switch
    {
        JexCanvasOrientation.Portrait => DeviceOrientation.Portrait,
        JexCanvasOrientation.LandscapeRight => DeviceOrientation.LandscapeRight,
        JexCanvasOrientation.LandscapeOnly => current == DeviceOrientation.LandscapeLeft ? DeviceOrientation.LandscapeLeft : DeviceOrientation.LandscapeRight,
        JexCanvasOrientation.PortraitOnly => current == DeviceOrientation.PortraitUpsideDown ? DeviceOrientation.PortraitUpsideDown : DeviceOrientation.Portrait,
        _ => current,
    };

    /// <summary>Whether the tracked canvas on the full screen turns to <paramref name="n"/> for allowed orientations <paramref name="e"/>.</summary>
    public static bool FollowsOnFullScreen(DeviceOrientation n, JexCanvasOrientation e) => n switch
    {
        DeviceOrientation.LandscapeRight => e is JexCanvasOrientation.LandscapeRight or JexCanvasOrientation.LandscapeOnly or JexCanvasOrientation.All,
        DeviceOrientation.PortraitUpsideDown => e is JexCanvasOrientation.PortraitOnly or JexCanvasOrientation.All,
        DeviceOrientation.Portrait => e is JexCanvasOrientation.Portrait or JexCanvasOrientation.PortraitOnly or JexCanvasOrientation.All,
        _ => e is JexCanvasOrientation.LandscapeOnly or JexCanvasOrientation.All,
    };

    static bool IsPortrait(DeviceOrientation o) => o is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown;

    DeviceOrientation CurrentOrientation => Controller.Instance?.OrientationHandler?.CurrentOrientation ?? DeviceOrientation.Unknown;

    /// <summary>The full-screen camera's view in world units.</summary>
    Vector2 FullScreenViewSize
    {
        get
        {
            float o = _FullScreenCamera.OrthographicSize, a = _FullScreenCamera.Aspect;
            return new Vector2(2 * o * a, 2 * o);
        }
    }

    Vector2 CanvasSize => _ObjCanvas.RectTransform?.Size ?? Vector2.Zero;

    void SetCanvasAlpha(float alpha)
    {
        if (_ObjCanvas.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
    }

    /// <summary>True when a content is built: its canvas record and a tracked canvas that is not being torn down.</summary>
    bool HasLiveCanvas(out ZuvCanvas c, out JexCanvas canvas)
    {
        c = ZuvMetaData?.canvas;
        canvas = null;
        if (c is null || !SceneObject.IsAlive(_ObjCanvas) || _FullScreenCamera is null) return false;
        canvas = _ObjCanvas.GetComponent<JexCanvas>();
        return canvas != null;
    }

    /// <summary>The live player of each record, in document order; records without one are passed over.</summary>
    IEnumerable<JexOverlay> PlayersOfRecords(ZuvCanvas c)
    {
        if (_OverlayDict is null) yield break;
        foreach (var model in c.overlays ?? [])
            if (model is not null && _OverlayDict.TryGetValue(model.OverlayId, out var player) && IsLive(player))
                yield return player;
    }

    static bool IsLive(JexOverlay player)
        => player is { IsDestroyed: false } && SceneObject.IsAlive(player.SceneObject) && player.ZuvOverlay is not null;
}
