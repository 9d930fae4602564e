using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>Shows its label only while the browser's pages go to the system browser (no embedded view lies over it then).</summary>
public sealed class OutsideBrowserNote : Component
{
    public InBrowserPanel? Browser;

    protected override void OnLateFrame()
    {
        if (GetComponent<TextLabel>() is { } label)
            label.Enabled = Browser?.WebView?.View is Zuv.Engine.Device.SystemBrowserWebView;
    }
}
