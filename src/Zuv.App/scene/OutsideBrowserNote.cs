using Zuv.Engine.Device;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// Shows its label only while the browser's pages go to the system browser (no embedded view lies over it
/// then): that the page is open there, or that it could not be opened, which a notice also says once per
/// page that no browser took (the browser panel shows it).
/// </summary>
public sealed class OutsideBrowserNote : Component
{
    public InBrowserPanel? Browser;

    protected override void OnLateFrame()
    {
        if (GetComponent<TextLabel>() is not { } label) return;
        var view = Browser?.WebView?.View as SystemBrowserWebView;
        label.Enabled = view != null;
        if (view is null) return;
        bool failed = view.ShowFailures > 0 && !view.CurrentShown;
        GetComponent<LocalizedText>()?.SetKey(failed ? "BROWSER_NOT_OPENED" : "BROWSER_OPENED_OUTSIDE");
    }
}
