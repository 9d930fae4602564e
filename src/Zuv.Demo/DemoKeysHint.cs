using System.Numerics;
using App.Main;
using Zuv.Engine.Ar;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Demo;

/// <summary>
/// A line over the simulated camera's view naming the window's keys, shown while the app scans until
/// the camera first sees a picture or for <see cref="ShownSeconds"/> of scanning. It is drawn below the
/// app's screens and takes no taps. It sits in the free space the scan screen leaves: under the finder's
/// hint on a tall screen, beside the finder on a wide one.
/// </summary>
public sealed class DemoKeysHint : Component
{
    public const string ObjectName = "DemoKeysHint";
    /// <summary>How long the line shows while scanning when no picture is looked at.</summary>
    public const float ShownSeconds = 20;

    const float MaxFontSize = 38;
    // Canvas units: the gap kept to the scan screen's parts, the padding around the text.
    const float Gap = 16, Padding = 24;
    // The face's Latin letters are about half as wide as high; lines are one font size apart.
    const float LetterWidth = 0.55f;

    static readonly Color TextColor = Color.White;
    static readonly Color BackColor = new(0.05f, 0.07f, 0.12f, 0.62f);

    Canvas _canvas = null!;
    SceneObject _line = null!;
    TextLabel _label = null!;
    float _shown;
    int _pictures = -1;
    (int, int) _fittedFor;
    int _settling;

    /// <summary>The line's text for a room of <paramref name="pictures"/> pictures: two lines, or five for a narrow place.</summary>
    public static string TextFor(int pictures, bool narrow = false)
    {
        var keys = pictures <= 1 ? "Key 1" : $"Keys 1 to {Math.Min(pictures, 9)}";
        return narrow
            ? $"{keys}:\nlook at a picture\n0: look away\nArrows or drag: turn\nW and S: move"
            : $"{keys}: look at a picture, 0: look away\nArrows or drag: turn, W and S: move";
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
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        var back = line.AddComponent<Image>();
        back.Sprite = Resources.LoadSprite("Ui/wide");
        back.Color = BackColor;
        back.RaycastTarget = false;

        var text = new SceneObject("Text", line.Transform, ui: true);
        text.RectTransform!.Stretch();
        var label = text.AddComponent<TextLabel>();
        label.FontSize = MaxFontSize;
        label.Color = TextColor;
        label.Alignment = TextAlignment.Center;
        line.SetActive(false);

        var hint = canvasObject.AddComponent<DemoKeysHint>();
        hint._canvas = canvas;
        hint._line = line;
        hint._label = label;
        return hint;
    }

    /// <summary>The line's text, as drawn.</summary>
    public string Text => _label.Text;

    /// <summary>The height of the line's letters on the screen, in pixels.</summary>
    public float ScreenFontSize => _label.FontSize * _canvas.EffectiveScale;

    protected override void OnFrame()
    {
        bool scanning = Controller.Instance?.CurrentState is Controller.ScanState;
        if (scanning) _shown += World.DeltaTime;
        if (CameraWorld.Of(World).InView is not null || _shown > ShownSeconds)
        {
            // Gone for good: the line costs no frame from now on.
            _line.SetActive(false);
            Enabled = false;
            return;
        }
        if (scanning)
        {
            var size = (World.ScreenWidth, World.ScreenHeight);
            // The scan screen settles its finder in its late hook: fit again over a few frames after a change.
            if (size != _fittedFor) (_fittedFor, _settling) = (size, 3);
            int count = RecognitionService.Of(World).Targets.Count;
            if (_settling > 0 || count != _pictures)
            {
                _settling = Math.Max(0, _settling - 1);
                _pictures = count;
                Fit();
            }
        }
        if (_line.ActiveSelf != scanning) _line.SetActive(scanning);
    }

    static RectF? ScreenRect(World world, string name)
        => world.Find(name)?.RectTransform is { } rect ? UiSystem.ScreenRectOf(rect) : null;

    /// <summary>Places the line in the larger free space of the scan screen: under the finder's hint, or beside the finder.</summary>
    void Fit()
    {
        float s = _canvas.EffectiveScale;
        var hint = ScreenRect(World, "HintBackground");
        var finder = ScreenRect(World, "ScanFinder");
        var top = ScreenRect(World, "TopBar");
        var bottom = ScreenRect(World, "BottomBar");
        float width = World.ScreenWidth / s, height = World.ScreenHeight / s;
        // In canvas units from the lower left; without the scan screen, the whole screen.
        float floor = Math.Max(bottom?.YMax ?? 0, ScreenRect(World, "LblVersion")?.YMax ?? 0) / s + Gap;
        float ceiling = (top?.Y ?? World.ScreenHeight) / s - Gap;
        float hintLow = (hint?.Y ?? finder?.Y ?? World.ScreenHeight) / s - Gap;
        float besideRight = Math.Min(finder?.X ?? 0, hint?.X ?? 0) / s - Gap;

        var below = (X: Gap, Y: floor, W: width - 2 * Gap, H: hintLow - floor);
        var beside = (X: Gap, Y: floor, W: besideRight - Gap, H: ceiling - floor);
        string wide = TextFor(_pictures), narrow = TextFor(_pictures, narrow: true);
        float belowFont = FontFor(wide, below.W, below.H), besideFont = FontFor(narrow, beside.W, beside.H);
        var (place, text, font) = besideFont > belowFont ? (beside, narrow, besideFont) : (below, wide, belowFont);

        var (lines, letters) = Measure(text);
        var box = new Vector2(
            MathF.Min(place.W, letters * LetterWidth * font + 2 * Padding),
            MathF.Min(place.H, lines * font + Padding));
        var rect = _line.RectTransform!;
        rect.SizeDelta = box;
        rect.AnchoredPosition = new Vector2(place.X + place.W / 2, place.Y + place.H / 2);
        _label.FontSize = MathF.Max(1, font);
        _label.Text = text;
    }

    static float FontFor(string text, float width, float height)
    {
        if (width <= 0 || height <= 0) return 0;
        var (lines, letters) = Measure(text);
        return MathF.Min(MaxFontSize, MathF.Min((height - Padding) / lines, (width - 2 * Padding) / (letters * LetterWidth)));
    }

    static (int Lines, int Letters) Measure(string text)
    {
        var lines = text.Split('\n');
        return (lines.Length, lines.Max(l => l.Length));
    }
}
