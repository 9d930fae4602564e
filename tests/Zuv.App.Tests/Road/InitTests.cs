/*
 * Follows start-up through the init state, where the AR engine starts, the recognition keys are
 * chosen and the torch is probed. Each test alters the road's configuration, engine or recognition
 * service, then starts it and steps until ScanState on success or InitState on failure. The
 * outcome is read from the current state, the splash, any dialog and the log, whose exact texts
 * are part of what is checked.
 */
using App.Main;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Road;

/// <summary>The init state and the recognition hookup: the AR engine, the key pair, the torch probe.</summary>
public class InitTests : IDisposable
{
    readonly AppRoad _road = new();

    public InitTests() => Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);

    public void Dispose() => _road.Dispose();

    [Fact]
    public void Success_shows_the_version_hides_the_splash_and_the_caution_and_enters_scanning()
    {
        _road.Start();
        _road.StepUntilState<AppController.ScanState>();

        Assert.Equal("ver: 1.2.0", _road.Main.LblVersion.Text);
        Assert.False(_road.UI.Splash.SceneObject.ActiveSelf);
        Assert.False(_road.UI.Caution.SceneObject.ActiveSelf);
        Assert.True(_road.Controller.EnableFlash);
        // Prefixes of log lines in the order they must appear; other lines may come between them.
        string[] order =
        [
            "[InitState] OnEnter False",
            "<color=cyan>[InitState] AR engine initialized</color>",
            "[Controller] OnInitialized",
            "<color=cyan>Cloud reco initialization Success! enableFlash=True</color>",
            "[ScanState] OnEnter",
        ];
        var at = order.Select(_road.IndexOf).ToArray();
        // IndexOf gives -1 for a missing line, and -1, 4, 7 would still count as ascending, so
        // presence is checked before order.
        Assert.All(at, i => Assert.True(i >= 0, string.Join("\n", _road.Lines)));
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.Empty(_road.Log.Errors);
        Assert.Null(Dialogs.Shown);
    }

    [Fact]
    public void An_AR_engine_failure_is_logged_with_its_name_and_leaves_the_splash_with_no_dialog()
    {
        // The result has to be set before the first frame, because the init state acts on it as
        // soon as the engine answers.
        ArEngine.Of(_road.Host.World).Result = (int)ArEngineResult.CameraUnavailable;
        _road.App.ExpectError("AR engine initialization failed: CameraUnavailable");
        _road.Start();
        _road.StepUntilState<AppController.InitState>();
        // The extra frames give a late dialog or state change time to appear, so the checks below
        // show that the app really stays where it is.
        _road.Host.Step(120);

        Assert.IsType<AppController.InitState>(_road.State);
        Assert.True(_road.UI.Splash.SceneObject.ActiveSelf);
        var error = Assert.Single(_road.Log.Errors);
        Assert.Contains("CameraUnavailable", error);
        Assert.Null(Dialogs.Shown);
        Assert.DoesNotContain(_road.Lines, l => l.StartsWith("[Controller] OnInitialized"));
    }

    [Fact]
    public void Keys_the_service_rejects_log_the_init_error_and_nothing_more()
    {
        // The settings still decipher to the usual pair. Only the service expects another secret,
        // so the failure comes from its answer and not from reading the keys.
        RecognitionService.Of(_road.Host.World).AcceptedSecretKey = "another-secret";
        _road.App.ExpectError("Cloud Reco init error BadCredentials");
        _road.Start();
        _road.StepUntilState<AppController.InitState>();
        _road.Host.Step(120);

        Assert.IsType<AppController.InitState>(_road.State);
        Assert.Equal(["[Controller] Cloud Reco init error BadCredentials"], _road.Log.Errors);
        // Unlike after an engine failure, the splash is already gone here: the engine came up, and
        // only the recognition service refused.
        Assert.False(_road.UI.Splash.SceneObject.ActiveSelf);
        Assert.Null(Dialogs.Shown);
    }

    [Theory]
    [InlineData("not base64 at all", "also not")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==", "AAAAAAAAAAAAAAAAAAAAAA==")] // Base64, but no ciphertext of this key
    public void Keys_that_do_not_decipher_end_in_the_start_up_failure_notice(string ork, string ors)
    {
        _road.First("settings")["ork"] = ork;
        _road.First("settings")["ors"] = ors;
        _road.App.ExpectError("the recognition keys of the settings cannot be deciphered");
        _road.Start();
        var dialog = _road.StepUntilDialog();

        Assert.IsType<AppController.InitState>(_road.State);
        Assert.Equal(_road.Text("TITLE_ERROR"), dialog.Title);
        Assert.Equal(_road.Text("MSG_E_START_FAILED"), dialog.Message);
        // Neither the enciphered text from the settings nor the access key may reach the log, even
        // when deciphering fails.
        Assert.DoesNotContain(_road.Lines, l => l.Contains(ork) || l.Contains(AppRoad.AccessKey));
        // Answers by the button's label, so the test also fixes the text on the button.
        _road.App.AnswerDialog("閉じる");
        Assert.True(Shell.QuitRequested);
    }

    [Theory]
    [InlineData("settings with both keys", true)]
    [InlineData("ork only", false)]
    [InlineData("ors only", false)]
    [InlineData("no settings", false)]
    public void The_pair_comes_whole_from_the_settings_or_whole_from_the_fallback(string row, bool fromSettings)
    {
        // The fallback pair differs from the enciphered one; the service takes whichever is expected.
        AppConfig.VF_ACCESS_KEY = "fallback-access";
        AppConfig.VF_SECRET_KEY = "fallback-secret";
        var service = RecognitionService.Of(_road.Host.World);
        // When the settings should win, the service keeps expecting the pair set by AppRoad, so
        // using the fallback would be rejected. Otherwise it accepts the fallback alone, and a
        // mixed pair fails in either case.
        if (!fromSettings) (service.AcceptedAccessKey, service.AcceptedSecretKey) = ("fallback-access", "fallback-secret");
        var setting = _road.First("settings");
        switch (row)
        {
            // The remaining key is text that cannot be deciphered. Trying it would log an error,
            // so the empty error list shows that a lone key is left alone. One row blanks its
            // partner and the next removes it, covering both forms of absence.
            case "ork only": setting["ors"] = ""; setting["ork"] = "not deciphered"; break;
            case "ors only": setting.Remove("ork"); setting["ors"] = "not deciphered"; break;
            case "no settings": _road.Config.Remove("settings"); break;
        }
        _road.Start();
        _road.StepUntilState<AppController.ScanState>();
        Assert.Empty(_road.Log.Errors);
        Assert.DoesNotContain(_road.Lines, l => l.Contains("fallback-") || l.Contains(AppRoad.AccessKey) || l.Contains(AppRoad.SecretKey));
    }

    [Fact]
    public void Without_a_torch_the_flag_is_false_and_the_torch_button_shows_the_disabled_sprite()
    {
        _road.Start();
        // Start only serves the configuration and runs no frame, so the torch is switched off
        // before the init state probes it.
        TrackingBehaviour.Of(_road.Host.World)!.CameraDevice.TorchSupported = false;
        _road.StepUntilState<AppController.ScanState>();

        Assert.False(_road.Controller.EnableFlash);
        Assert.Contains("<color=cyan>Cloud reco initialization Success! enableFlash=False</color>", _road.Lines);
        Assert.False(_road.Main.BtnFlash.Interactable);
        var sprite = _road.Main.BtnFlash.SceneObject.GetComponent<Zuv.Engine.Ui.Image>()!.Sprite;
        // Compares instances, not pixels, so it relies on LoadTexture returning the same texture
        // for the same name.
        Assert.Same(Resources.LoadTexture("Button_en/btn_flash_disable"), sprite!.Texture);
    }
}
