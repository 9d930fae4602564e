using Zuv.Engine.Scene;

namespace Zuv.Engine.Ui;

/// <summary>
/// Settings for every graphic below its object: the alpha multiplies theirs, and turning off
/// ray-cast blocking or interactability passes pointer events through or disables the buttons below.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set
        {
            if (_alpha == value) return;
            _alpha = value;
            if (SceneObject != null) World.Service<SceneIndex>().GroupsChanged();
        }
    }
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;

    /// <summary>The product of the alphas of every enabled group on the object and above it.</summary>
    public static float AlphaAt(Transform t)
    {
        float a = 1;
        for (var p = t; p != null; p = p.Parent)
        {
            var components = p.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { IsDestroyed: false, Enabled: true } g) a *= g._alpha;
        }
        return a;
    }

    public static bool BlocksRaycastsAt(Transform t) => All(t, g => g.BlocksRaycasts);
    public static bool InteractableAt(Transform t) => All(t, g => g.Interactable);

    static bool All(Transform t, Func<CanvasGroup, bool> test)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var components = p.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { IsDestroyed: false, Enabled: true } g && !test(g)) return false;
        }
        return true;
    }
}
