/*
 * Feeds pointer input to the host and checks which UI component takes the click and which sprite a
 * button shows. Each case gets its own 800 x 600 host with one overlay canvas, and MakeButton puts
 * a 100 x 100 button in its lower-left corner, so (50, 50) is the centre. Most tests use the
 * host's Tap for a whole click; those that press and release at different places set the world's
 * input fields and step the frames themselves.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Tests.Ui;

public class ClickTests : IDisposable
{
    readonly HeadlessHost _host = new(screenWidth: 800, screenHeight: 600);

    public void Dispose() => _host.Dispose();
    readonly Canvas _canvas;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// canvas is built in its world.
    /// </summary>
    public ClickTests() => _canvas = UiFixture.OverlayCanvas(_host, "c");

    (Button, Image) MakeButton(string name = "btn")
    {
        // The button sits on the same object as its image: the image is what the pointer hits, and
        // its ActiveSprite shows the button's state.
        var image = UiFixture.Box<Image>(_canvas.Transform, name, 0, 0, 100, 100);
        return (image.SceneObject.AddComponent<Button>(), image);
    }

    [Fact]
    public void Down_and_up_over_a_button_click_it_once()
    {
        var (button, _) = MakeButton();
        int clicks = 0;
        button.Clicked += () => clicks++;
        _host.Tap(new Vector2(50, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Releasing_elsewhere_is_no_click()
    {
        var (button, _) = MakeButton();
        int clicks = 0;
        button.Clicked += () => clicks++;
        var input = _host.World.Input;
        input.PointerPosition = new Vector2(50, 50); input.PointerDown = true; input.PointerHeld = true;
        _host.Step();
        // The press was inside the button, but (300, 300) is outside its 0 to 100 range. A click
        // needs both ends on the same target.
        input.PointerPosition = new Vector2(300, 300); input.PointerHeld = false; input.PointerUp = true;
        _host.Step();
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Either switch alone is enough to disable the button: its own Interactable, or that of the
    /// CanvasGroup on the canvas above it.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_button_that_is_not_interactable_swallows_the_click_and_shows_its_disabled_sprite(bool own, bool group)
    {
        var (button, image) = MakeButton();
        var disabled = Sprite.FromTexture(new Texture(2, 2));
        button.SpriteState = new SpriteState(Disabled: disabled);
        button.Interactable = own;
        _canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = group;
        var behind = UiFixture.Box<Image>(_canvas.Transform, "behind", 0, 0, 100, 100);
        // The box was made after the button and would be hit before it, so it is moved to the
        // back. The test can then tell a swallowed click from one that falls through.
        behind.Transform.SetAsFirstSibling();
        bool behindClicked = false;
        behind.SceneObject.AddComponent<PointerClickTrigger>().AddPointerClick(() => behindClicked = true);
        int clicks = 0;
        button.Clicked += () => clicks++;

        _host.Tap(new Vector2(50, 50));

        Assert.Equal(0, clicks);
        Assert.False(behindClicked);
        Assert.Same(disabled, image.ActiveSprite);
    }

    [Fact]
    public void The_click_goes_to_the_nearest_handler_above_the_hit_graphic()
    {
        var (button, image) = MakeButton();
        var label = new SceneObject("label", image.Transform, ui: true).AddComponent<Image>();
        // The label keeps its default anchors, so it sits in the middle of the button and covers
        // (50, 50). It is the graphic that is hit but has no click handler, so the click climbs to
        // the button on its parent.
        label.RectTransform!.SizeDelta = new Vector2(20, 20);
        int clicks = 0;
        button.Clicked += () => clicks++;
        _host.Tap(new Vector2(50, 50)); // on the child image, centred in the button
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_click_triggers_and_toggles_take_clicks()
    {
        var image = UiFixture.Box<Image>(_canvas.Transform, "tap", 0, 0, 100, 100);
        var trigger = image.SceneObject.AddComponent<PointerClickTrigger>();
        var taps = new List<string>();
        trigger.AddPointerClick(() => taps.Add("a"));
        trigger.AddPointerClick(() => taps.Add("b"));

        var toggleImage = UiFixture.Box<Image>(_canvas.Transform, "toggle", 200, 0, 100, 100);
        var check = new SceneObject("check", toggleImage.Transform, ui: true).AddComponent<Image>();
        var toggle = toggleImage.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        var values = new List<bool>();
        toggle.ValueChanged += values.Add;
        // The toggle starts off, and after one frame it has disabled the check graphic it was
        // given.
        _host.Step();
        Assert.False(check.Enabled);

        _host.Tap(new Vector2(50, 50));
        // The toggle covers x from 200 to 300, so these two taps flip it on and off again, while
        // the tap at 50 reaches only the trigger. The trigger runs its callbacks in the order they
        // were added.
        _host.Tap(new Vector2(250, 50));
        _host.Tap(new Vector2(250, 50));

        Assert.Equal(["a", "b"], taps);
        Assert.Equal([true, false], values);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void The_pressed_sprite_shows_while_the_pointer_is_held_on_the_button()
    {
        var (button, image) = MakeButton();
        var normal = Sprite.FromTexture(new Texture(2, 2));
        var pressed = Sprite.FromTexture(new Texture(2, 2));
        image.Sprite = normal;
        button.SpriteState = new SpriteState(Pressed: pressed);
        var input = _host.World.Input;
        input.PointerPosition = new Vector2(50, 50); input.PointerDown = true; input.PointerHeld = true;
        _host.Step();
        // A second frame with the pointer still held shows that the pressed look lasts beyond the
        // frame of the press.
        _host.Step();
        Assert.Same(pressed, image.ActiveSprite);
        Assert.Equal(SelectionState.Pressed, button.State);

        input.PointerHeld = false; input.PointerUp = true;
        // Releasing away from the button must bring back the image's own sprite, not leave the
        // pressed one.
        input.PointerPosition = new Vector2(500, 500);
        _host.Step();
        Assert.Same(normal, image.ActiveSprite);
    }

    [Fact]
    public void An_exception_in_a_click_handler_is_logged_and_the_next_handler_still_runs()
    {
        var (button, _) = MakeButton();
        bool second = false;
        _host.ExpectError("bad handler"); // the throwing handler is the case
        // The throwing handler is added first on purpose. A plain delegate call stops at the first
        // exception, so the second handler runs only if the button calls and guards each one
        // separately.
        button.Clicked += () => throw new InvalidOperationException("bad handler");
        button.Clicked += () => second = true;
        using var cap = Zuv.Engine.Logging.Log.Capture();
        _host.Tap(new Vector2(50, 50));
        Assert.True(second);
        Assert.Contains(cap.Lines, l => l.Contains("bad handler"));
    }
}
