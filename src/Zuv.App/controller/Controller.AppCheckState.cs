/*
 * Runs the start-up checks as a chain in which each step calls the next itself: language,
 * configuration, maintenance, version, caution notice, setting, then the change to InitState. No
 * loop drives them, so a branch that calls no further step is where start-up stops, usually at a
 * dialog. The caution notice breaks the chain in two: ShowCautionPanel returns once the panel is
 * up, and the click on its button resumes from the configuration kept in a field.
 */
using Zuv.Engine.Device;
using Zuv.Engine.Frames;
using Zuv.Engine.Graphics;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

public partial class Controller
{
    /// <summary>
    /// The first state: selects the language, reads the remote app configuration and runs its checks
    /// in order (maintenance, a newer version, the caution notice, the settings entry), then hands
    /// over to the init state. A check that fails ends in a dialog whose single button quits or
    /// opens the store.
    /// </summary>
    public class AppCheckState : State
    {
        /// <summary>
        /// Kept for CloseCautionPanel, which is reached from a click and gets no configuration
        /// passed in.
        /// </summary>
        ConfigMetaData _Config;
        /// <summary>
        /// Both flags only go from false to true: this one when the panel is up, the other at the
        /// first accepted close.
        /// </summary>
        bool _CautionShown;
        bool _CautionClosed;

        /// <summary>
        /// Read anew at each check, and null when no locale is set.
        /// </summary>
        static string Lang => AppConfig.MyLocale?.Code;

        public override void OnEnter(object param)
        {
            Log.Info("[AppCheckState] OnEnter");
            Flow.Run(InitializeLanguage, "[AppCheckState] InitializeLanguage");
        }

        public override void OnLeave()
        {
            // CloseCautionPanel does not hide the panel itself; it disappears here, when the state
            // is left.
            owner.UI?.Caution?.SceneObject.SetActive(false);
        }

        public override void OnClickWidget(SceneObject widget)
        {
            // The button is recognised by its object name, so renaming it in the scene would leave
            // the notice with no way on.
            if (widget?.Name == "btn_CautionOK") CloseCautionPanel();
        }

        async Task InitializeLanguage()
        {
            await Localizer.Initialization;
            var locale = Localizer.LocaleFromSystemLanguage();
            // The remaining start-up hangs on this callback: LoadConfig is started from nowhere
            // else.
            await owner.SetLanguage(locale, () => Flow.Run(LoadConfig, "[AppCheckState] LoadConfig"));
        }

        async Task LoadConfig()
        {
            if (!Util.IsOnline())
            {
                Dialogs.SetLabels("OK", "キャンセル", "閉じる");
                Dialogs.ShowNotice(Text("TITLE_NETWORK_ERROR"), Text("MSG_E_NO_NETWORK"), _ => Shell.Quit());
                return;
            }

            ConfigMetaData config;
            try
            {
                config = await owner.WebStorage.GetPublicJson<ConfigMetaData>(Util.AddTimestampParam(AppConfig.APP_CONFIG_URL));
            }
            catch (Exception e)
            {
                // A body that is not a configuration, or an unusable address: as good as none.
                Log.Warning("[AppCheckState] the app configuration cannot be read: " + e.GetType().Name);
                config = null;
            }
            // Covers both a null answer and a failed read. Unlike a missing version or caution
            // entry, which is passed over, a missing configuration ends start-up, since
            // maintenance could not be ruled out.
            if (config is null)
            {
                Dialogs.SetLabels("OK", "キャンセル", "閉じる");
                Dialogs.ShowNotice(null, Text("MSG_E_NO_NETWORK"), _ => Shell.Quit());
                return;
            }
            _Config = config;
            CheckMaintenance(config);
        }

        void CheckMaintenance(ConfigMetaData config)
        {
            var maintenance = config.GetMaintenance(Lang);
            // No maintenance entry counts as no maintenance. This check comes before the version,
            // so during maintenance no update is offered.
            if (maintenance is null || !maintenance.isMaintenance)
            {
                CheckVersion(config);
                return;
            }
            Dialogs.SetLabels("OK", "キャンセル", "OK");
            Dialogs.ShowNotice(null, maintenance.message ?? "", _ => Shell.Quit());
        }

