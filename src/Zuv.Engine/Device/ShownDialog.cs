namespace Zuv.Engine.Device;

public enum DialogKind
{
    /// <summary>One button, carrying the single-button label.</summary>
    Notice,
    /// <summary>Confirm (true) and cancel (false).</summary>
    Choice,
}

/// <summary>The three button labels, set together; they hold for every later dialog until set again.</summary>
public sealed record DialogLabels(string Confirm, string Cancel, string Single)
{
    public static readonly DialogLabels Default = new("OK", "Cancel", "OK");
}

/// <summary>A dialog on the screen: its kind, texts and the labels it was shown with.</summary>
public sealed record ShownDialog(DialogKind Kind, string? Title, string Message, DialogLabels Labels)
{
    /// <summary>The button texts: the single one, or confirm then cancel.</summary>
    public IReadOnlyList<string> Buttons => Kind == DialogKind.Notice ? [Labels.Single] : [Labels.Confirm, Labels.Cancel];
}
