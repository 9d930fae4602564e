using System.Numerics;
using Zuv.Engine.Analytics;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Device;

/// <summary>
/// The device and platform facilities of one world: its data folder, clock, reachability, preferences,
/// permission answers, web view factory, pictures folder, desktop opener and quit flag, Wi-Fi sources,
/// accelerometer, app activity, analytics client, network and decoder waits, log capture, localisation,
/// version, language and resources root, and the app's own per-world state (<see cref="State{T}"/>).
/// A host (the desktop program, the headless host, a test) builds one and hands it to its world; the
/// static entry points (<see cref="Platform"/>, <see cref="Preferences"/>, <see cref="Permissions"/>,
/// <see cref="Shell"/>, ...) resolve to <see cref="Current"/>, so two worlds never see each other's.
/// </summary>
public sealed class DevicePlatform
{
    static readonly AsyncLocal<DevicePlatform?> Unowned = new();
    static readonly AsyncLocal<DevicePlatform?> Entered = new();

    readonly object _gate = new();
    readonly Dictionary<Type, object> _states = new();
    string? _dataFolder;
    bool _dataFolderGiven;
    Func<string>? _makeDataFolder;
    string? _madeDataFolder;
    PreferenceStore? _preferences;
    bool _preferencesOfDataFolder;
    AnalyticsClient? _analytics;
    LocalizationSystem? _localization;
    int _quarter;

    /// <summary>A platform with the desktop's defaults: the user's data folder, the system clock and network.</summary>
    public DevicePlatform() { }

    /// <summary>A platform for a world with no window: its own temporary data folder (made on first use),
    /// permission prompts to be answered by the caller, and slow decoders waited for.</summary>
    public static DevicePlatform Headless() => new DevicePlatform().MadeHeadless();

    /// <summary>Gives a platform the headless host's defaults where it has none of its own: a temporary
    /// data folder unless one was given, and waits for slow decoders.</summary>
    internal DevicePlatform MadeHeadless()
    {
        lock (_gate)
        {
            if (!_dataFolderGiven)
            {
                _makeDataFolder = () => _madeDataFolder = Directory.CreateTempSubdirectory("zuv-world-").FullName;
                _dataFolder = null;
                if (_preferencesOfDataFolder) { _preferences = null; _preferencesOfDataFolder = false; }
            }
        }
        if (VideoFrameWaitMilliseconds == 0) VideoFrameWaitMilliseconds = 2000;
        return this;
    }

