using System.Collections;
using System.Numerics;
using Zuv.Engine.Frames;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Models;
using Zuv.Engine.Physics;
using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>
/// A 3D model from a model bundle in the content cache, placed on the tracked canvas in the pose of
/// its record. It is hidden until played, plays named animations on every animated part, fires its
/// OnTapped events for every hit of a ray through the pointer, and its HasFinishedAnimation events
/// when a watched clip ends. A bundle that is missing or unusable leaves the player ready, showing nothing.
/// </summary>
public class JexContent3D : JexOverlay
{
    public static readonly Vector3 DEFAULT_TRACKING_ANGLES = new(90, 180, 0);
    public static readonly Vector3 DEFAULT_FULLSCREEN_ANGLES = new(180, 0, 180);
    const string PrefabSuffix = ".prefabs";

    internal List<Animation3DHelper> _AnimationList = new();
    internal MeshView[] _Renderers = [];
    internal Collider[] _Colliders = [];
    internal Light[] _Lights = [];
    internal float _BaseScale = 1;

    Sequence _load;
    LoadRequest<ModelBundle> _bundleRequest;
    ModelBundle _bundle;

    /// <summary>The model made from the bundle, once loaded.</summary>
    public SceneObject Model { get; private set; }

    public override void Init3D(Transform canvas, ZuvOverlay model, string targetId)
    {
        Log.Info("## Init3D@JexContent3D");
        TargetId = targetId;
        ZuvOverlay = model;
        _AnimationList = new List<Animation3DHelper>();
        // Not owned by the component, so a canvas hidden during the load does not end it; Stop does.
        _load = World.Sequences.Start(null, Load(canvas, model.fileName));
    }

    IEnumerator Load(Transform canvas, string fileName)
    {
        var path = GetFilePath(fileName);
        if (path is null || !File.Exists(path))
        {
            Settle(canvas, "[JexContent3D] The model bundle file is not found: " + path);
            yield break;
        }

        var request = _bundleRequest = ModelBundle.LoadFromFileAsync(path);
        yield return request;
        _bundleRequest = null;
        if (IsDestroyed) yield break;
        var bundle = _bundle = request.Result;
        if (bundle is null)
        {
            Settle(canvas, $"[JexContent3D] The model bundle failed to load ({request.Error}): {path}");
            yield break;
        }

        var kept = new List<string>();
        foreach (var name in bundle.AssetNames)
        {
            if (!name.EndsWith(PrefabSuffix, StringComparison.InvariantCultureIgnoreCase)) continue;
            kept.Add(name);
            Log.Warning(name);
        }
        ModelAsset asset;
        if (kept.Count == 1)
        {
            var assetRequest = bundle.LoadAssetAsync(kept[0]);
            yield return assetRequest;
            if (IsDestroyed) { bundle.Unload(false); yield break; }
            asset = assetRequest.Result;
        }
        else asset = bundle.MainAsset;
        if (asset is null)
        {
            bundle.Unload(false);
            _bundle = null;
            Settle(canvas, "[JexContent3D] The model bundle holds no model to show: " + path);
            yield break;
        }

        var model = Model = asset.Instantiate(World);
        model.Transform.SetParent(Transform, worldPositionStays: true);
        Transform.SetParent(canvas, worldPositionStays: true);
        model.AddComponent<UpdateShader>().mats = model.GetComponentsInChildren<MeshView>(includeInactive: true)
            .Select(v => v.Material).Where(m => m is not null).ToArray();

        foreach (var animation in SceneObject.GetComponentsInChildren<KeyframeAnimation>(includeInactive: true).ToArray())
        {
            animation.PlayAutomatically = false;
            var helper = animation.SceneObject.AddComponent<Animation3DHelper>();
            helper.SetCallBack(this);
            _AnimationList.Add(helper);
        }
        _Renderers = SceneObject.GetComponentsInChildren<MeshView>(includeInactive: true).ToArray();
        _Colliders = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();
        _Lights = SceneObject.GetComponentsInChildren<Light>(includeInactive: true).ToArray();
        ShowOverlay(false);
        bundle.Unload(false);
        _bundle = null;

        var o = Finite(ZuvOverlay.TrackingOffset);
        var r = Finite(ZuvOverlay.TrackingRotation);
        Transform.LocalPosition = o;
        Transform.LocalEulerAngles = new Vector3(DEFAULT_TRACKING_ANGLES.X + r.X, DEFAULT_TRACKING_ANGLES.Y + r.Y, DEFAULT_TRACKING_ANGLES.Z + r.Z);
        var size = (canvas as RectTransform)?.Size ?? Vector2.Zero;
        _BaseScale = 0.1f * MathF.Max(size.X, size.Y);
        Transform.LocalScale = Vector3.One * (_BaseScale * Finite(ZuvOverlay.TrackingScale));
        OverlayStatus = Status.READY;
    }

    // A bundle that gives no model settles the player, so the rest of the content still plays.
    void Settle(Transform canvas, string warning)
    {
        Log.Warning(warning);
        Transform.SetParent(canvas, worldPositionStays: true);
        OverlayStatus = Status.READY;
    }

