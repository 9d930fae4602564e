using System.Numerics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Ar;

/// <summary>Why the recognition service did not initialise.</summary>
public enum CloudRecoInitError { BadCredentials, NetworkUnavailable, ServiceUnavailable, Unknown }

/// <summary>Why a recognition query failed.</summary>
public enum CloudRecoUpdateError { NetworkUnavailable, ServiceUnavailable, Timeout, BadCredentials, Unknown }

/// <summary>
/// The cloud-recognition component of the simulated AR engine. It initialises by itself, on a later
/// frame, once both keys have been set (an empty key counts as set and is checked like any other);
/// after an init error, setting a key again tries once more; once initialised, new keys change nothing.
/// While it is initialised and enabled it
/// scans: a registered picture that stays in the camera's view for the service's latency, and that
/// no image target tracks at the moment, is reported once as a search result; the view re-arms when
/// it changes or scanning is switched off and on. A change of scanning raises
/// <see cref="ScanningChanged"/>, also right after initialisation when the component is enabled.
/// The keys are kept in memory only and never logged.
/// </summary>
public class CloudRecognition : Component
{
    enum Phase { WaitingForKeys, Initializing, Initialized, Failed }

    string? _accessKey;
    string? _secretKey;
    Phase _phase;
    bool _reportedScanning;
    string? _viewName;
    double _viewSince;
    bool _viewAnswered;

    public event Action<CloudRecognition>? Initialized;
    public event Action<CloudRecoInitError>? InitError;
    public event Action<CloudRecoUpdateError>? UpdateError;
    public event Action<bool>? ScanningChanged;
    public event Action<CloudRecoSearchResult>? NewSearchResult;

    public bool IsInitialized => _phase == Phase.Initialized;

    /// <summary>Initialised and enabled: queries run.</summary>
    public bool Scanning => IsInitialized && IsActiveAndEnabled;

    public void SetAccessKey(string? key)
    {
        _accessKey = key;
        BeginInitialization();
    }

    public void SetSecretKey(string? key)
    {
        _secretKey = key;
        BeginInitialization();
    }

    /// <summary>The kind's name for the log, e.g. "BadCredentials".</summary>
    public static string NameOf(CloudRecoInitError kind) => kind.ToString();

    /// <inheritdoc cref="NameOf(CloudRecoInitError)"/>
    public static string NameOf(CloudRecoUpdateError kind) => kind.ToString();

    protected override void OnCreated() => CameraWorld.Of(World);
    protected override void OnEnabled() => SyncScanning();
    protected override void OnDisabled() => SyncScanning();

    void BeginInitialization()
    {
        if (_phase is Phase.Initializing or Phase.Initialized || _accessKey is null || _secretKey is null) return;
        _phase = Phase.Initializing;
        // Never inside the setter: the caller registers its handlers after setting the keys.
        World.Scheduler.AfterFrames(1, Initialize);
    }

    void Initialize()
    {
        if (IsDestroyed) return;
        var service = RecognitionService.Of(World);
        CloudRecoInitError? error = service.Offline ? CloudRecoInitError.NetworkUnavailable
            : !service.Accepts(_accessKey!, _secretKey!) ? CloudRecoInitError.BadCredentials
            : null;
        if (error is { } kind)
        {
            _phase = Phase.Failed;
            ArEvents.Raise(InitError, kind, "CloudRecognition.InitError");
            return;
        }
        _phase = Phase.Initialized;
        ArEvents.Raise(Initialized, this, "CloudRecognition.Initialized");
        SyncScanning();
    }

    void SyncScanning()
    {
        bool scanning = Scanning;
        if (!scanning) _viewName = null; // the next view starts afresh
        if (scanning == _reportedScanning) return;
        _reportedScanning = scanning;
        ArEvents.Raise(ScanningChanged, scanning, "CloudRecognition.ScanningChanged");
    }

    /// <summary>One frame of scanning: <paramref name="seen"/> is the registered target in view that
    /// no image target tracks, or null.</summary>
    internal void Poll(RecognitionTarget? seen, RecognitionService service)
    {
        if (!Scanning) return;
        var name = seen?.Name;
        if (name != _viewName)
        {
            _viewName = name;
            _viewSince = World.Time;
            _viewAnswered = false;
        }
        if (seen is null || _viewAnswered || World.Time - _viewSince + 1e-9 < service.Latency.TotalSeconds) return;

        _viewAnswered = true;
        if (service.Offline)
        {
            ArEvents.Raise(UpdateError, CloudRecoUpdateError.NetworkUnavailable, "CloudRecognition.UpdateError");
            return;
        }
        ArEvents.Raise(NewSearchResult, new CloudRecoSearchResult
        {
            UniqueTargetId = seen.UniqueTargetId,
            TargetName = seen.Name,
            MetaData = seen.MetaData,
            TargetSize = seen.Size,
        }, "CloudRecognition.NewSearchResult");
    }
}

/// <summary>A search result of the recognition service.</summary>
public class CloudRecoSearchResult
{
    public string UniqueTargetId { get; init; } = "";
    public string TargetName { get; init; } = "";
    public string MetaData { get; init; } = "";
    /// <summary>The target's width and height in scene units.</summary>
    public Vector2 TargetSize { get; init; } = Vector2.One;
}