    /// <summary>Removes the temporary data folder this platform made for itself, if it made one; a folder
    /// that was given is the caller's and stays.</summary>
    internal void RemoveMadeDataFolder()
    {
        string? made;
        lock (_gate) { made = _madeDataFolder; _madeDataFolder = null; }
        if (made is null) return;
        // A file still being closed by outside work can make the first try fail.
        for (int attempt = 0; attempt < 3 && Directory.Exists(made); attempt++)
        {
            try { Directory.Delete(made, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Thread.Sleep(20); }
        }
    }

    /// <summary>The platform of the world current on this flow; with no world, one kept for this flow
    /// until a world is made on it, which takes it over.</summary>
    public static DevicePlatform Current => Entered.Value ?? World.Current?.Platform ?? (Unowned.Value ??= new DevicePlatform());

    /// <summary>Makes this platform current on the calling flow until the scope is disposed, whatever world
    /// is current: a host fills in a platform through the static entry points before handing it to its world.</summary>
    public IDisposable Enter()
    {
        var outer = Entered.Value;
        Entered.Value = this;
        return new Scope(() => Entered.Value = outer);
    }

    sealed class Scope(Action end) : IDisposable
    {
        int _ended;
        public void Dispose() { if (Interlocked.Exchange(ref _ended, 1) == 0) end(); }
    }

    /// <summary>The platform set up on this flow before any world was made, handed to the first world made.</summary>
    internal static DevicePlatform? TakeUnowned()
    {
        var p = Unowned.Value;
        if (p != null) Unowned.Value = null;
        return p;
    }

    /// <summary>The persistent data folder (absolute). Defaults to $XDG_DATA_HOME/zuv, or a temporary one for a headless platform.</summary>
    public string DataFolder
    {
        get
        {
            lock (_gate) return _dataFolder ??= _makeDataFolder?.Invoke() ?? DefaultDataFolder();
        }
        set
        {
            lock (_gate)
            {
                _dataFolder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
                _dataFolderGiven = _dataFolder != null;
                // The store read from the old folder's file is not this folder's.
                if (_preferencesOfDataFolder) { _preferences = null; _preferencesOfDataFolder = false; }
            }
        }
    }

    public Func<NetworkReachability> Reachability { get; set; } = DefaultReachability;
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public string AppVersion { get; set; } = Platform.DefaultAppVersion();
    /// <summary>The device's language as a code such as "ja" or "en".</summary>
    public string SystemLanguage { get; set; } = Platform.DefaultSystemLanguage();
    /// <summary>Folder of the packaged resources (sprites, string tables).</summary>
    public string ResourcesRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>The stored preferences; at first the file in the data folder, read on first use.</summary>
    public PreferenceStore Preferences
    {
        get
        {
            lock (_gate)
            {
                if (_preferences is null)
                {
                    _preferences = new PreferenceStore(Path.Combine(DataFolder, Device.Preferences.FileName));
                    _preferencesOfDataFolder = true;
                }
                return _preferences;
            }
        }
        set { lock (_gate) { _preferences = value; _preferencesOfDataFolder = false; } }
    }

    public PermissionPolicy PermissionPolicy { get; set; } = PermissionPolicy.Ask;
    /// <summary>Whether a permission prompt raises focus lost and focus gained around itself.</summary>
    public bool PermissionFocusChanges { get; set; } = true;

    /// <summary>Makes the view behind each web view: the system browser on the desktop, a scripted one in tests.</summary>
    public Func<IWebView> WebViewFactory { get; set; } = () => new SystemBrowserWebView();

    /// <summary>The Pictures folder to use instead of the user's; null: the user's.</summary>
    public string? PicturesFolderOverride { get; set; }

    /// <summary>The program that hands an address or a file to the desktop.</summary>
    public string OpenCommand { get; set; } = "xdg-open";
    /// <summary>Hands an address or file path to the desktop; null starts <see cref="OpenCommand"/>.</summary>
    public Func<string, bool>? Opener { get; set; }
    public bool QuitRequested { get; internal set; }
    /// <summary>Raised when the app asks to quit; the host ends its loop.</summary>
    public event Action? QuitRequestedEvent;
    internal Action? QuitHandlers => QuitRequestedEvent;

    /// <summary>Wi-Fi name and access-point address to report instead of NetworkManager's; null or empty: not set.</summary>
    public string? WiFiSsidOverride { get; set; }
    public string? WiFiBssidOverride { get; set; }
    /// <summary>The NetworkManager client, looked up on PATH unless it names a path; null: never asked.</summary>
    public string? NetworkManagerCommand { get; set; } = "nmcli";

    public Vector3 Acceleration { get; set; } = Accelerometer.Upright;
    internal int AccelerometerQuarter { get => _quarter; set => _quarter = value; }

    /// <summary>The running app as plug-ins see it; null while the host has no app running.</summary>
    public AppActivity? Activity { get; set; } = new();

    public AnalyticsClient Analytics
    {
        get { lock (_gate) return _analytics ??= new AnalyticsClient(); }
        set { lock (_gate) _analytics = value; }
    }

    /// <summary>How long a request may go without receiving anything.</summary>
    public TimeSpan HttpIdleTimeout { get; set; } = Net.WebRequest.DefaultIdleTimeout;

    /// <summary>The largest HTTP body taken, in bytes, after decompression.</summary>
    public long HttpMaxBodyBytes { get; set; } = Net.WebRequest.DefaultMaxBodyBytes;

    /// <summary>The largest document held in memory (a configuration, a metadata document), in bytes after decompression.</summary>
    public long HttpMaxDocumentBytes { get; set; } = Net.WebRequest.DefaultMaxDocumentBytes;

    /// <summary>The largest picture held in memory, in bytes after decompression.</summary>
    public long HttpMaxPictureBytes { get; set; } = Net.WebRequest.DefaultMaxPictureBytes;

    /// <summary>How long a request for a document or picture held in memory may take as a whole.</summary>
    public TimeSpan HttpDocumentDeadline { get; set; } = TimeSpan.FromSeconds(Net.WebRequest.DefaultDocumentDeadlineSeconds);

    /// <summary>A host that logged URLs never name (written "(config host)"); null hides none.</summary>
    public string? LogHiddenHost { get; set; }

    /// <summary>How long a frame may wait for a slow video decoder: the window never blocks (0); a headless host may.</summary>
    public int VideoFrameWaitMilliseconds { get; set; }

    /// <summary>Gets every line logged while this platform's world is current, when set.</summary>
    public LogCapture? LogCapture { get; set; }

    public LocalizationSystem Localization
    {
        get { lock (_gate) return _localization ??= new LocalizationSystem(); }
        set { lock (_gate) _localization = value; }
    }

    /// <summary>State of the app kept per world (its configuration, keys, plug-in objects), made on first use.</summary>
    public T State<T>() where T : class, new()
    {
        lock (_states)
        {
            if (!_states.TryGetValue(typeof(T), out var s)) _states[typeof(T)] = s = new T();
            return (T)s;
        }
    }

    internal static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        return Path.GetFullPath(Path.Combine(root, "zuv"));
    }

    static NetworkReachability DefaultReachability()
    {
        try
        {
            bool up = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
                && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback);
            return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch { return NetworkReachability.NotReachable; }
    }
}
