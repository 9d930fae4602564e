using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Ui;

/// <summary>The sprites a button shows in its states; a missing one shows the image's own sprite.</summary>
public readonly record struct SpriteState(Sprite? Highlighted = null, Sprite? Pressed = null, Sprite? Selected = null, Sprite? Disabled = null);

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A clickable UI element. A click (pointer down and up over it) raises <see cref="Clicked"/> while it is
/// interactable (its own flag and every canvas group above it). Its image shows the sprite of its state.
/// </summary>
public sealed class Button : Component
{
    Image? _target;

    public bool Interactable { get; set; } = true;
    public SpriteState SpriteState { get; set; }

    /// <summary>The image whose sprite follows the state; the image on the same object unless set.</summary>
    public Image? TargetGraphic { get => _target ?? GetComponent<Image>(); set => _target = value; }

    public event Action? Clicked;

    public bool IsInteractable => Interactable && CanvasGroup.InteractableAt(Transform);

    public SelectionState State { get; internal set; }

    internal void Click()
    {
        if (!IsInteractable) return;
        var handlers = Clicked;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList()) World.Guard(this, "Clicked", h);
    }

    internal void ShowState(SelectionState state)
    {
        State = IsInteractable ? state : SelectionState.Disabled;
        if (TargetGraphic is not { } image) return;
        var s = SpriteState;
        image.OverrideSprite = State switch
        {
            SelectionState.Highlighted => s.Highlighted,
            SelectionState.Pressed => s.Pressed,
            SelectionState.Selected => s.Selected,
            SelectionState.Disabled => s.Disabled,
            _ => null,
        };
    }

    protected override void OnDisabled()
    {
        if (TargetGraphic is { } image) image.OverrideSprite = null;
        State = SelectionState.Normal;
    }
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; its graphic (a check mark) is shown while on.</summary>
public sealed class Toggle : Component
{
    bool _isOn;

    public bool Interactable { get; set; } = true;
    public Graphic? Graphic { get; set; }

    public event Action<bool>? ValueChanged;

    public bool IsInteractable => Interactable && CanvasGroup.InteractableAt(Transform);

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowValue();
            if (ValueChanged is { } handlers)
                foreach (Action<bool> h in handlers.GetInvocationList()) World.Guard(this, "ValueChanged", () => h(value));
        }
    }

    internal void Click()
    {
        if (IsInteractable) IsOn = !IsOn;
    }

    internal void ShowValue()
    {
        if (Graphic is { IsDestroyed: false } g) g.Enabled = _isOn;
    }

    protected override void OnStart() => ShowValue();
}

/// <summary>Calls its handlers when its UI rectangle is clicked (pointer down and up over it).</summary>
public sealed class PointerClickTrigger : Component
{
    readonly List<Action> _handlers = new();

    public void AddPointerClick(Action handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemovePointerClick(Action handler) => _handlers.Remove(handler);

    public int HandlerCount => _handlers.Count;

    internal void Click()
    {
        foreach (var h in _handlers.ToArray()) World.Guard(this, "PointerClick", h);
    }
}
