using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>The in-app browser panel.</summary>
public class InBrowserPanel : Component
{
    public virtual void GoBackBrowser() { }
    public virtual void GoForwardBrowser() { }
    public virtual void ReloadBrowser() { }
    public virtual void Close() { SceneObject.SetActive(false); }
}
