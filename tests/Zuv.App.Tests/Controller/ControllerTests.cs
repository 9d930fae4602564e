/*
 * Exercises the app's controller as a state machine on a headless host: which state it starts in,
 * how one state hands over to the next, and where frames, focus changes and clicks go. The
 * constructor builds a small scene by hand, and the test states write their callbacks to one
 * shared list, so a test proves an order of calls by comparing that list. Frames run only when a
 * test calls Step; the first one puts the controller into its app check, so tests that change
 * state step once beforehand. Sprite loading is checked apart from the states, against a temporary
 * resources folder.
 */
using App.Main;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Controllers;

public class ControllerTests : IDisposable
{
    /// <summary>
    /// Static because the controller creates the states itself, so they hold no reference to the
    /// test object. The constructor empties it, and xUnit runs the tests of one class one after
    /// another, so their lines do not mix.
    /// </summary>
    static readonly List<string> Trace = new();

    class Recording : AppController.State
    {
        /// <summary>
        /// GetType() gives the derived class, so these overrides serve every state below. A null
        /// param prints as nothing and leaves a trailing space, as in "Second OnEnter ".
        /// </summary>
        public override void OnEnter(object param) => Trace.Add($"{GetType().Name} OnEnter {param}");
        public override void OnLeave() => Trace.Add($"{GetType().Name} OnLeave");
        public override void OnClickWidget(SceneObject widget) => Trace.Add($"{GetType().Name} OnClickWidget {widget.Name}");
        public override void OnApplicationFocus(bool hasFocus) => Trace.Add($"{GetType().Name} OnApplicationFocus {hasFocus}");
        public override void OnUpdate() => Trace.Add($"{GetType().Name} OnUpdate");
    }

    class First : Recording
    {
        public override void OnEnter(object param)
        {
            base.OnEnter(param);
            // Changes state while this OnEnter is still on the stack; the line after it shows when
            // control comes back here.
            owner.ChangeState<Second>(null);
            Trace.Add("First OnEnter resumed");
        }
    }

    class Second : Recording { }

    class Failing : Recording
    {
        public override void OnEnter(object param) => throw new InvalidOperationException("enter failed");
    }

    class Browser : InBrowserPanel
    {
        public override void GoBackBrowser() => Trace.Add("browser back");
        public override void Close() => Trace.Add("browser close");
    }

    readonly HeadlessHost _host = new();
    readonly LogCapture _log = Log.Capture();
    readonly AppController _controller;
    readonly SceneObject _browser;

