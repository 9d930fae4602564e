using System.Numerics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Ar;

/// <summary>
/// The scene's image target: content hangs under it while the picture is tracked. It follows the
/// targets it observes; their status comes from the camera world and is reported as changes,
/// only while the main tracking behaviour is enabled.
/// </summary>
public class ImageTarget : Component
{
    readonly Dictionary<string, TrackingStatus> _statuses = new();

    /// <summary>The observed target's size in scene units.</summary>
    public Vector2 SizeUnit { get; set; } = Vector2.One;

    /// <summary>Raised with the target name, its previous and its new status.</summary>
    public event Action<string, TrackingStatus, TrackingStatus>? TargetStatusChanged;

    public IReadOnlyCollection<string> Observed => _statuses.Keys;

    public TrackingStatus StatusOf(string targetName) => _statuses.TryGetValue(targetName, out var s) ? s : TrackingStatus.NoPose;

    /// <summary>Follows a recognised target from now on.</summary>
    public void Observe(string targetName, Vector2 sizeUnit)
    {
        if (!_statuses.ContainsKey(targetName)) _statuses[targetName] = TrackingStatus.NoPose;
        SizeUnit = sizeUnit;
    }

    /// <summary>Follows the target of a search result, with the size the service reports for it.</summary>
    public void Observe(CloudRecoSearchResult result) => Observe(result.TargetName, result.TargetSize);

    public void ClearObservers() => _statuses.Clear();

    /// <summary>The camera world's view of an observed target; a change is reported while tracking runs.</summary>
    public void ReportStatus(string targetName, TrackingStatus status)
    {
        if (!_statuses.TryGetValue(targetName, out var previous) || previous == status) return;
        var tracking = TrackingBehaviour.Of(World);
        if (tracking is null || !tracking.IsActiveAndEnabled) return; // frozen while the rear camera is off
        _statuses[targetName] = status;
        TargetStatusChanged?.Invoke(targetName, previous, status);
    }
}
