using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Device;

/// <summary>
/// The modal dialogs of a world, drawn in the window: a full-screen shade on a canvas above every other
/// one, which takes every pointer event so nothing beneath can be pressed, and a box with the title, the
/// message and the buttons. One dialog is shown at a time; one asked for meanwhile waits its turn.
/// The button callbacks run on the main thread, from the click (or <see cref="Press"/>).
/// </summary>
public sealed class DialogService : IWorldService
{
    /// <summary>Sorting order of the dialog canvas, above the app's canvases.</summary>
    public const int SortingOrder = 30000;

    sealed record Request(ShownDialog Dialog, Action<bool>? Callback);

    readonly Queue<Request> _waiting = new();
    World _world = null!;
    Request? _current;
    bool _pressing;
    SceneObject? _panel;

    public void Attach(World world) => _world = world;

    public DialogLabels Labels { get; private set; } = DialogLabels.Default;

    public void SetLabels(string confirm, string cancel, string single) => Labels = new DialogLabels(confirm ?? "", cancel ?? "", single ?? "");

    /// <summary>The dialog on the screen, or null.</summary>
    public ShownDialog? Shown => _current?.Dialog;

    /// <summary>Dialogs waiting for the one on the screen to close, in order.</summary>
    public IReadOnlyList<ShownDialog> Waiting => _waiting.Select(r => r.Dialog).ToArray();

    /// <summary>The panel of the shown dialog (its canvas object), for drawing tests.</summary>
    public SceneObject? Panel => _panel;

    /// <summary>One button with the single-button label; the callback (may be null) gets true.</summary>
    public void ShowNotice(string? title, string message, Action<bool>? callback)
        => Show(new ShownDialog(DialogKind.Notice, string.IsNullOrEmpty(title) ? null : title, message ?? "", Labels), callback);

    /// <summary>Confirm and cancel; the callback gets true for confirm, false for cancel.</summary>
    public void ShowChoice(string message, Action<bool> callback)
        => Show(new ShownDialog(DialogKind.Choice, null, message ?? "", Labels), callback);

    /// <summary>Shows a dialog with labels of its own, leaving the held labels as they are (the system's own prompts).</summary>
    internal void Show(ShownDialog dialog, Action<bool>? callback)
    {
        _waiting.Enqueue(new Request(dialog, callback));
        if (_current == null && !_pressing) OpenNext();
    }

    /// <summary>Presses a button of the shown dialog: confirm (true) or cancel (false); a notice's only button either way.</summary>
    public void Press(bool confirm)
    {
        var request = _current ?? throw new InvalidOperationException("No dialog is shown.");
        Close();
        var result = request.Dialog.Kind == DialogKind.Notice || confirm;
        // A dialog the callback asks for waits behind those asked for before it.
        _pressing = true;
        try
        {
            if (request.Callback is { } callback) World.Guard("dialog callback", () => callback(result));
        }
        finally { _pressing = false; }
        OpenNext();
    }

    void OpenNext()
    {
        if (_current != null || _waiting.Count == 0) return;
        var request = _waiting.Dequeue();
        _current = request;
        var d = request.Dialog;
        Log.Info($"[Dialog] {d.Kind}: title={d.Title}, message={d.Message}, buttons={string.Join(" / ", d.Buttons)}");
        _panel = DialogPanel.Build(_world, d, Press);
    }

    void Close()
    {
        _current = null;
        if (_panel is { IsDestroyed: false } panel)
        {
            panel.SetActive(false);
            SceneObject.Destroy(panel);
        }
        _panel = null;
    }
}

/// <summary>The look of a dialog: built for each dialog and destroyed when it closes.</summary>
static class DialogPanel
{
    static readonly Color Shade = new(0, 0, 0, 0.5f);
    static readonly Color BoxColor = new(0.97f, 0.97f, 0.97f, 1);
    static readonly Color TextColor = new(0.1f, 0.1f, 0.1f, 1);
    static readonly Color ButtonColor = new(0.16f, 0.45f, 0.85f, 1);
    static readonly Color ButtonTextColor = Color.White;

    const float Width = 860, Padding = 48, TitleSize = 46, MessageSize = 38, Gap = 28, ButtonHeight = 96, ButtonGap = 24;

