/*
 * Checks the scan screen's layout by building the whole scene at several screen sizes and
 * comparing rectangles in screen pixels. Each test switches the splash off and the main panel on
 * by hand, steps two frames so that the layout settles, and then looks objects up by name or
 * component. Y grows upwards in these rectangles, so the lower edge of the top bar is its Y and
 * the upper edge of the bottom bar is its YMax.
 */
using App.Main;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.App.Tests.Screens;

public sealed class LayoutTests
{
    /// <summary>
    /// Narrow, tall, wide and nearly square screens are covered, since a layout fitted to one shape
    /// can overlap in another.
    /// </summary>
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
        // The finder must be square; the half pixel here and below absorbs rounding from scaling
        // the canvas to the screen.
        Assert.InRange(finder.Width, finder.Height - 0.5f, finder.Height + 0.5f);
        Assert.True(finder.YMax <= Rect("TopBar").Y + 0.5f, $"finder {finder} runs under the top bar {Rect("TopBar")}");
        Assert.True(Rect("LblScanHint").Y >= Rect("BottomBar").YMax - 0.5f, "the hint runs under the bottom bar");
        foreach (var name in new[] { "btn_Menu", "btn_Flash", "btn_Camera", "btn_ChangeCamera", "ImgWiFi" })
        {
            var r = Rect(name);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} leaves the {width}x{height} screen");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(1280, 720)]
    public void The_loading_indicator_has_one_progress_text_beside_its_ring_with_room_for_both_lines(int width, int height)
    {
        using var app = new AppScreens(width, height);
        app.UI.Splash.SceneObject.SetActive(false);
        app.UI.ZuvMainPanel.SceneObject.SetActive(true);
        var panel = app.UI.ZuvMainPanel;
        panel.Loading.SetActive(true);
        panel.LblProgress.Text = "Loading...\n100%";
        app.Host.Step(2);
        RectF Rect(SceneObject o) => UiSystem.ScreenRectOf(o.RectTransform!)!.Value;

        // Inactive labels are left out, so the indicator may contain others as long as LblProgress
        // is the only one drawn.
        var texts = panel.Loading.GetComponentsInChildren<TextLabel>().Where(t => t.IsActiveAndEnabled).ToList();
        Assert.Equal([panel.LblProgress], texts);
        var label = panel.LblProgress.SceneObject;
        var ring = app.Host.World.Find("Spinner")!;
        var (l, r) = (Rect(label), Rect(ring));
        // Two rectangles overlap only when they do so on both axes. The comparisons are strict, so
        // edges that merely touch are accepted.
        bool overlap = l.X < r.XMax && l.XMax > r.X && l.Y < r.YMax && l.YMax > r.Y;
        Assert.False(overlap, $"the progress text {l} lies over the ring {r}");
        Assert.True(l.X >= 0 && l.Y >= 0 && l.XMax <= width && l.YMax <= height, $"the progress text {l} leaves the {width}x{height} screen");
        // Lines are one font size apart: both lines of the text fit in its rectangle.
        Assert.True(label.RectTransform!.SizeDelta.Y >= 2 * panel.LblProgress.FontSize, $"{label.RectTransform.SizeDelta.Y} is too low for two lines of {panel.LblProgress.FontSize}");
    }
}
