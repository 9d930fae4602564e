using System.Numerics;
using App.Main;
using Zuv.Demo;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Testing;

/// <summary>
/// The whole app on the headless host, composed as the program composes it: the embedded demo (its
/// content server on 127.0.0.1, the recognition service with the demo's targets, the camera world and
/// its keys), then <see cref="AppScene.Build"/>, in a world of its own with a fresh temporary data
/// folder and its own log capture. Many run side by side in one process.
/// <code>
/// using var app = AppHarness.Start();
/// app.StepUntilState&lt;Controller.AppCheckState&gt;();
/// app.Tap("btn_Start");              // through the pointer path: down, then up, on the object's centre
/// app.PressKey(Key.L);               // one frame with the key pressed
/// app.PointCameraAt(1);              // as key 1 does: look at the first registered picture (0: away)
/// app.AnswerDialog("OK");            // taps the shown dialog's button with that text (or by index)
/// app.AnswerPermission(allow: true); // answers the permission prompt
/// Assert.Contains("...", app.LogLines);
/// </code>
/// Every wait is <see cref="StepUntil"/>: a bound in frames (frames spent waiting on requests or child
/// processes count against the wall clock only) and the message to fail with.
/// </summary>
public sealed class AppHarness : IDisposable
{
    /// <summary>The program's default window size.</summary>
    public const int ScreenWidth = 540, ScreenHeight = 960;

    readonly bool _ownsDataFolder;

    AppHarness(HeadlessHost host, EmbeddedDemo? demo, Controller controller, bool ownsDataFolder, LogCapture log)
    {
        Host = host;
        Log = log;
        Demo = demo;
        Controller = controller;
        _ownsDataFolder = ownsDataFolder;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public DevicePlatform Platform => Host.World.Platform;
    /// <summary>The demo, or null when started without it.</summary>
    public EmbeddedDemo? Demo { get; }
    public Controller Controller { get; }
    public CameraWorld CameraWorld => CameraWorld.Of(World);
    public string DataFolder => Platform.DataFolder;
    public Controller.State? CurrentState => Controller.CurrentState;
    /// <summary>Every line logged while this app's world was current (its frames, its tasks and their threads).</summary>
    public LogCapture Log { get; }
    public IReadOnlyList<string> LogLines => Log.Lines;
    /// <summary>Error lines that contain this text are what the test expects; any other error line logged
    /// by the app's world fails the test when the harness is disposed.</summary>
    public void ExpectError(string text) => Host.ExpectError(text);

    /// <summary>The dialog on the screen, or null.</summary>
    public ShownDialog? ShownDialog => World.Service<DialogService>().Shown;

    /// <summary>Builds and enables the app; nothing has stepped yet (the splash shows on the first frames).</summary>
    /// <param name="setUp">Changes the platform before anything is built (language, reachability, Wi-Fi, clock...).</param>
    /// <param name="dataFolder">A data folder to use (kept afterwards); none: a fresh temporary one, removed on dispose.</param>
    /// <param name="demo">Whether the embedded demo runs; without it the configuration URL stays empty.</param>
    public static AppHarness Start(Action<DevicePlatform>? setUp = null, string? dataFolder = null, bool demo = true,
        string? demoFolder = null, int screenWidth = ScreenWidth, int screenHeight = ScreenHeight)
    {
        var platform = DevicePlatform.Headless();
        bool owns = dataFolder is null;
        platform.DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("zuv-app-").FullName;
        // No browser or viewer opens from a test: what would be opened is logged instead.
        platform.Opener = target => { Zuv.Engine.Logging.Log.Info("[AppHarness] open " + target); return true; };
        platform.WebViewFactory = () => new ScriptedWebView();
        setUp?.Invoke(platform);
        var capture = new LogCapture();
        platform.LogCapture = capture;

        var host = new HeadlessHost(screenWidth: screenWidth, screenHeight: screenHeight, platform: platform);
        EmbeddedDemo? started = null;
        try
        {
            if (demo)
                started = EmbeddedDemo.Start(host.World, new DemoSettings { DemoPort = 0 }, demoFolder ?? DefaultDemoFolder);
            var controller = AppScene.Build(host.World);
            new SceneObject(host.World, "DesktopKeys").AddComponent<AccelerometerKeys>();
            return new AppHarness(host, started, controller, owns, capture);
        }
        catch
        {
            started?.Dispose();
            throw;
        }
    }

    /// <summary>The demo folder copied beside the test assembly.</summary>
    public static string DefaultDemoFolder => Path.Combine(AppContext.BaseDirectory, "demo");

    // ---- frames ----

    public void Step(int frames = 1) { World.MakeCurrent(); Host.Step(frames); }

    /// <summary>Steps until the condition holds; throws a <see cref="TimeoutException"/> with <paramref name="what"/> otherwise.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null, int wallSeconds = 20)
    {
        World.MakeCurrent();
        return Host.StepUntil(condition, maxFrames, what, wallSeconds);
    }

    /// <summary>Steps until the controller's current state is a <typeparamref name="T"/>, and returns it.</summary>
    public T StepUntilState<T>(int maxFrames = 600) where T : Controller.State
    {
        StepUntil(() => Controller.CurrentState is T, maxFrames,
            $"{typeof(T).Name} never became current (current: {Controller.CurrentState?.GetType().Name ?? "none"})");
        return (T)Controller.CurrentState!;
    }

    // ---- input ----

    /// <summary>Taps the active object of that name where it is drawn: pointer down in one frame, up in the
    /// next, through the UI's hit test and click dispatch. Fails when the object is not there or something
    /// else would take the tap.</summary>
    public void Tap(string objectName)
    {
        World.MakeCurrent();
        var target = FindActive(objectName) ?? throw new InvalidOperationException($"No active object named \"{objectName}\".");
        var point = ScreenPointOf(target)
            ?? throw new InvalidOperationException($"\"{objectName}\" is not on the screen.");
        if (target.RectTransform != null)
        {
            var taker = World.Service<UiSystem>().ClickTargetAt(point);
            if (taker is null || !IsSelfOrAncestor(taker, target) && !IsSelfOrAncestor(target, taker))
                throw new InvalidOperationException($"A tap on \"{objectName}\" would go to {(taker is null ? "nothing" : $"\"{taker.Name}\"")}.");
        }
        TapAt(point);
    }

