/*
 * Taps the scene's buttons one by one and checks that the click arrives at the right receiver.
 * Most go to the controller, whose state is replaced by Recording so that a click is noted and not
 * acted on; the preview's own buttons must reach the preview instead. The Buttons table drives the
 * tap test and is also compared with the buttons found in the scene, so a new button needs a row
 * there.
 */
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.App.Tests.Screens;

public sealed class SceneButtonTests : IDisposable
{
    /// <summary>
    /// Static because ChangeState gets Recording as a type and the test never holds the instance.
    /// It outlives a test, so the constructor empties it.
    /// </summary>
    static readonly List<SceneObject> Clicked = new();

    sealed class Recording : Controller.State
    {
        public override void OnClickWidget(SceneObject widget) => Clicked.Add(widget);
    }

    /// <summary>
    /// The flag is true for buttons whose clicks go to the preview and not to the controller.
    /// </summary>
    public static readonly TheoryData<string, bool> Buttons = new()
    {
        { "btn_Menu", false }, { "btn_Close", false }, { "btn_Camera", false }, { "btn_Flash", false }, { "btn_ChangeCamera", false },
        { "btn_HowTo", false }, { "btn_About", false }, { "btn_Cache", false }, { "btn_CautionOK", false },
        { "btn_BrowserBack", false }, { "btn_BrowserForward", false }, { "btn_BrowserReload", false }, { "btn_CloseBrowser", false },
        { "btn_Save", true }, { "btn_Share", true }, { "btn_ClosePreview", true },
    };

    readonly AppScreens _app = new();

    /// <summary>
    /// With the splash inactive it can't take the taps, and the opener that answers true lets
    /// sharing succeed without a desktop program.
    /// </summary>
    public SceneButtonTests()
    {
        Clicked.Clear();
        _app.Platform.Opener = _ => true;
        _app.UI.Splash.SceneObject.SetActive(false);
        _app.Controller.ChangeState<Recording>(null);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Both lists are sorted, so order doesn't matter, but a missing, extra or doubled button
    /// fails.
    /// </summary>
    [Fact]
    public void The_scene_has_exactly_the_named_buttons()
    {
        var names = _app.Host.World.FindAll<Button>(includeInactive: true).Select(b => b.Name).Order().ToArray();
        Assert.Equal(Buttons.Select(row => (string)row[0]).Order().ToArray(), names);
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_tapped_button_reaches_its_receiver_with_its_own_object(string name, bool preview)
    {
        var button = _app.Host.World.FindAll<Button>(includeInactive: true).Single(b => b.Name == name);
        // Some buttons may be off in the scene; a tap on one would never arrive.
        button.Interactable = true;
        // Show the button's own panel and everything above it; the menu fades in as the menu button would.
        for (var t = button.Transform; t != null; t = t.Parent) t.SceneObject.SetActive(true);
        if (button.SceneObject.GetComponentInParent<CanvasGroup>() is { } menu) { menu.Alpha = 1; menu.BlocksRaycasts = true; }
        if (preview) _app.UI.Preview.OpenWithTexture(new Zuv.Engine.Graphics.Texture(8, 8), null);
        // The frame runs with the panels shown, and the log is cleared after it, so the lines
        // checked below come from the tap.
        _app.Host.Step();
        _app.Log.Clear();

        _app.Tap(button.SceneObject);

        Assert.Equal(!preview, _app.Log.Lines.Contains("[Controller] OnClickWidget: " + name));
        if (preview)
        {
            Assert.Empty(Clicked);
            // Save and share are recognised by their log lines; the close button logs neither and
            // is recognised by the hidden panel.
            Assert.True(name switch
            {
                "btn_Save" => _app.Log.Lines.Contains("SavePhoto"),
                "btn_Share" => _app.Log.Lines.Contains("SharePhoto"),
                _ => !_app.UI.Preview.SceneObject.ActiveSelf,
            }, name + " did not reach the preview");
            // A save writes on after the test unless its notice is waited for.
            if (name == "btn_Save")
                _app.Host.StepUntil(() => Dialogs.Shown != null, 300, "the save never ended");
        }
        else Assert.Same(button.SceneObject, Assert.Single(Clicked));
    }
}
