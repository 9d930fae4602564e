using Zuv.Engine.Scene;

namespace Zuv.Engine.Device;

/// <summary>
/// Native modal dialogs of the current world (see <see cref="DialogService"/>). Set the three labels,
/// then show a one-button notice or a two-button choice; the labels hold for later dialogs.
/// </summary>
public static class Dialogs
{
    static DialogService Service => (World.Current ?? throw new InvalidOperationException("No world is current on this thread.")).Service<DialogService>();

    public static void SetLabels(string confirm, string cancel, string single) => Service.SetLabels(confirm, cancel, single);

    public static DialogLabels Labels => Service.Labels;

    /// <summary>A message, under a title when one is given, with one button; <paramref name="callback"/> may be null.</summary>
    public static void ShowNotice(string? title, string message, Action<bool>? callback) => Service.ShowNotice(title, message, callback);

    /// <summary>A message with confirm (true) and cancel (false).</summary>
    public static void ShowChoice(string message, Action<bool> callback) => Service.ShowChoice(message, callback);

    /// <summary>The dialog on the screen, or null.</summary>
    public static ShownDialog? Shown => Service.Shown;

    public static IReadOnlyList<ShownDialog> Waiting => Service.Waiting;

    /// <summary>Presses confirm (true) or cancel (false) of the shown dialog, as a click would.</summary>
    public static void Press(bool confirm) => Service.Press(confirm);
}
