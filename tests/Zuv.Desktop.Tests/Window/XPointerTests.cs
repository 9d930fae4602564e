using System.Numerics;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class XPointerTests
{
    [WindowFact]
    public void A_click_of_the_X_pointer_presses_the_button_under_it_and_not_its_neighbour()
    {
        WindowGuard.RequireDisplay();
        var world = new World { ScreenWidth = 400, ScreenHeight = 300 };
        world.MakeCurrent();
        var canvas = new SceneObject(world, "UICanvas", null, ui: true);
        canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.Overlay;
        canvas.RectTransform!.SizeDelta = new Vector2(400, 300);
        var left = WindowScene.Box<Image>(canvas.Transform, "Left", new Vector2(20, 200), new Vector2(100, 60)).SceneObject.AddComponent<Button>();
        var right = WindowScene.Box<Image>(canvas.Transform, "Right", new Vector2(250, 20), new Vector2(100, 60)).SceneObject.AddComponent<Button>();
        int lefts = 0, rights = 0;
        left.Clicked += () => lefts++;
        right.Clicked += () => rights++;
        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 400, Height = 300, Audio = false, FixedDeltaTime = 1 / 60f });
        host.RunFrames(2);

        XPointer.Click(host, right.SceneObject);
        Assert.Equal((0, 1), (lefts, rights));
        XPointer.Click(host, new Vector2(70, 230));
        Assert.Equal((1, 1), (lefts, rights));
    }
}
