using Zuv.Engine.Device;
using Zuv.Testing;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Road;

/// <summary>The card's robot on the composed app against the demo's real server: a newcomer taps whatever
/// part of it is in sight, its head as well as its body, and each makes it jump.</summary>
public sealed class DemoRobotTapTests
{
    [Theory]
    [InlineData("Body")]
    [InlineData("Head")]
    [InlineData("ArmL")]
    [InlineData("ArmR")]
    public void A_tap_on_any_part_of_the_robot_makes_it_jump(string part)
    {
        using var app = AppHarness.Start(p =>
        {
            p.PermissionPolicy = PermissionPolicy.Granted;
            p.PicturesFolderOverride = Path.Combine(p.DataFolder, "Pictures");
        });
        app.StepUntil(() => app.Controller.UI.Caution.SceneObject.ActiveSelf, 900, "the caution notice never showed");
        app.Tap("btn_CautionOK");
        app.StepUntilState<AppController.ScanState>(900);
        app.PointCameraAt(2);
        app.StepUntilState<AppController.PlayState>(1800);
        app.StepUntil(() => app.LogLines.Any(l => l.Contains("[Animation3DHelper] Play -> False: Wave", StringComparison.Ordinal)), 600, "the robot never ended its wave");
        app.Step(5);

        app.Tap(part);
        app.StepUntil(() => app.LogLines.Any(l => l.Contains("action = Robot Jump", StringComparison.Ordinal)), 120, $"a tap on the robot's {part} did not make it jump");
    }
}
