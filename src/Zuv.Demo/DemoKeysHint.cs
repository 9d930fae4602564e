using System.Numerics;
using App.Main;
using Zuv.Engine.Ar;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Demo;

/// <summary>
/// A line over the lower part of the simulated camera's view naming the window's keys, shown while the
/// app scans until the camera first sees a picture or for <see cref="ShownSeconds"/> of scanning. It is
/// drawn below the app's screens and takes no taps.
/// </summary>
public sealed class DemoKeysHint : Component
{
    public const string ObjectName = "DemoKeysHint";
    /// <summary>How long the line shows while scanning when no picture is looked at.</summary>
    public const float ShownSeconds = 20;

    static readonly Color TextColor = Color.White;
    static readonly Color BackColor = new(0.05f, 0.07f, 0.12f, 0.62f);

    SceneObject _line = null!;
    TextLabel _label = null!;
    float _shown;
    bool _done;
    int _pictures = -1;

    /// <summary>The line's text for a room of <paramref name="pictures"/> pictures.</summary>
    public static string TextFor(int pictures)
    {
        var keys = pictures <= 1 ? "Key 1" : $"Keys 1 to {Math.Min(pictures, 9)}";
        return $"{keys}: look at a picture, 0: look away\nArrows or drag: turn, W and S: move";
    }

    /// <summary>Builds the line on an overlay canvas of its own, just below the app's screens.</summary>
    public static DemoKeysHint Add(World world)
    {
        var canvasObject = new SceneObject(world, "DemoKeysHintCanvas", ui: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.Overlay;
        // Under the splash and the screens: part of the camera's picture, hidden by anything the app shows.
        canvas.SortingOrder = ScreenPanels.SortingOrder - 2;
        canvas.ReferenceResolution = ScreenPanels.ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;

        var line = new SceneObject(ObjectName, canvasObject.Transform, ui: true);
        var rect = line.RectTransform!;
        // Between the scan screen's hint under the finder and its version line over the bottom bar.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        rect.AnchoredPosition = new Vector2(0, 440);
        rect.SizeDelta = new Vector2(1000, 130);
        var back = line.AddComponent<Image>();
        back.Sprite = Resources.LoadSprite("Ui/wide");
        back.Color = BackColor;
        back.RaycastTarget = false;

        var text = new SceneObject("Text", line.Transform, ui: true);
        text.RectTransform!.Stretch();
        var label = text.AddComponent<TextLabel>();
        label.FontSize = 38;
        label.Color = TextColor;
        label.Alignment = TextAlignment.Center;
        line.SetActive(false);

        var hint = canvasObject.AddComponent<DemoKeysHint>();
        hint._line = line;
        hint._label = label;
        return hint;
    }

    /// <summary>The line's text, as drawn.</summary>
    public string Text => _label.Text;

    protected override void OnFrame()
    {
        if (!_done && CameraWorld.Of(World).InView is not null) _done = true;
        bool scanning = Controller.Instance?.CurrentState is Controller.ScanState;
        if (!_done && scanning)
        {
            _shown += World.DeltaTime;
            if (_shown > ShownSeconds) _done = true;
        }
        bool show = !_done && scanning;
        if (show && RecognitionService.Of(World).Targets.Count is var count && count != _pictures)
        {
            _pictures = count;
            _label.Text = TextFor(count);
        }
        if (_line.ActiveSelf != show) _line.SetActive(show);
    }
}
