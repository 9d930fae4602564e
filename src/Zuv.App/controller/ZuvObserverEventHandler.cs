using Zuv.Engine.Ar;

namespace App.Main;

/// <summary>Turns the image target's tracking status changes into found, lost and extended-tracking
/// events of the controller. Content visibility is left to the states: after its start the
/// platform's own found and lost handling never runs again.</summary>
public class ZuvObserverEventHandler : DefaultObserverEventHandler
{
    protected override void OnStart()
    {
        base.OnStart();
        OnTrackingLost();
    }

    protected override void HandleTargetStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (previousStatus == newStatus) return;
        var controller = Controller.Instance;
        if (controller is null) return;
        var targetName = TargetName;
        switch (newStatus)
        {
            case TrackingStatus.NoPose:
                controller.OnTargetLost(targetName);
                break;
            case TrackingStatus.Tracked:
                controller.OnTargetFound(targetName);
                break;
            case TrackingStatus.Limited when previousStatus != TrackingStatus.ExtendedTracked:
            case TrackingStatus.ExtendedTracked when previousStatus != TrackingStatus.Limited:
                controller.OnExtendedTraking(targetName);
                break;
        }
    }
}
