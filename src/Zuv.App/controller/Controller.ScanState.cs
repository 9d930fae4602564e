using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Engine.Frames;
using Zuv.Engine.Json;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace App.Main;

public partial class Controller
{
    /// <summary>
    /// Looking for a target: recognition on, the scan screen shown, the Wi-Fi bridge behind the
    /// fine-location permission. Leaves for the download state on a new search result or when the
    /// target kept from the last content is tracked again. Serves the scan screen's menu.
    /// </summary>
    public class ScanState : State
    {
        bool _OnEnter = true;

        static string SpritePath(string name) => "Button_" + AppConfig.MyLocale?.Code + "/" + name;

        /// <summary>The record of the last content, kept so its target can be found again without a cloud query.</summary>
        ZuvMetaData KeptRecord => owner.ZuvContent?.ZuvMetaData is { vuforiaInfo: not null } kept ? kept : null;

        public override void OnEnter(object param)
        {
            // Focus changes stay ignored only while the entry runs, however it ends.
            try { Enter(); }
            finally { _OnEnter = false; }
        }

        void Enter()
        {
            Log.Info("[ScanState] OnEnter");
            owner.CloudBehaviour.Enabled = true;
            if (KeptRecord is null)
            {
                Log.Info("<color=magenta>[ScanState] ClearObservers</color>");
                owner.ImageTarget.ClearObservers();
            }

            var panel = owner.UI.ZuvMainPanel;
            panel.SceneObject.SetActive(true);
            panel.ScanFinder.SetActive(true);
            panel.MenuPanelCanvas.Alpha = 0;
            panel.MenuPanelCanvas.BlocksRaycasts = false;
            panel.BtnMenu.SetActive(true);
            panel.BtnClose.SetActive(false);
            panel.BtnCamera.SetActive(false);
            panel.Loading.SetActive(false);

            if (!owner.EnableFlash)
            {
                SetFlashSprite("btn_flash_disable");
                panel.BtnFlash.Interactable = false;
            }

            if (Permissions.HasUserAuthorizedPermission(Permissions.FineLocation))
            {
                StartWiFi();
                Flow.Run(OnEnterAsync, "[ScanState] OnEnterAsync");
            }
            else RequestPermission();
        }

        /// <summary>A target still tracked half a second after entry is loaded again (a content closed while in view).</summary>
        async Task OnEnterAsync()
        {
            owner.UI.ZuvMainPanel.BtnClose.SetActive(false);
            await Frames.Delay(500);
            // A later state runs its own flow; a late re-check must not start a second one.
            if (!ReferenceEquals(owner.CurrentState, this)) return;
            var tracked = owner.TrackedTargetName;
            if (!string.IsNullOrEmpty(tracked)) OnTargetFound(tracked);
        }

        void RequestPermission()
            => Permissions.RequestUserPermission(Permissions.FineLocation, PermissionGranted, PermissionDenied, PermissionDenied);

        public void PermissionGranted(string permissionName)
        {
            Log.Warning("# PermissionGranted: " + permissionName);
            StartWiFi();
            Flow.Run(OnEnterAsync, "[ScanState] OnEnterAsync");
        }

        public void PermissionDenied(string permissionName)
        {
            Log.Warning("# PermissionDenied: " + permissionName);
            Flow.Run(OnEnterAsync, "[ScanState] OnEnterAsync");
        }

        static void StartWiFi()
        {
            try { WiFiInfo.Initialize(); }
            catch (Exception e) { Log.Warning("[ScanState] the Wi-Fi bridge did not start: " + e.GetType().Name); }
        }

        public override void OnApplicationFocus(bool hasFocus)
        {
            if (!hasFocus || _OnEnter) return;
            if (Permissions.HasUserAuthorizedPermission(Permissions.FineLocation)) StartWiFi();
            else RequestPermission();
        }

        public override void OnCloudRecoStateChanged(bool scanning)
            => Log.Info("[ScanState] OnCloudRecoStateChanged: " + scanning);

        public override void OnCloudRecoNewSearchResult(CloudRecoSearchResult cloudRecoSearchResult)
        {
            var result = cloudRecoSearchResult;
            Log.Info("[ScanState] <color=cyan>OnCloudRecoNewSearchResult</color> TargetName=" + result.TargetName
                + ", UniqueTargetId=" + result.UniqueTargetId + ", MetaData=" + result.MetaData);
            owner.CloudBehaviour.Enabled = false;
            owner.ImageTarget.ClearObservers();
            owner.ImageTarget.Observe(result);

            TargetMetaData target = null;
            try { target = JsonReader.Read<TargetMetaData>(result.MetaData); }
            catch (Exception e) { Log.Warning("[ScanState] the target's metadata text cannot be read: " + e.GetType().Name); }

            EventLog.SendEvent(EventLog.GA_CMN_CATEGORY_ZUV, EventLog.GA_CMN_ACTION_NEW_TARGET, result.UniqueTargetId, null);

            if (string.IsNullOrEmpty(target?.remoteMeta))
            {
                // Nothing to download: forget the result and go on scanning.
                Log.Warning("[ScanState] the target \"" + result.TargetName + "\" names no metadata document; scanning goes on");
                owner.ImageTarget.ClearObservers();
                owner.CloudBehaviour.Enabled = true;
                return;
            }
            target.targetId = result.UniqueTargetId;
            target.targetName = result.TargetName;
            owner.ChangeState<DownloadState>(target);
        }

