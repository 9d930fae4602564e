using Zuv.Engine.Device;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;

namespace App.Main;

/// <summary>
/// A page for the system browser, said in the window when no browser took it: a phone's browser would have
/// come up, so a desktop whose opener failed must not leave the tap looking as if it did nothing.
/// </summary>
public static class OutsidePage
{
    /// <summary>Hands the page to the system browser; when nothing opens it, a notice says so, and
    /// <paramref name="afterNotice"/> runs once the notice is closed.</summary>
    public static void Open(string? url, Action? afterNotice = null)
    {
        Shell.OpenUrl(url, opened =>
        {
            if (opened)
            {
                Log.Info("[OutsidePage] the page is open in the system browser");
                return;
            }
            SayNotOpened(afterNotice);
        });
    }

    /// <summary>The notice for a page that no browser took.</summary>
    public static void SayNotOpened(Action? afterNotice = null)
    {
        Dialogs.SetLabels("", "", "OK");
        Dialogs.ShowNotice(null, Localizer.GetString(AppConfig.StringTableName, "MSG_E_BROWSER_NOT_OPENED"), _ => afterNotice?.Invoke());
    }
}
