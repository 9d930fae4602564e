/*
 * Feeds status reports to the image target and checks what the controller logs and which name it
 * keeps in TrackedTargetName. The constructor brings the app to ScanState, moves it to a state
 * that ignores the events and registers two targets, poster and card, before any report is made.
 * Tests then call ReportStatus and compare the log, which is cleared after each set-up so that
 * only the step under test is read.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Road;

/// <summary>The image target's status changes as the controller hears them, and the tracked name it keeps.</summary>
public class TrackingObserverTests : IDisposable
{
    readonly AppRoad _road = new();
    ImageTarget Target => _road.Controller.ImageTarget;

    /// <summary>
    /// The order matters: the scan state must be reached before the switch to Elsewhere, and both
    /// names must be observed before a status is reported for them. The log is cleared last to drop
    /// the lines of the set-up.
    /// </summary>
    public TrackingObserverTests()
    {
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        _road.Start();
        _road.StepUntilState<AppController.ScanState>();
        _road.Host.Step(40);
        // A state that ignores the events, so only the controller's lines show.
        _road.Controller.ChangeState<AppRoad.Elsewhere>(null);
        Target.Observe("poster", Vector2.One);
        Target.Observe("card", Vector2.One);
        _road.Log.Clear();
    }

    public void Dispose() => _road.Dispose();

    /// <summary>
    /// Only the found line carries the current state's name, here Elsewhere because of the
    /// constructor.
    /// </summary>
    const string Found = "<color=cyan>[Controller] OnTargetFound: poster State: Elsewhere</color>";
    const string Lost = "<color=cyan>[Controller] OnTargetLost: poster</color>";
    const string Extended = "<color=cyan>[Controller] OnExtendedTraking: poster</color>";

    /// <summary>
    /// Limited and ExtendedTracked form one group: entering it from NoPose or Tracked gives the
    /// extended event, moving within it gives none. Tracked always gives found and NoPose gives
    /// lost, whatever came before.
    /// </summary>
    [Theory]
    [InlineData(TrackingStatus.NoPose, TrackingStatus.Tracked, Found)]
    [InlineData(TrackingStatus.NoPose, TrackingStatus.Limited, Extended)]
    [InlineData(TrackingStatus.NoPose, TrackingStatus.ExtendedTracked, Extended)]
    [InlineData(TrackingStatus.Tracked, TrackingStatus.Limited, Extended)]
    [InlineData(TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, Extended)]
    [InlineData(TrackingStatus.Tracked, TrackingStatus.NoPose, Lost)]
    [InlineData(TrackingStatus.Limited, TrackingStatus.ExtendedTracked, null)]
    [InlineData(TrackingStatus.ExtendedTracked, TrackingStatus.Limited, null)]
    [InlineData(TrackingStatus.ExtendedTracked, TrackingStatus.Tracked, Found)]
    [InlineData(TrackingStatus.ExtendedTracked, TrackingStatus.NoPose, Lost)]
    [InlineData(TrackingStatus.Limited, TrackingStatus.NoPose, Lost)]
    public void A_status_change_becomes_one_controller_event_or_none(TrackingStatus previous, TrackingStatus next, string? expected)
    {
        // NoPose is where a newly observed target stands, so that row needs no report to prepare
        // it.
        if (previous != TrackingStatus.NoPose) Target.ReportStatus("poster", previous);
        _road.Log.Clear();
        Target.ReportStatus("poster", next);
        var events = _road.Lines.Where(l => l.StartsWith("<color=cyan>[Controller]")).ToArray();
        // The whole list is compared, so a second event for the same change fails as surely as a
        // wrong one.
        Assert.Equal(expected is null ? [] : [expected], events);
    }

    [Fact]
    public void The_tracked_name_is_cleared_only_by_a_loss_or_extended_tracking_of_that_same_name()
    {
        Target.ReportStatus("poster", TrackingStatus.Tracked);
        Assert.Equal("poster", _road.Controller.TrackedTargetName);
        // Card takes the name over from poster, and its loss then clears it. The result is null
        // although poster is still tracked: the controller does not fall back to an earlier
        // target.
        Target.ReportStatus("card", TrackingStatus.Tracked);
        Target.ReportStatus("card", TrackingStatus.NoPose);
        Assert.Null(_road.Controller.TrackedTargetName);

        // Poster is still Tracked from above, so it passes through Limited first to make the next
        // Tracked a real change. Card then takes the name, and the loss of poster must leave it
        // alone.
        Target.ReportStatus("poster", TrackingStatus.Limited);
        Target.ReportStatus("poster", TrackingStatus.Tracked);
        Target.ReportStatus("card", TrackingStatus.Tracked);
        Target.ReportStatus("poster", TrackingStatus.NoPose);
        Assert.Equal("card", _road.Controller.TrackedTargetName);
        Target.ReportStatus("card", TrackingStatus.ExtendedTracked);
        Assert.Null(_road.Controller.TrackedTargetName);
    }

    [Fact]
    public void The_found_line_names_the_state_current_at_the_report()
    {
        _road.Controller.ChangeState<AppController.InitState>(null);
        _road.Log.Clear();
        Target.ReportStatus("poster", TrackingStatus.Tracked);
        Assert.Contains("<color=cyan>[Controller] OnTargetFound: poster State: InitState</color>", _road.Lines);
    }

    /// <summary>
    /// The first toggle proves that switching Enabled does produce the line; without that, its
    /// absence after the destruction would show nothing.
    /// </summary>
    [Fact]
    public void The_recognition_callbacks_are_let_go_when_the_controller_is_destroyed()
    {
        _road.Cloud.Enabled = !_road.Cloud.Enabled;
        Assert.Contains(_road.Lines, l => l.StartsWith("[Controller] OnStateChanged scanning="));
        // Destroyed at once and not at the end of a frame, because the next toggle follows without
        // a step in between.
        Zuv.Engine.Scene.SceneObject.DestroyImmediate(_road.Controller.SceneObject);
        _road.Log.Clear();
        _road.Cloud.Enabled = !_road.Cloud.Enabled;
        Assert.DoesNotContain(_road.Lines, l => l.StartsWith("[Controller] OnStateChanged"));
    }
}
