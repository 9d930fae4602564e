using App.Main;
using Zuv.Engine.Device;
using Zuv.Testing;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Demo;

/// <summary>The ticket's selfie button in the composed app: the front camera's picture lies under the content, not over it.</summary>
public sealed class FrontCameraSeamTests
{
    [Fact]
    public void With_the_front_camera_in_use_the_tickets_back_button_still_takes_the_tap_and_turns_back()
    {
        using var app = AppHarness.Start(p => p.PermissionPolicy = PermissionPolicy.Granted);
        app.StepUntil(() => app.Controller.UI.Caution.SceneObject.ActiveSelf, 900, "the caution notice never showed");
        app.Tap("btn_CautionOK");
        app.StepUntilState<AppController.ScanState>(900);
        app.PointCameraAt(3);
        app.StepUntilState<AppController.PlayState>(1800);
        var canvas = app.World.Find("JexCanvas");
        app.StepUntil(() => app.FindActive("3", canvas) is not null && app.FindActive("4", canvas) is not null, 600, "the selfie and back buttons never played");
        app.Step(30);

        app.Tap("3");
        app.StepUntil(() => app.Controller.GetCameraDirection() == JexCameraDirection.In, 300, "the front camera never came on");
        app.Step(30);

        app.Tap("4");
        app.StepUntil(() => app.Controller.GetCameraDirection() == JexCameraDirection.Out && !app.Controller.IsFrontCameraRequested, 300,
            "the back button's tap did not turn back to the rear camera");
        Assert.IsType<AppController.PlayState>(app.CurrentState);
    }
}
