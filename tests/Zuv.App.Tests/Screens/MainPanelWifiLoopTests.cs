/*
 * Tests when the main panel's repeating Wi-Fi check starts, stops and starts again, in a scene
 * holding just a canvas, the panel and its indicator. The constructor counts reachability queries,
 * and the tests compare that count, the number of running sequences and the indicator's colour
 * after stepping frames.
 */
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.App.Tests.Screens;

/// <summary>The main panel's Wi-Fi loop in a small scene whose panel is active when built, as a scene may have it.</summary>
public sealed class MainPanelWifiLoopTests : IDisposable
{
    /// <summary>
    /// A colour of the test's own, so an indicator still showing it has not been touched by a
    /// check.
    /// </summary>
    static readonly Color Marker = new(0.1f, 0.2f, 0.9f, 1);

    readonly HeadlessHost _host = new(screenWidth: 1080, screenHeight: 1920);
    readonly ZuvMainPanel _panel;
    readonly Image _indicator;
    int _checks;

    public MainPanelWifiLoopTests()
    {
        // Replaced before the panel exists, so a query made while the scene is built would be
        // counted too.
        _host.Platform.Reachability = () => { _checks++; return NetworkReachability.ReachableViaLocalAreaNetwork; };
        var canvas = new SceneObject(_host.World, "Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var ui = canvas.AddComponent<UIRef>();
        var panelObject = new SceneObject("ZuvMainPanel", canvas.Transform, ui: true);
        _indicator = new SceneObject("ImgWiFi", panelObject.Transform, ui: true).AddComponent<Image>();
        _indicator.Color = Marker;
        _panel = panelObject.AddComponent<ZuvMainPanel>();
        _panel._ImgWiFi = _indicator;
        ui._ZuvMainPanel = _panel;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts every sequence in the world, so another component that started one in this scene
    /// would upset the expected numbers.
    /// </summary>
    int PanelLoops => _host.World.Sequences.Count;

    [Fact]
    public void A_panel_hidden_at_start_checks_nothing_until_it_is_first_shown()
    {
        _host.Step(3);
        Assert.False(_panel.SceneObject.ActiveSelf);
        Assert.Equal((Marker, 0, 0), (_indicator.Color, _checks, PanelLoops));

        _panel.SceneObject.SetActive(true);
        _host.Step();
        Assert.Equal((ZuvMainPanel.WifiOnColor, 1, 1), (_indicator.Color, _checks, PanelLoops));
    }

    [Fact]
    public void The_loop_runs_once_while_shown_and_starts_again_only_after_the_engine_ended_it()
    {
        // Lets the panel, active when built, be hidden first, so that the activation below counts
        // as its first showing.
        _host.Step();
        _panel.SceneObject.SetActive(true);
        _host.Step();
        // One and three quarter intervals: the first pass and one every interval, by one loop.
        _host.Step((int)(ZuvMainPanel.WifiCheckInterval * 60 * 1.75f));
        Assert.Equal((1, 2), (PanelLoops, _checks));
        int checks = _checks;

        _panel.SceneObject.SetActive(false);
        // While hidden for 240 frames the loop is gone and the count stands still.
        _host.Step(240);
        Assert.Equal((0, checks), (PanelLoops, _checks));

        _panel.SceneObject.SetActive(true);
        _host.Step();
        // Showing it again gives one loop and one immediate check, not a wait for the next
        // interval.
        Assert.Equal((1, checks + 1), (PanelLoops, _checks));
    }
}
