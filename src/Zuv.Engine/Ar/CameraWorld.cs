using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Ar;

/// <summary>
/// The simulated camera world. The recognition service's pictures hang as textured quads on a wall
/// of a room (root object "CameraWorld"), facing the origin from behind the AR camera's start pose.
/// The AR camera is the scene's main tracking behaviour's object; scripts and the window's keys move
/// it. The room is the AR view's background: a camera of its own ("CameraWorldBackground") follows the
/// AR camera and draws only the room's layer first; the AR camera leaves that layer out and clears only
/// depth, so content is never hidden by the room.
/// Once a frame, after the frame's hooks and tasks, the world works out which picture the camera sees
/// and reports each observed target's status to the image targets:
/// <list type="bullet">
/// <item>a picture counts as in view while its centre lies in the middle of the screen (where the app's
/// finder is), its front towards the camera and large enough;</item>
/// <item>the picture in view, wholly on screen: <see cref="Quality"/> (tracked, or limited when chosen);
/// only partly on screen: limited;</item>
/// <item>not in view: no pose, or extended tracked when <see cref="ExtendedTracking"/> is on and the
/// target had a pose (switching it off then loses the target);</item>
/// </list>
/// and puts the image target on the seen picture, so content under it hangs on the picture. While the
/// main tracking behaviour is off (the front camera is in use) statuses and poses stay as they are and
/// the cloud recognition sees nothing. Then each cloud-recognition component gets the picture in view,
/// unless an image target already tracks it.
/// </summary>
public sealed class CameraWorld : IWorldService
{
    /// <summary>How far behind the start pose the picture wall stands.</summary>
    public const float WallDistance = 4f;
    const float PictureGap = 1f;
    // A picture counts as seen when the camera is on its front within 70 degrees of its normal and it
    // covers at least a tenth of the screen's smaller side.
    const float MinFacingCos = 0.342f;
    const float MinApparentSize = 0.1f;
    // The recogniser looks at the middle of the view, where the app's finder sits: a picture counts only
    // while its centre lies within this share of the view's half width and half height.
    const float MiddleHalfWidth = 0.8f;
    const float MiddleHalfHeight = 0.5f;
    // A look at a picture frames it at this share of the view.
    const float FillFraction = 0.8f;
    // The look over the wall: the row of pictures spans this share of the view's width and hangs this
    // share of the half height above the middle, above the finder and out of the recogniser's sight.
    const float OverviewRowFraction = 0.9f;
    const float OverviewRise = 0.65f;
    // The wall hangs a little behind the pictures so the two never fight over depth.
    const float WallGap = 0.01f;

    /// <summary>The drawing layer of the room, seen only by the background camera.</summary>
    public const int RoomLayer = 31;

    // A picture's quad faces its -z with +y up; an image target lies in its own x-z plane facing +y with
    // +z up. The target's rotation is this turn followed by the picture's rotation.
    static readonly Quaternion PictureToTarget = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    World _world = null!;
    SceneObject? _room;
    Camera? _background;
    Camera? _adopted;
    int _roomVersion = -1;
    readonly Dictionary<string, Transform> _pictures = new(StringComparer.Ordinal);
    TrackingStatus _quality = TrackingStatus.Tracked;

    public static CameraWorld Of(World world) => world.Service<CameraWorld>();

    void IWorldService.Attach(World world)
    {
        _world = world;
        world.AddPhaseWork(FramePhase.Tracking, _ => Step());
    }

    /// <summary>The status of a picture seen whole: <see cref="TrackingStatus.Tracked"/> or <see cref="TrackingStatus.Limited"/>.</summary>
    public TrackingStatus Quality
    {
        get => _quality;
        set => _quality = value is TrackingStatus.Tracked or TrackingStatus.Limited
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A seen picture is tracked or limited.");
    }

    /// <summary>Whether a target that leaves the view goes on as extended tracked instead of losing its pose.</summary>
    public bool ExtendedTracking { get; set; }

    /// <summary>The name of the picture the rear camera saw in the last frame, or null.</summary>
    public string? InView { get; private set; }