    public ControllerTests()
    {
        Trace.Clear();
        var root = new SceneObject("Controller");
        root.AddComponent<WebStorage>();
        var ui = new SceneObject("UI", root.Transform).AddComponent<UIRef>();
        _browser = new SceneObject("Browser", root.Transform);
        ui._Browser = _browser.AddComponent<Browser>();
        // Hidden by default, so a click can reach the browser only in a test that shows it.
        _browser.SetActive(false);
        _controller = new AppController { _UIRef = ui };
        // Added last, when its UIRef is set and WebStorage already sits on the same object.
        root.AddComponent(_controller);
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Before_the_first_frame_it_takes_its_web_storage_and_enters_the_app_check()
    {
        Assert.Same(_controller, AppController.Instance);
        // The instance is registered as soon as the component is added, but there is no state
        // until a frame has run.
        Assert.Null(_controller.CurrentState);
        _host.Step();
        Assert.IsType<AppController.AppCheckState>(_controller.CurrentState);
        Assert.Same(_controller.SceneObject.GetComponent<WebStorage>(), _controller.WebStorage);
        Assert.Equal("AppCheckState", _controller.CurrentStateName);
    }

    [Fact]
    public void A_change_inside_OnEnter_runs_at_once_and_the_outer_call_returns_the_inner_state()
    {
        _host.Step();
        var result = _controller.ChangeState<First>("p");
        Assert.IsType<Second>(result);
        Assert.Same(result, _controller.CurrentState);
        // First is left before its own OnEnter has finished, and Second is fully entered before
        // First resumes. The app check adds no line because it does not derive from Recording.
        Assert.Equal(new[] { "First OnEnter p", "First OnLeave", "Second OnEnter ", "First OnEnter resumed" }, Trace);
    }

    [Fact]
    public void A_change_to_the_current_type_makes_a_fresh_state()
    {
        _host.Step();
        var a = _controller.ChangeState<Second>(null);
        var b = _controller.ChangeState<Second>(1);
        Assert.NotSame(a, b);
        Assert.Equal(new[] { "Second OnEnter ", "Second OnLeave", "Second OnEnter 1" }, Trace);
    }

    [Fact]
    public void A_failing_OnEnter_leaves_the_new_state_current()
    {
        _host.Step();
        // The new state becomes current before its OnEnter runs, so the exception reaches the
        // caller without bringing the previous state back.
        Assert.Throws<InvalidOperationException>(() => _controller.ChangeState<Failing>(null));
        Assert.IsType<Failing>(_controller.CurrentState);
        Assert.Equal("Failing", _controller.CurrentStateName);
    }

    [Fact]
    public void The_current_state_sees_every_frame_and_focus_change()
    {
        _host.Step();
        _controller.ChangeState<Second>(null);
        // Drops the line of Second's OnEnter, so that only the two frames and the focus change
        // remain to compare.
        Trace.Clear();
        _host.Step(2);
        _host.World.BroadcastFocus(false);
        Assert.Equal(new[] { "Second OnUpdate", "Second OnUpdate", "Second OnApplicationFocus False" }, Trace);
        Assert.Contains("WiFiSupport: OnApplicationFocus hasFocus=False", _log.Lines);
    }

    [Fact]
    public void A_focus_change_before_the_first_frame_is_only_logged()
    {
        _host.World.BroadcastFocus(true);
        _host.World.BroadcastPause(true);
        Assert.Equal(new[] { "WiFiSupport: OnApplicationFocus hasFocus=True", "WiFiSupport: OnApplicationPause pauseStatus=True" },
            _log.Lines.Where(l => l.StartsWith("WiFiSupport")));
        Assert.Empty(Trace);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// A button of the browser counts only while the browser is shown: btn_CloseBrowser gives no
    /// call when hidden and "browser close" when shown. Other buttons reach the state alone, even
    /// with the browser open.
    /// </summary>
    [Theory]
    [InlineData("btn_Unknown", false, new string[0])]
    [InlineData("btn_CloseBrowser", false, new string[0])]
    [InlineData("btn_CloseBrowser", true, new[] { "browser close" })]
    [InlineData("btn_BrowserBack", true, new[] { "browser back" })]
    [InlineData("btn_Menu", true, new string[0])]
    public void Clicks_go_to_the_state_first_then_to_the_shown_browser(string button, bool browserShown, string[] browserCalls)
    {
        _host.Step();
        _controller.ChangeState<Second>(null);
        _browser.SetActive(browserShown);
        Trace.Clear();
        _log.Clear();
        _controller.OnClickWidget(new SceneObject(button));
        Assert.Equal(new[] { "Second OnClickWidget " + button }.Concat(browserCalls), Trace);
        // the analytics check answers from another thread at any time
        Assert.Equal(new[] { "[Controller] OnClickWidget: " + button }, _log.Lines.Where(l => !l.Contains("DependencyStatus")));
    }

    [Fact]
    public void LoadSprite_returns_a_packaged_sprite_or_warns_with_the_path()
    {
        // The resources root is static and outlives this test, so it is saved here and put back in
        // the finally block.
        var savedRoot = Zuv.Engine.Device.Platform.ResourcesRoot;
        var root = Directory.CreateTempSubdirectory("zuv-resources-").FullName;
        try
        {
            Zuv.Engine.Device.Platform.ResourcesRoot = root;
            // Emptied on both sides of the change of root, so that a sprite cached under one root
            // cannot answer for the other.
            Zuv.Engine.Graphics.Resources.ClearCache();
            Directory.CreateDirectory(Path.Combine(root, "Button_ja"));
            var png = new Zuv.Engine.Graphics.Texture(4, 2);
            File.WriteAllBytes(Path.Combine(root, "Button_ja", "btn_flash_on.png"), Zuv.Engine.Graphics.PngEncoder.Encode(png));

            var sprite = _controller.LoadSprite("Button_ja/btn_flash_on");
            Assert.Equal(4, sprite.Texture.Width);
            Assert.Empty(_log.Warnings);

            Assert.Null(_controller.LoadSprite("Button_xx/btn_flash_on"));
            // A path that climbs out of the root ends like a missing image: null, and a warning
            // that quotes the path as it was asked for.
            Assert.Null(_controller.LoadSprite("../outside"));
            Assert.Equal(new[]
            {
                "リソース画像[Button_xx/btn_flash_on]の取得が出来ませんでした。",
                "リソース画像[../outside]の取得が出来ませんでした。",
            }, _log.Warnings);
        }
        finally
        {
            Zuv.Engine.Device.Platform.ResourcesRoot = savedRoot;
            Zuv.Engine.Graphics.Resources.ClearCache();
            Directory.Delete(root, recursive: true);
        }
    }
}
