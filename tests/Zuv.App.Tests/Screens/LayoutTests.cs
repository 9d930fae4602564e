using App.Main;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.App.Tests.Screens;

public sealed class LayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_scan_screen_keeps_its_finder_between_the_bars_and_every_button_on_the_screen(int width, int height)
    {
        using var app = new AppScreens(width, height);
        app.UI.Splash.SceneObject.SetActive(false);
        app.UI.ZuvMainPanel.SceneObject.SetActive(true);
        app.Host.Step(2);
        RectF Rect(string name) => UiSystem.ScreenRectOf(app.Host.World.Find(name)!.RectTransform!)!.Value;

        var finder = Rect("ScanFinder");
        Assert.InRange(finder.Width, finder.Height - 0.5f, finder.Height + 0.5f);
        Assert.True(finder.YMax <= Rect("TopBar").Y + 0.5f, $"finder {finder} runs under the top bar {Rect("TopBar")}");
        Assert.True(Rect("LblScanHint").Y >= Rect("BottomBar").YMax - 0.5f, "the hint runs under the bottom bar");
        foreach (var name in new[] { "btn_Menu", "btn_Flash", "btn_Camera", "btn_ChangeCamera", "ImgWiFi" })
        {
            var r = Rect(name);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} leaves the {width}x{height} screen");
        }
    }
}