    /// <summary>A tap at a screen point (pixels from the lower-left corner): down in one frame, up in the next.</summary>
    public void TapAt(Vector2 point)
    {
        World.MakeCurrent();
        Host.Tap(point);
    }

    /// <summary>One frame with the key pressed (held for that frame only).</summary>
    public void PressKey(Key key)
    {
        World.Input.SetKey(key, held: true, pressedThisFrame: true);
        Step();
        World.Input.SetKey(key, held: false, pressedThisFrame: false);
    }

    /// <summary>Points the simulated camera at the N-th registered picture (1 to 9) as key N does; 0 looks away.</summary>
    public void PointCameraAt(int picture)
    {
        if (picture is < 0 or > 9) throw new ArgumentOutOfRangeException(nameof(picture), "0 to 9, as the keys");
        PressKey(Key.Digit0 + picture);
    }

    // ---- dialogs and prompts ----

    /// <summary>Taps the shown dialog's button with this text.</summary>
    public void AnswerDialog(string buttonText)
    {
        var shown = ShownDialog ?? throw new InvalidOperationException("No dialog is shown.");
        int index = shown.Buttons.ToList().IndexOf(buttonText);
        if (index < 0) throw new InvalidOperationException($"The dialog \"{shown.Message}\" has no button \"{buttonText}\" (it has {string.Join(", ", shown.Buttons)}).");
        AnswerDialog(index);
    }

    /// <summary>Taps the shown dialog's button by its index in <see cref="ShownDialog.Buttons"/> (a notice's one, or confirm then cancel).</summary>
    public void AnswerDialog(int index)
    {
        var shown = ShownDialog ?? throw new InvalidOperationException("No dialog is shown.");
        if (index < 0 || index >= shown.Buttons.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var button = shown.Kind == DialogKind.Notice ? "DialogButton" : index == 0 ? "DialogConfirm" : "DialogCancel";
        // The dialog's panel is laid out in the frame after it opens.
        if (World.Service<DialogService>().Panel is { } panel && FindActive(button, panel) is null) Step();
        Tap(button);
    }

    /// <summary>Answers the permission prompt on the screen: allow or refuse.</summary>
    public void AnswerPermission(bool allow) => AnswerDialog(allow ? 0 : 1);

    // ---- scene ----

    /// <summary>The active object of that name (the first in hierarchy order), or null.</summary>
    public SceneObject? FindActive(string name, SceneObject? under = null)
    {
        var all = under is null ? World.AllObjects() : Descendants(under);
        return all.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed);
    }

    static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children.ToArray())
            foreach (var o in Descendants(child.SceneObject)) yield return o;
    }

    Vector2? ScreenPointOf(SceneObject target)
    {
        if (target.RectTransform is { } rect)
            return UiSystem.ScreenRectOf(rect) is { } r ? new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) : null;
        if (Camera.Main is not { } camera) return null;
        var p = camera.WorldToScreenPoint(target.Transform.Position);
        return p.Z < 0 ? null : new Vector2(p.X, p.Y);
    }

    static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == ancestor) return true;
        return false;
    }

    /// <summary>Stops the demo's server, tears the world down and removes the temporary data folder; fails
    /// (<see cref="UnexpectedErrorsException"/>) when the world logged an error the test did not expect.</summary>
    public void Dispose()
    {
        try
        {
            Demo?.Dispose();
            Host.Dispose();
        }
        finally
        {
            Platform.LogCapture = null;
            if (_ownsDataFolder)
                try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The desktop's accelerometer keys (Q and E turn the phone, R sets it upright), as the program adds them.</summary>
public sealed class AccelerometerKeys : Component
{
    protected override void OnFrame() => Accelerometer.ApplyKeys(World.Input);
}
