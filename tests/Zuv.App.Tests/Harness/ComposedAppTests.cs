using App.Main;
using System.Net.Http;
using Zuv.Engine.Device;
using Zuv.Engine.Frames;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;
using Zuv.Testing;

namespace Zuv.App.Tests.Harness;

/// <summary>The whole app, composed as the program does with the embedded demo, on the headless host.</summary>
public sealed class ComposedAppTests
{
    [Fact]
    public void The_app_with_the_demo_starts_on_a_fresh_data_folder_and_steps_into_its_first_state()
    {
        using var app = AppHarness.Start();
        Assert.Empty(Directory.EnumerateFileSystemEntries(app.DataFolder));
        Assert.StartsWith(Path.GetTempPath(), app.DataFolder + "/");
        Assert.NotNull(app.FindActive("Splash"));

        app.StepUntilState<Controller.AppCheckState>(maxFrames: 5);
        Assert.Same(app.Controller, Controller.Instance);

        // The demo's server answers on the loopback address, at the configuration URL the app was given.
        var url = AppConfig.APP_CONFIG_URL;
        Assert.StartsWith("http://127.0.0.1:", url);
        Assert.Equal(app.Demo!.Server.ConfigUrl, url);
        using var http = new HttpClient();
        using var answer = http.Send(new HttpRequestMessage(HttpMethod.Get, url));
        var config = new StreamReader(answer.Content.ReadAsStream()).ReadToEnd();
        Assert.Contains(app.Demo.Server.BaseUrl, config);
        Assert.Contains(app.LogLines, l => l.StartsWith($"[Demo] content server at {app.Demo.Server.BaseUrl}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_error_the_app_logged_fails_the_test_when_the_harness_is_disposed_unless_the_test_named_it(bool named)
    {
        var app = AppHarness.Start();
        app.StepUntilState<Controller.AppCheckState>(maxFrames: 5);
        if (named) app.ExpectError("the handler broke");
        Flow.Run(() => throw new InvalidOperationException("the handler broke"), "a tap handler");
        app.Step();

        if (named) app.Dispose();
        else
        {
            var failure = Assert.Throws<UnexpectedErrorsException>(app.Dispose);
            Assert.Contains("a tap handler: System.InvalidOperationException: the handler broke", Assert.Single(failure.Lines));
        }
        // Failing or not, the app is torn down and its folder removed.
        Assert.False(Directory.Exists(app.DataFolder));
    }

    [Fact]
    public void Keys_taps_dialogs_and_permission_prompts_go_through_the_real_paths()
    {
        using var app = AppHarness.Start();
        app.Step();

        // Key 1 points the camera world at the first picture, as in the window.
        app.PointCameraAt(1);
        Assert.Equal("poster", app.CameraWorld.InView);
        app.PointCameraAt(0);
        Assert.Null(app.CameraWorld.InView);

        // A dialog is answered by tapping its button where it is drawn.
        bool? answer = null;
        Dialogs.ShowChoice("Go on?", yes => answer = yes);
        app.AnswerDialog("Cancel");
        Assert.False(answer);
        Dialogs.ShowNotice("Title", "Done", _ => answer = true);
        app.AnswerDialog(0);
        Assert.True(answer);
        Assert.Throws<InvalidOperationException>(() => app.AnswerDialog("OK"));

        // A permission prompt, answered in the window and remembered in this app's preferences.
        string? granted = null;
        Permissions.RequestUserPermission(Permissions.FineLocation, p => granted = p, null, null);
        app.StepUntil(() => app.ShownDialog is not null, 5, "no permission prompt");
        app.AnswerPermission(allow: true);
        app.StepUntil(() => granted is not null, 5, "the grant never arrived");
        Assert.True(Permissions.HasUserAuthorizedPermission(Permissions.FineLocation));

        // A tap on something beneath a dialog is refused: the dialog takes it.
        Dialogs.ShowNotice(null, "Blocking", null);
        app.Step();
        var error = Assert.Throws<InvalidOperationException>(() => app.Tap("Splash"));
        Assert.StartsWith("A tap on \"Splash\" would go to", error.Message);
    }
}
