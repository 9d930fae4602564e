using Zuv.Engine.Graphics;
using Zuv.Engine.Physics;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Ar;

/// <summary>
/// The AR engine's default handler of an image target's status changes, to derive from. It sits on
/// the image target's object; its start step connects it to that target's status changes. By default
/// a found target (tracked, limited, extended tracked) switches the mesh views, colliders and
/// canvases below the image target on, and no pose switches them off; a subclass overrides
/// <see cref="HandleTargetStatusChanged"/> to do otherwise.
/// </summary>
public class DefaultObserverEventHandler : Component
{
    ImageTarget? _target;

    /// <summary>The image target watched: the one on this object, else the nearest above it.</summary>
    protected ImageTarget? ImageTarget => _target;

    /// <summary>The name of the observed target whose status changed last ("" before the first change).</summary>
    public string TargetName { get; private set; } = "";

    protected override void OnStart()
    {
        if (_target is not null) return;
        _target = SceneObject.GetComponentInParent<ImageTarget>();
        if (_target is not null) _target.TargetStatusChanged += OnStatusChanged;
    }

    protected override void OnDestroyed()
    {
        if (_target is not null) _target.TargetStatusChanged -= OnStatusChanged;
        _target = null;
    }

    void OnStatusChanged(string targetName, TrackingStatus previous, TrackingStatus status)
    {
        TargetName = targetName;
        HandleTargetStatusChanged(previous, status);
    }

    protected virtual void HandleTargetStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (newStatus == TrackingStatus.NoPose) OnTrackingLost();
        else if (previousStatus == TrackingStatus.NoPose) OnTrackingFound();
    }

    protected virtual void OnTrackingFound() => SetContentShown(true);

    /// <summary>Switches off the mesh views, colliders and canvases below the image target.</summary>
    protected virtual void OnTrackingLost() => SetContentShown(false);

    void SetContentShown(bool shown)
    {
        var root = (_target ?? SceneObject.GetComponentInParent<ImageTarget>())?.SceneObject ?? SceneObject;
        foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true).ToArray())
            if (c is MeshView or Collider or Canvas) c.Enabled = shown;
    }
}
