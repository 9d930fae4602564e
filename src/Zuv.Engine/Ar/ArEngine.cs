using System.Globalization;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Ar;

/// <summary>Result codes of the AR engine's initialisation; 0 is success.</summary>
public enum ArEngineResult
{
    Success = 0,
    CameraUnavailable = 1,
    DeviceNotSupported = 2,
    CameraPermissionDenied = 3,
    LicenseInvalid = 4,
}

/// <summary>
/// The AR engine's start: <see cref="StartInitialization"/> begins it and the result code reaches
/// the handlers of <see cref="InitializationFinished"/> on a later frame, never inside the call, so
/// a caller that subscribes right after starting still hears it. The simulated engine always
/// succeeds unless <see cref="Result"/> is set to a failure (tests, the demo's settings).
/// </summary>
public sealed class ArEngine : IWorldService
{
    World _world = null!;
    bool _pending;

    public static ArEngine Of(World world) => world.Service<ArEngine>();

    void IWorldService.Attach(World world) => _world = world;

    /// <summary>The code the next initialisation reports.</summary>
    public int Result { get; set; } = (int)ArEngineResult.Success;

    /// <summary>True once an initialisation has reported success.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Raised on the main thread with the result code (0 for success).</summary>
    public event Action<int>? InitializationFinished;

    /// <summary>Starts the initialisation; a call while one is under way joins it. After it has
    /// finished, a new call reports again, so a late subscriber still learns the outcome.</summary>
    public void StartInitialization()
    {
        if (_pending) return;
        _pending = true;
        _world.Scheduler.AfterFrames(1, () =>
        {
            _pending = false;
            int code = Result;
            IsInitialized = code == (int)ArEngineResult.Success;
            ArEvents.Raise(InitializationFinished, code, "ArEngine.InitializationFinished");
        });
    }

    /// <summary>The name of a result code for the log, e.g. "CameraUnavailable"; unknown codes read "Unknown(7)".</summary>
    public static string ErrorName(int code)
        => Enum.IsDefined(typeof(ArEngineResult), code) ? ((ArEngineResult)code).ToString() : "Unknown(" + code.ToString(CultureInfo.InvariantCulture) + ")";
}
