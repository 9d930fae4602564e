using Zuv.Engine.Scene;

namespace Zuv.Engine.Ui;

/// <summary>
/// Settings for every graphic below its object: the alpha multiplies theirs, and turning off
/// ray-cast blocking or interactability passes pointer events through or disables the buttons below.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;

    /// <summary>The product of the alphas of every enabled group on the object and above it.</summary>
    public static float AlphaAt(Transform t)
    {
        float a = 1;
        for (var p = t; p != null; p = p.Parent)
            foreach (var g in p.SceneObject.GetComponents<CanvasGroup>())
                if (g.Enabled) a *= g.Alpha;
        return a;
    }

    public static bool BlocksRaycastsAt(Transform t) => All(t, g => g.BlocksRaycasts);
    public static bool InteractableAt(Transform t) => All(t, g => g.Interactable);

    static bool All(Transform t, Func<CanvasGroup, bool> test)
    {
        for (var p = t; p != null; p = p.Parent)
            foreach (var g in p.SceneObject.GetComponents<CanvasGroup>())
                if (g.Enabled && !test(g)) return false;
        return true;
    }
}