    public static SceneObject Build(World world, ShownDialog d, Action<bool> press)
    {
        var root = new SceneObject(world, "Dialog", ui: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = DialogService.SortingOrder;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.FitToScreen();

        var shade = new SceneObject("Shade", root.Transform, ui: true);
        shade.RectTransform!.Stretch();
        shade.AddComponent<Image>().Color = Shade; // a ray-cast target with no handler: swallows the pointer

        float width = Math.Min(Width, root.RectTransform!.SizeDelta.X - 2 * Padding);
        float inner = width - 2 * Padding;
        var title = d.Title is null ? null : Wrap(d.Title, inner, TitleSize);
        var message = Wrap(d.Message, inner, MessageSize);
        float titleHeight = title is null ? 0 : Lines(title) * TitleSize;
        float messageHeight = Lines(message) * MessageSize;
        float height = Padding + titleHeight + (title is null ? 0 : Gap) + messageHeight + Gap * 2 + ButtonHeight + Padding;

        var box = Rect("Box", root.Transform, 0, 0, width, height);
        box.AddComponent<Image>().Color = BoxColor;

        float y = height / 2 - Padding;
        if (title != null)
        {
            Label(Rect("Title", box.Transform, 0, y - titleHeight / 2, inner, titleHeight), title, TitleSize);
            y -= titleHeight + Gap;
        }
        Label(Rect("Message", box.Transform, 0, y - messageHeight / 2, inner, messageHeight), message, MessageSize);

        float buttonY = -height / 2 + Padding + ButtonHeight / 2;
        if (d.Kind == DialogKind.Notice)
            Button(box.Transform, "DialogButton", d.Labels.Single, 0, buttonY, inner, () => press(true));
        else
        {
            float half = (inner - ButtonGap) / 2, offset = (half + ButtonGap) / 2;
            // Cancel on the left, confirm on the right, as on the phone.
            Button(box.Transform, "DialogCancel", d.Labels.Cancel, -offset, buttonY, half, () => press(false));
            Button(box.Transform, "DialogConfirm", d.Labels.Confirm, offset, buttonY, half, () => press(true));
        }
        return root;
    }

    static SceneObject Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent, ui: true);
        o.RectTransform!.AnchoredPosition = new Vector2(x, y);
        o.RectTransform.SizeDelta = new Vector2(w, h);
        return o;
    }

    static void Label(SceneObject o, string text, float size)
    {
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = TextColor;
    }

    static void Button(Transform parent, string name, string text, float x, float y, float w, Action onClick)
    {
        var o = Rect(name, parent, x, y, w, ButtonHeight);
        o.AddComponent<Image>().Color = ButtonColor;
        o.AddComponent<Ui.Button>().Clicked += onClick;
        var label = new SceneObject("Text", o.Transform, ui: true);
        label.RectTransform!.Stretch();
        var t = label.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = MessageSize;
        t.Color = ButtonTextColor;
    }

    static int Lines(string text) => text.Split('\n').Length;

    /// <summary>
    /// Breaks lines that would run wider than the box, by an estimate of the glyph widths (full-width
    /// characters one em, others a little over half): Latin text at spaces, Japanese anywhere.
    /// </summary>
    internal static string Wrap(string text, float width, float size)
    {
        var result = new List<string>();
        foreach (var line in text.Replace("\r", "").Split('\n'))
        {
            var rest = line;
            while (Estimate(rest, size) > width)
            {
                int cut = 0;
                float w = 0;
                while (cut < rest.Length && w + Advance(rest[cut], size) <= width) w += Advance(rest[cut++], size);
                int space = rest.LastIndexOf(' ', Math.Max(0, cut - 1), cut);
                if (space > 0 && !IsWide(rest[cut])) cut = space;
                cut = Math.Max(1, cut);
                result.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart();
            }
            result.Add(rest);
        }
        return string.Join('\n', result);
    }

    static float Estimate(string s, float size) => s.Sum(c => Advance(c, size));
    static float Advance(char c, float size) => IsWide(c) ? size : size * 0.55f;
    static bool IsWide(char c) => c >= '\u1100' && !(c >= '\uFF61' && c <= '\uFFDC');
}
