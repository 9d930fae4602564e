using App.Main;
using Hox;
using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using O = App.Main.DeviceOrientation;

namespace Zuv.App.Tests.Services;

public class OrientationHandlerTests : IDisposable
{
    public void Dispose() => Accelerometer.Reset();

    [Theory]
    [InlineData(O.Unknown, 0f, -1f, O.Portrait)]          // created upright
    [InlineData(O.Unknown, 0f, 0f, O.LandscapeRight)]     // created lying flat
    [InlineData(O.Portrait, 0.5f, 0f, O.Portrait)]
    [InlineData(O.Portrait, 0.61f, 0f, O.LandscapeLeft)]
    [InlineData(O.Portrait, 0.6f, 0f, O.Portrait)]        // exactly at the threshold does not pass
    [InlineData(O.Portrait, -0.61f, 0.9f, O.LandscapeRight)]
    [InlineData(O.LandscapeLeft, 0.45f, -0.9f, O.LandscapeLeft)]
    [InlineData(O.LandscapeLeft, 0.35f, -0.9f, O.Portrait)]
    [InlineData(O.LandscapeLeft, -0.7f, 0f, O.LandscapeRight)]
    [InlineData(O.LandscapeRight, -0.45f, 0.9f, O.LandscapeRight)]
    [InlineData(O.LandscapeRight, -0.35f, 0.9f, O.PortraitUpsideDown)]
    [InlineData(O.PortraitUpsideDown, 0f, -0.6f, O.PortraitUpsideDown)]
    [InlineData(O.PortraitUpsideDown, 0f, -0.61f, O.Portrait)]
    public void The_rule_has_hysteresis_near_the_diagonals(O previous, float x, float y, O expected)
    {
        Assert.Equal(expected, OrientationHandler.Derive(x, y, previous));
    }

    [Fact]
    public void The_event_fires_before_the_stored_value_changes_and_once_per_change()
    {
        using var host = new HeadlessHost();
        var handler = new SceneObject("o").AddComponent<OrientationHandler>();
        var seen = new List<(O arg, O current)>();
        handler.OrientationChanged += o => seen.Add((o, handler.CurrentOrientation));
        host.Step(3);
        Accelerometer.Turn(1);
        host.Step(3);
        Assert.Equal(new[] { (O.Portrait, O.Unknown), (O.LandscapeLeft, O.Portrait) }, seen);
        Assert.Equal(O.LandscapeLeft, handler.CurrentOrientation);
    }

    [Fact]
    public void A_throwing_subscriber_does_not_refire_the_event_every_frame()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        host.ExpectError("subscriber failed"); // the throwing subscriber is the case
        var handler = new SceneObject("o").AddComponent<OrientationHandler>();
        int calls = 0;
        handler.OrientationChanged += _ => throw new InvalidOperationException("subscriber failed");
        handler.OrientationChanged += _ => calls++;
        host.Step(5);
        Assert.Equal(1, calls);
        Assert.Equal(O.Portrait, handler.CurrentOrientation);
        Assert.Single(log.Errors);
    }
}