    public override void MoveToTracking()
    {
        Log.Info("[JexContent3D] MoveToTracking");
        Pose(ZuvOverlay.TrackingOffset, ZuvOverlay.TrackingRotation, ZuvOverlay.TrackingScale, DEFAULT_TRACKING_ANGLES);
    }

    public override void MoveToFullscreen()
    {
        Log.Info("[JexContent3D] MoveToFullscreen");
        Pose(ZuvOverlay.FullscreenOffset, ZuvOverlay.FullscreenRotation, ZuvOverlay.FullscreenScale, DEFAULT_FULLSCREEN_ANGLES);
    }

    void Pose(Vector3 offset, Vector3 rotation, float scale, Vector3 baseAngles)
    {
        float b = _BaseScale;
        var o = Finite(offset);
        var r = Finite(rotation);
        Transform.LocalPosition = new Vector3(-b * o.X, b * o.Y, b * o.Z);
        Transform.LocalEulerAngles = new Vector3(baseAngles.X - r.X, baseAngles.Y + r.Y, baseAngles.Z + r.Z);
        Transform.LocalScale = Vector3.One * (b * Finite(scale));
    }

    public override void Play()
    {
        Log.Info("## Play@JexContent3D");
        ShowOverlay(true);
        base.Play();
    }

    public override void Stop()
    {
        ShowOverlay(false);
        StopAllSequences();
        EndLoad();
    }

    public override void Play3DAnimation(bool play, string animationName)
    {
        foreach (var helper in _AnimationList) helper.Play(play, animationName);
    }

    /// <summary>Switches every collected renderer, collider and light on or off.</summary>
    public void ShowOverlay(bool visible)
    {
        foreach (var r in _Renderers) if (!r.IsDestroyed) r.Enabled = visible;
        foreach (var c in _Colliders) if (!c.IsDestroyed) c.Enabled = visible;
        foreach (var l in _Lights) if (!l.IsDestroyed) l.Enabled = visible;
    }

    /// <summary>A helper saw its clip end: every HasFinishedAnimation event fires, whatever clip it names.</summary>
    public void OnAnimationFinished(string animationName)
    {
        if (!HasEventSubscriber) return;
        foreach (var e in ZuvOverlay.GetEventByType(JexEventType.HasFinishedAnimation)) FireEvent(e);
    }

    protected override void OnFrame()
    {
        if (World.Input.PointerDown) RayCast();
    }

    /// <summary>Fires the OnTapped events once for every hit of the model by a ray from each ray camera through the pointer.</summary>
    public void RayCast()
    {
        var cameras = Controller.Instance?.ZuvContent?.RayCameras ?? SceneObject.GetComponentInParent<ZuvContent>()?.RayCameras;
        if (cameras is null || ZuvOverlay is null) return;
        var pointer = World.Input.PointerPosition;
        foreach (var camera in cameras)
        {
            if (camera is null || camera.IsDestroyed) continue;
            var ray = camera.ScreenPointToRay(pointer);
            foreach (var hit in PhysicsWorld.RayCastAll(ray, camera.FarClip, world: World))
            {
                if (!hit.Transform.IsChildOf(Transform)) continue;
                foreach (var e in ZuvOverlay.GetEventByType(JexEventType.OnTapped)) FireEvent(e);
            }
        }
    }

    void EndLoad()
    {
        _load?.Stop();
        _load = null;
        _bundleRequest?.Cancel();
        _bundleRequest = null;
        _bundle?.Unload(false);
        _bundle = null;
    }

    protected override void OnDestroyed() => EndLoad();

    static Vector3 Finite(Vector3 v) => new(float.IsFinite(v.X) ? v.X : 0, float.IsFinite(v.Y) ? v.Y : 0, float.IsFinite(v.Z) ? v.Z : 0);

    static float Finite(float v) => float.IsFinite(v) ? v : 1;
}

/// <summary>
/// Sits on every animated part of a loaded model and watches one clip: the one it last played.
/// When that clip no longer plays it reports the end to its player once.
/// </summary>
public class Animation3DHelper : Component
{
    public const float CrossFadeSeconds = 0.3f;

    public JexContent3D callback;
    public string currentAnimation;

    KeyframeAnimation Animation => GetComponent<KeyframeAnimation>();

    public void SetCallBack(JexContent3D target) => callback = target;

    public void Play(bool play, string animationName)
    {
        Log.Info(string.Format("[Animation3DHelper] Play -> {0}: {1}", play, animationName));
        var animation = Animation;
        if (play)
        {
            animation?.CrossFade(animationName, CrossFadeSeconds, AnimationStopMode.StopSameLayer);
            currentAnimation = animationName;
        }
        else animation?.Stop(animationName);
    }

    protected override void OnFrame()
    {
        if (string.IsNullOrEmpty(currentAnimation)) return;
        if (Animation?.IsPlaying(currentAnimation) == true) return;
        var name = currentAnimation;
        currentAnimation = "";
        callback?.OnAnimationFinished(name);
    }
}

/// <summary>A marker on the root of every loaded model; its materials are kept and not read.</summary>
public class UpdateShader : Component
{
    public Material[] mats;
}
