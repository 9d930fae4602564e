using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>Shows the button's icon faded while the button cannot be pressed (the browser's back and forward).</summary>
public sealed class DimWhenDisabled : Component
{
    public Graphic? Icon;
    public float DisabledAlpha = 0.3f;

    protected override void OnLateFrame()
    {
        if (Icon is null || GetComponent<Button>() is not { } button) return;
        Icon.Color = Icon.Color.WithAlpha(button.IsInteractable ? 1 : DisabledAlpha);
    }
}