    /// <summary>The status a target in view gets (no pose when nothing is in view).</summary>
    public TrackingStatus ViewStatus { get; private set; } = TrackingStatus.NoPose;

    /// <summary>The AR camera's transform: the main tracking behaviour's object, or null when the scene has none.</summary>
    public Transform? CameraTransform => TrackingBehaviour.Of(_world)?.Transform;

    /// <summary>The room with its pictures, built from the recognition service's targets.</summary>
    public SceneObject Room
    {
        get { SyncRoom(); return _room!; }
    }

    /// <summary>The pose of the named picture in the room, or null.</summary>
    public Transform? PictureOf(string name)
    {
        SyncRoom();
        return _pictures.GetValueOrDefault(name);
    }

    /// <summary>Moves the AR camera in front of the named picture, framing it whole, and sets the quality it is seen with.</summary>
    public void LookAt(string targetName, TrackingStatus quality = TrackingStatus.Tracked)
    {
        var camera = RequireCamera();
        var picture = PictureOf(targetName) ?? throw new ArgumentException($"The camera world has no picture named \"{targetName}\".", nameof(targetName));
        Quality = quality;
        var size = RecognitionService.Of(_world).Find(targetName)!.Size;
        var view = camera.SceneObject.GetComponent<Camera>();
        float tanHalf = MathF.Tan((view?.FieldOfView ?? 60) * MathF.PI / 360f);
        float aspect = view?.Aspect ?? (float)_world.ScreenWidth / Math.Max(1, _world.ScreenHeight);
        float distance = MathF.Max(size.Y / (2 * tanHalf * FillFraction), size.X / (2 * tanHalf * aspect * FillFraction));
        distance = MathF.Max(distance, (view?.NearClip ?? 0.3f) * 2);
        camera.Rotation = picture.Rotation;
        camera.Position = picture.Position + Front(picture) * distance;
    }

    /// <summary>Puts the AR camera back at its start pose (the origin, looking along +z), where no picture is in view.</summary>
    public void LookAway()
    {
        var camera = RequireCamera();
        camera.Position = Vector3.Zero;
        camera.Rotation = Quaternion.Identity;
    }