        public override void OnTargetFound(string targetName)
        {
            Log.Info("[ScanState] <color=cyan>OnTargetFound: " + targetName + "</color>");
            var kept = KeptRecord;
            if (kept is null || kept.vuforiaInfo.targetName != targetName)
            {
                Log.Warning("[想定外] ターゲット情報不一致@ScanState");
                return;
            }
            owner.CloudBehaviour.Enabled = false;
            owner.ChangeState<DownloadState>(new TargetMetaData
            {
                remoteMeta = kept.remoteMeta,
                targetId = kept.vuforiaInfo.targetId,
                targetName = targetName,
            });
        }

        public override void OnTargetLost(string targetName) => Log.Warning("[ScanState] OnTargetLost -> ignore.");

        public override void OnExtendedTraking(string targetName) => Log.Warning("[ScanState] OnExtendedTraking -> ignore.");

        public override void OnClickWidget(SceneObject widget)
        {
            Log.Info("OnClickWidget: " + widget?.Name);
            switch (widget?.Name)
            {
                case "btn_Menu": OnClickMenu(); break;
                case "btn_ChangeCamera": OnClickChangeCamera(); break;
                case "btn_Flash": OnClickFlash(); break;
                case "btn_Cache": ConfirmDeleteCache(); break;
                case "btn_HowTo": if (owner.Setting != null) OpenInBrowser(owner.Setting.howToUrl); break;
                case "btn_About": if (owner.Setting != null) OpenInBrowser(owner.Setting.aboutUrl); break;
            }
        }

        /// <summary>Fades the menu in or out over 0.2 s; it takes input only once a fade-in has ended.</summary>
        void OnClickMenu()
        {
            var group = owner.UI.ZuvMainPanel.MenuPanelCanvas;
            if (group.Alpha == 1f) Tween.Alpha(group, 0f, 0.2f).OnComplete(() => group.BlocksRaycasts = false);
            else Tween.Alpha(group, 1f, 0.2f).OnComplete(() => group.BlocksRaycasts = true);
        }

        void OnClickChangeCamera()
        {
            Log.Info("OnClickChangeCamera");
            owner.ChangeCameraDirection(JexCameraDirection.Reverse);
        }

        /// <summary>Switches the torch and shows the state it reports afterwards, also after a failure.</summary>
        void OnClickFlash()
        {
            var device = owner.DeviceManager;
            device.ChangeFlash(!device.IsFlashOn, _ => SetFlashSprite(device.IsFlashOn ? "btn_flash_on" : "btn_flash_off"));
        }

        void SetFlashSprite(string name)
        {
            var image = owner.UI.ZuvMainPanel.BtnFlash.SceneObject.GetComponent<Image>();
            var sprite = owner.LoadSprite(SpritePath(name));
            if (image != null) image.Sprite = sprite;
        }

        void ConfirmDeleteCache()
        {
            var cancel = Text("CANCEL");
            var close = Text("CLOSE");
            var confirm = Text("MSG_I_CONFIRM_DELETE_CACHE");
            var complete = Text("MSG_I_COMPLETE_DELETE_CACHE");
            Dialogs.SetLabels("OK", cancel, close);
            Dialogs.ShowChoice(confirm, delete =>
            {
                if (!delete) return;
                FileHelper.DeleteAllCache();
                Dialogs.ShowNotice(null, complete, null);
            });
        }

        /// <summary>Recognition is off exactly while the in-app browser shows the page.</summary>
        void OpenInBrowser(string url)
        {
            if (!Shell.TryWebUrl(url, out _))
            {
                Log.Warning("[ScanState] no page to open (only absolute http and https addresses are): " + url);
                return;
            }
            if (!Util.IsOnline()) return;
            owner.CloudBehaviour.Enabled = false;
            owner.UI.Browser.OpenWithUrl(url, () =>
            {
                // Recognition belongs to the scan state: a state reached meanwhile keeps it as it set it.
                if (ReferenceEquals(owner.CurrentState, this)) owner.CloudBehaviour.Enabled = true;
            });
        }
    }
}