        void CheckVersion(ConfigMetaData config)
        {
            var version = config.GetVersion(Lang);
            if (version?.latestVersion is null)
            {
                Log.Warning("[AppCheckState] the configuration names no latest version for this OS and language");
                CheckCaution(config);
                return;
            }

            int newer;
            // A missing version was let through above, but an unreadable one stops the chain: no
            // further check is called from here. Other exception types are not caught.
            try { newer = Util.CompareVersion(version.latestVersion, Platform.AppVersion); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log.Error("[AppCheckState] a version is not dotted integers: latest=\"" + version.latestVersion + "\", app=\"" + Platform.AppVersion + "\"");
                ShowStartupFailure();
                return;
            }

            // The latest version is the first argument, and 1 is the only result that leads to the
            // update dialog; any other goes on to the caution notice.
            if (newer != 1)
            {
                CheckCaution(config);
                return;
            }
            OfferUpdate(config, version);
        }

        /// <summary>The update dialog; a store page that no browser takes is said, and the dialog comes again.</summary>
        void OfferUpdate(ConfigMetaData config, Version version)
        {
            // Reopens the dialog with the same configuration and version, without fetching
            // anything again.
            void Again() => OfferUpdate(config, version);
            // A forced update has no branch to CheckCaution, so the installed version cannot get
            // past this dialog.
            if (version.forceUpdate)
            {
                Dialogs.SetLabels("OK", "キャンセル", "ストアを開く");
                Dialogs.ShowNotice(null, version.message ?? "", _ => OutsidePage.Open(version.storeUrl, Again));
                return;
            }
            Dialogs.SetLabels(Text("OPEN_STORE"), Text("LATER"), "OK");
            Dialogs.ShowChoice(version.message ?? "", openStore =>
            {
                // Choosing the store does not continue start-up either; only the other answer
                // does.
                if (openStore) OutsidePage.Open(version.storeUrl, Again);
                else CheckCaution(config);
            });
        }

        void CheckCaution(ConfigMetaData config)
        {
            // CloseCautionPanel writes the 1 when the toggle is on; any other value shows the
            // notice.
            if (Preferences.GetInt(AppConfig.PREF_CAUTION_DONT_SHOW) == 1)
            {
                LoadSetting(config);
                return;
            }
            Flow.Run(() => ShowCautionPanel(config), "[AppCheckState] ShowCautionPanel");
        }

        async Task ShowCautionPanel(ConfigMetaData config)
        {
            var caution = config.GetCaution(Lang);
            if (string.IsNullOrEmpty(caution?.imageUrl))
            {
                Log.Warning("[AppCheckState] the configuration names no caution picture for this OS and language");
                LoadSetting(config);
                return;
            }

            byte[] bytes;
            try { bytes = await owner.WebStorage.GetPublicBinary(caution.imageUrl); }
            catch (Exception e)
            {
                Log.Warning("[AppCheckState] the caution picture cannot be fetched: " + e.GetType().Name);
                bytes = null;
            }
            // A notice that cannot be shown does not stop start-up.
            Texture texture = null;
            // The text logged when bytes is null: the || then skips TryDecode, which would
            // otherwise set both texture and error.
            string error = "no picture";
            if (bytes is null || !Texture.TryDecode(bytes, out texture, out error, "Caution"))
            {
                Log.Warning("[AppCheckState] the caution picture cannot be shown: " + error);
                LoadSetting(config);
                return;
            }

            // From here the chain waits for the user, as nothing below calls the next step.
            var panel = owner.UI.Caution.SceneObject;
            panel.SetActive(true);
            _CautionShown = true;
            // If the child or its RawImage is missing, the notice stays up without its picture and
            // can still be closed.
            var image = Child(panel, "Panel")?.GetComponent<RawImage>();
            if (image is not null) image.Texture = texture;
        }

        void CloseCautionPanel()
        {
            // One close per notice: a second tap while the hand-over waits starts nothing more.
            if (!_CautionShown || _CautionClosed) return;
            // Set before LoadSetting, because the state changes only after an await and further
            // clicks can arrive until then.
            _CautionClosed = true;
            var toggle = Child(owner.UI.Caution.SceneObject, "Toggle")?.GetComponent<Toggle>();
            // With the toggle off or not found nothing is stored, so the notice comes again at the
            // next start.
            if (toggle is { IsOn: true })
            {
                Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
                Preferences.Save();
            }
            LoadSetting(_Config);
        }

        void LoadSetting(ConfigMetaData config)
        {
            // Stored on the owner before the state change, so it is in place when InitState is
            // entered.
            owner.Setting = config.GetSetting(Lang);
            Flow.Run(WaitLocalizeInitialize, "[AppCheckState] WaitLocalizeInitialize");
        }

        async Task WaitLocalizeInitialize()
        {
            await Localizer.Initialization;
            owner.ChangeState<InitState>(null);
        }

        /// <summary>
        /// Looks at direct children only and returns null when none has the name, which is why
        /// callers use ?. on the result.
        /// </summary>
        static SceneObject Child(SceneObject parent, string name)
            => parent.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.Name == name);
    }
}