    /// <summary>
    /// Stands the AR camera back from the wall, level with the pictures and looking a little down, so every
    /// picture hangs in view above the middle of the screen, none where the recogniser looks: a first view
    /// of the room in which nothing is found until the camera turns or moves to a picture.
    /// </summary>
    public void LookOver()
    {
        var camera = RequireCamera();
        SyncRoom();
        var targets = RecognitionService.Of(_world).Targets.Where(t => _pictures.ContainsKey(t.Name)).ToList();
        if (targets.Count == 0)
        {
            LookAway();
            return;
        }
        var view = camera.SceneObject.GetComponent<Camera>();
        float tanHalf = MathF.Tan((view?.FieldOfView ?? 60) * MathF.PI / 360f);
        float aspect = view?.Aspect ?? (float)_world.ScreenWidth / Math.Max(1, _world.ScreenHeight);
        float tilt = MathF.Atan(OverviewRise * tanHalf);

        var first = _pictures[targets[0].Name];
        var centre = targets.Aggregate(Vector3.Zero, (sum, t) => sum + _pictures[t.Name].Position) / targets.Count;
        var across = Vector3.Transform(Vector3.UnitX, first.Rotation);
        float halfRow = targets.Max(t => MathF.Abs(Vector3.Dot(_pictures[t.Name].Position - centre, across)) + t.Size.X / 2);
        float halfTallest = targets.Max(t => t.Size.Y) / 2;
        // Far enough for the row to fit across, and for the tallest picture to stay clear of the middle.
        float distance = MathF.Max(halfRow / (OverviewRowFraction * MathF.Cos(tilt) * tanHalf * aspect),
            halfTallest / ((OverviewRise - MiddleHalfHeight) * tanHalf));

        camera.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt), first.Rotation);
        camera.Position = centre + Front(first) * distance;
    }

    /// <summary>Turns the AR camera about the world's up axis (positive: to the right) and its own right axis (positive: up).</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        var camera = RequireCamera();
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitchDegrees * MathF.PI / 180f);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        camera.Rotation = Quaternion.Concatenate(Quaternion.Concatenate(pitch, camera.Rotation), yaw);
    }

    /// <summary>Moves the AR camera along its view.</summary>
    public void Move(float forward)
    {
        var camera = RequireCamera();
        camera.Position += camera.Forward * forward;
    }

    Transform RequireCamera() => CameraTransform ?? throw new InvalidOperationException("The scene has no AR camera (no main tracking behaviour).");

    static Vector3 Front(Transform picture) => Vector3.Transform(-Vector3.UnitZ, picture.Rotation);

    // ---- the frame ----

    void Step()
    {
        SyncRoom();
        var service = RecognitionService.Of(_world);
        var tracking = TrackingBehaviour.Of(_world);
        SyncBackground(tracking?.GetComponent<Camera>());
        bool running = tracking is { IsActiveAndEnabled: true };
        var view = running ? tracking!.GetComponent<Camera>() : null;
        (InView, ViewStatus) = view is null ? (null, TrackingStatus.NoPose) : See(view, service);

        var targets = _world.FindAll<ImageTarget>();
        if (running) UpdateTargets(targets);

        var candidate = InView is { } name && !targets.Any(t => t.Observed.Contains(name) && t.StatusOf(name) != TrackingStatus.NoPose)
            ? service.Find(name)
            : null;
        foreach (var cloud in _world.FindAll<CloudRecognition>())
            World.Guard("CloudRecognition poll", () => cloud.Poll(candidate, service));
    }

    void UpdateTargets(List<ImageTarget> targets)
    {
        foreach (var target in targets)
            foreach (var name in target.Observed.ToArray())
            {
                var previous = target.StatusOf(name);
                TrackingStatus next;
                if (name == InView)
                {
                    next = ViewStatus;
                    var picture = _pictures[name];
                    target.Transform.Position = picture.Position;
                    target.Transform.Rotation = Quaternion.Concatenate(PictureToTarget, picture.Rotation);
                }
                else next = previous != TrackingStatus.NoPose && ExtendedTracking ? TrackingStatus.ExtendedTracked : TrackingStatus.NoPose;
                if (next != previous) World.Guard("ImageTarget.ReportStatus", () => target.ReportStatus(name, next));
            }
    }

    (string?, TrackingStatus) See(Camera view, RecognitionService service)
    {
        string? best = null;
        bool bestWhole = false;
        float bestOffset = float.MaxValue;
        foreach (var target in service.Targets)
        {
            if (!_pictures.TryGetValue(target.Name, out var picture)) continue;
            if (Classify(view, picture, target.Size) is not { } seen || seen.Offset >= bestOffset) continue;
            (best, bestWhole, bestOffset) = (target.Name, seen.Whole, seen.Offset);
        }
        return best is null ? (null, TrackingStatus.NoPose) : (best, bestWhole ? Quality : TrackingStatus.Limited);
    }

    /// <summary>Whether the camera sees the picture: its centre on screen, its front towards the camera,
    /// large enough; whole when all four corners are on screen. Offset: the centre's distance from the
    /// screen's centre, to pick the picture looked at most directly.</summary>
    static (bool Whole, float Offset)? Classify(Camera view, Transform picture, Vector2 size)
    {
        var centre = picture.Position;
        var toCamera = view.Transform.Position - centre;
        float distance = toCamera.Length();
        if (distance < 1e-4f || Vector3.Dot(Front(picture), toCamera / distance) < MinFacingCos) return null;

        var c = view.WorldToScreenPoint(centre);
        if (!OnScreen(view, c) || !InMiddle(view, c)) return null;

        var toWorld = picture.LocalToWorld;
        Vector3 Project(float x, float y) => view.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0), toWorld));
        float w = size.X / 2, h = size.Y / 2;
        var left = Project(-w, 0); var right = Project(w, 0); var bottom = Project(0, -h); var top = Project(0, h);
        float apparent = MathF.Max(Flat(right - left), Flat(top - bottom)) / Math.Max(1, Math.Min(view.PixelWidth, view.PixelHeight));
        if (apparent < MinApparentSize) return null;

        bool whole = OnScreen(view, Project(-w, -h)) && OnScreen(view, Project(-w, h)) && OnScreen(view, Project(w, h)) && OnScreen(view, Project(w, -h));
        float offset = Flat(c - new Vector3(view.PixelWidth / 2f, view.PixelHeight / 2f, c.Z));
        return (whole, offset);
    }

    static float Flat(Vector3 v) => new Vector2(v.X, v.Y).Length();

    static bool InMiddle(Camera view, Vector3 p)
        => MathF.Abs(p.X - view.PixelWidth / 2f) <= MiddleHalfWidth * view.PixelWidth / 2f
           && MathF.Abs(p.Y - view.PixelHeight / 2f) <= MiddleHalfHeight * view.PixelHeight / 2f;

    static bool OnScreen(Camera view, Vector3 p)
        => p.Z >= view.NearClip && p.Z <= view.FarClip && p.X >= 0 && p.X <= view.PixelWidth && p.Y >= 0 && p.Y <= view.PixelHeight;

    // ---- the room ----

    /// <summary>Keeps the background camera on the AR camera's pose and lens; takes the AR camera over once.</summary>
    void SyncBackground(Camera? arCamera)
    {
        if (_background is null || _background.IsDestroyed)
        {
            var obj = new SceneObject(_world, "CameraWorldBackground") { Layer = RoomLayer };
            _background = obj.AddComponent<Camera>();
            _background.CullingMask = 1 << RoomLayer;
            _adopted = null;
        }
        _background.Enabled = arCamera is not null;
        if (arCamera is null) return;
        if (!ReferenceEquals(_adopted, arCamera))
        {
            _adopted = arCamera;
            _background.BackgroundColor = arCamera.BackgroundColor;
            arCamera.CullingMask &= ~(1 << RoomLayer);
            arCamera.Clear = CameraClear.DepthOnly;
        }
        _background.Transform.Position = arCamera.Transform.Position;
        _background.Transform.Rotation = arCamera.Transform.Rotation;
        _background.FieldOfView = arCamera.FieldOfView;
        _background.NearClip = arCamera.NearClip;
        _background.FarClip = arCamera.FarClip;
        _background.Depth = arCamera.Depth - 1;
    }

    void SyncRoom()
    {
        var service = RecognitionService.Of(_world);
        if (_room is { IsDestroyed: false } && _roomVersion == service.Version) return;
        if (_room is { IsDestroyed: false }) SceneObject.DestroyImmediate(_room);
        _pictures.Clear();
        _roomVersion = service.Version;
        _room = new SceneObject(_world, "CameraWorld") { Layer = RoomLayer };

        var targets = service.Targets;
        float spacing = targets.Count == 0 ? 0 : targets.Max(t => t.Size.X) + PictureGap;
        float span = spacing * Math.Max(0, targets.Count - 1);
        float tallest = targets.Count == 0 ? 1 : targets.Max(t => t.Size.Y);

        // The pictures face +z (the start pose looks away from them); seen from the front, the first hangs on the left.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        float width = span + 4 * PictureGap + 2;
        AddMesh("Wall", new Vector3(0, 0, -WallDistance - WallGap), facing, Mesh.Quad(width, tallest + 3), null, new Color(0.82f, 0.8f, 0.76f, 1));
        AddMesh("Floor", new Vector3(0, -(tallest / 2 + 1.5f), -WallDistance / 2), Quaternion.Identity, Mesh.Plane(width, WallDistance * 3), null, new Color(0.45f, 0.42f, 0.4f, 1));

        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            var quad = AddMesh("Picture " + t.Name, new Vector3(span / 2 - i * spacing, 0, -WallDistance), facing, Mesh.Quad(t.Size.X, t.Size.Y), t.Picture, t.Picture is null ? Color.Gray : Color.White);
            _pictures[t.Name] = quad.Transform;
        }
    }

    SceneObject AddMesh(string name, Vector3 position, Quaternion rotation, Mesh mesh, Texture? picture, Color color)
    {
        var obj = new SceneObject(_world, name, _room!.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        var view = obj.AddComponent<MeshView>();
        view.Mesh = mesh;
        view.Material = new Material(Shader.Default) { MainTexture = picture, Color = color };
        return obj;
    }
}
