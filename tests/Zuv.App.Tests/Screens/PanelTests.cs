/*
 * Checks the scene as AppScreens builds it: which panels start visible, which objects the
 * references point to, and how the Wi-Fi indicator of the main panel follows the network. The
 * first two tests read the scene without stepping a frame. The indicator tests set Reachability,
 * activate the main panel and step the host, because the colour changes only while frames run.
 * Timing is measured in world time, not real time.
 */
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;

namespace Zuv.App.Tests.Screens;

public sealed class PanelTests : IDisposable
{
    readonly AppScreens _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// No frame is stepped, so these are the values left by building the scene; a step before the
    /// checks would test something else.
    /// </summary>
    [Fact]
    public void Before_its_first_frame_the_panel_references_put_the_panels_in_their_start_up_visibility()
    {
        var ui = _app.UI;
        Assert.False(ui.ZuvMainPanel.SceneObject.ActiveSelf);
        Assert.True(ui.Blanket.SceneObject.ActiveInHierarchy);
        // White with zero alpha: the blanket is active but can't be seen, and with RaycastTarget
        // off it takes no taps.
        Assert.Equal(new Color(1, 1, 1, 0), ui.Blanket.Color);
        Assert.False(ui.Blanket.RaycastTarget);
        Assert.False(ui.Preview.SceneObject.ActiveSelf);
        Assert.False(ui.Caution.SceneObject.ActiveSelf);
        Assert.False(ui.Browser.SceneObject.ActiveSelf);
        // The splash and the objects hidden for a photo stay as the scene has them.
        Assert.True(ui.Splash.SceneObject.ActiveInHierarchy);
        // Assert.All passes on an empty list, so this check keeps the next one from passing
        // without testing anything.
        Assert.NotEmpty(ui.PhotoExceptObjects);
        Assert.All(ui.PhotoExceptObjects, o => Assert.True(o.ActiveSelf, o.Name));
    }

    [Fact]
    public void The_scene_wires_every_reference_to_the_object_of_its_name()
    {
        var main = _app.UI.ZuvMainPanel;
        // Component references are reduced to their SceneObject so that one comparison fits them
        // all. A missing reference gives a null name, which fails against the expected one.
        var named = new (object? Reference, string Name)[]
        {
            (main.ScanFinder, "ScanFinder"), (main.BtnMenu, "btn_Menu"), (main.BtnClose, "btn_Close"), (main.BtnCamera, "btn_Camera"),
            (main.BtnFlash?.SceneObject, "btn_Flash"), (main.BtnChangeCamera?.SceneObject, "btn_ChangeCamera"),
            (main.Loading, "Loading"), (main.LblProgress?.SceneObject, "LblProgress"), (main.LblVersion?.SceneObject, "LblVersion"),
            (main.ImgWiFi?.SceneObject, "ImgWiFi"), (main.MenuPanelCanvas?.SceneObject, "MenuPanel"),
            (_app.UI.Splash?.SceneObject, "Splash"), (_app.UI.Blanket?.SceneObject, "Blanket"),
        };
        Assert.All(named, n => Assert.Equal(n.Name, (n.Reference as SceneObject)?.Name));

        // The caution flow finds the picture and the toggle as direct children, and the references name the same ones.
        var caution = _app.UI.Caution;
        // Same compares identity, so a second object with an equal name would not pass.
        Assert.Same(caution.Image.SceneObject, caution.Transform.Find("Panel")?.SceneObject);
        Assert.Same(caution.Check.SceneObject, caution.Transform.Find("Toggle")?.SceneObject);
        Assert.NotNull(_app.Host.World.Find("btn_CautionOK"));

        var browser = _app.UI.Browser;
        Assert.Equal(("btn_BrowserBack", "btn_BrowserForward", "btn_BrowserReload"),
            (browser._BtnBack.Name, browser._BtnForward.Name, browser._BtnReload.Name));
        Assert.NotNull(browser._WebViewArea);
        Assert.Equal("PreviewImage", _app.UI.Preview._PreviewImage.Name);

        // The menu starts faded out and lets taps through.
        Assert.Equal((0f, false), (main.MenuPanelCanvas.Alpha, main.MenuPanelCanvas.BlocksRaycasts));
    }

    /// <summary>
    /// Writes a marker colour to the image and watches whether the indicator overwrites it. A kept
    /// marker proves that nothing was written, which comparing with the expected colour could not
    /// show.
    /// </summary>
    [Fact]
    public void The_wifi_indicator_changes_colour_only_when_the_network_changes_and_at_most_two_seconds_late()
    {
        var main = _app.UI.ZuvMainPanel;
        var img = main.ImgWiFi;
        var marker = new Color(0.1f, 0.2f, 0.9f, 1);
        img.Color = marker;
        // Set before the panel is activated, so that the indicator's first pass already sees no
        // network.
        _app.Reachability = NetworkReachability.NotReachable;
        main.SceneObject.SetActive(true);
        _app.Host.Step(30);
        // No local network at the first pass: the scene's colour stays.
        Assert.Equal(marker, img.Color);

        // Returns the world seconds until the image has the wanted colour. The limit of 200 frames
        // is about 3.3 seconds at 60 frames a second, so a slightly late change fails on the range
        // with its measured time and not on the wait.
        double WaitFor(Color want)
        {
            double from = _app.Host.World.Time;
            _app.Host.StepUntil(() => img.Color == want, 200, $"the indicator never turned {want}");
            return _app.Host.World.Time - from;
        }

        _app.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The bound is two seconds, plus one frame because the colour is looked at once a frame,
        // plus a margin for rounding: about 2.017 seconds.
        Assert.InRange(WaitFor(ZuvMainPanel.WifiOnColor), 0, 2.0 + 1 / 60.0 + 1e-6);

        // Nothing is written while the state holds.
        img.Color = marker;
        // 300 frames are five seconds, longer than two of the two-second limits, so a repeated
        // write would show.
        _app.Host.Step(5 * 60);
        Assert.Equal(marker, img.Color);

        // Together with the 300 frames above this makes 337 frames, about 5.6 seconds since the
        // last colour change, so the next network change does not fall on a whole second.
        _app.Host.Step(37);
        _app.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.InRange(WaitFor(ZuvMainPanel.WifiOffColor), 0, 2.0 + 1 / 60.0 + 1e-6);

        // Mobile data and no network look the same: no change, no write.
        img.Color = marker;
        _app.Reachability = NetworkReachability.NotReachable;
        _app.Host.Step(5 * 60);
        Assert.Equal(marker, img.Color);
    }

    /// <summary>
    /// The network changes after the panel is shown again, so the new colour can only come from an
    /// indicator that still runs then. The limit of 130 frames is about 2.2 seconds, just over the
    /// two seconds allowed.
    /// </summary>
    [Fact]
    public void The_wifi_indicator_keeps_running_when_the_panel_is_hidden_and_shown_again()
    {
        var main = _app.UI.ZuvMainPanel;
        _app.Reachability = NetworkReachability.NotReachable;
        main.SceneObject.SetActive(true);
        _app.Host.Step(10);
        main.SceneObject.SetActive(false);
        _app.Host.Step(10);
        main.SceneObject.SetActive(true);
        _app.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _app.Host.StepUntil(() => main.ImgWiFi.Color == ZuvMainPanel.WifiOnColor, 130, "the indicator stopped when the panel was shown again");
    }
}
