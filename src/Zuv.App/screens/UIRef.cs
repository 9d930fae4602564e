using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>The scene's panel references.</summary>
public class UIRef : Component
{
    public SceneObject ZuvMainPanel;
    public SceneObject Blanket;
    public List<SceneObject> PhotoExceptObjects = new();
    public SceneObject Splash;
    public SceneObject Preview;
    public SceneObject Caution;
    public InBrowserPanel Browser;
}
