using System.Globalization;
using System.Text;
using Zuv.Engine.Device;
using Zuv.Engine.Frames;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;

namespace App.Main;

public partial class Controller
{
    // Counts the download states entered, so a flow can tell whether a later one has begun.
    int _DownloadFlows;

    /// <summary>
    /// Between recognition and playback: fetches the target's document, checks its version and date
    /// window, selects the Wi-Fi group, renews the cache folder when a stamp is missing or differs,
    /// builds the content and plays it. A flow whose state has been left goes on only to show a
    /// coded error; it builds nothing and stays away from the folder, content and state of later flows.
    /// </summary>
    public class DownloadState : State
    {
        const string ProgressFormat = "Loading...\n{0}%";

        /// <summary>The content's files or folder could not be written (a full disk, a folder gone or in the way).</summary>
        internal const string StoreErrorCode = "M121";
        /// <summary>The content refused to be built from the document and its files.</summary>
        internal const string BuildErrorCode = "M122";

        MyProgress progress = new();

        int _Flow;
        bool _Left;

        public override void OnEnter(object param)
        {
            Log.Info("[DownloadState] OnEnter");
            _Flow = ++owner._DownloadFlows;
            Flow.Run(() => OnEnterAsync(param), "[DownloadState] OnEnterAsync");
        }

        public override void OnLeave()
        {
            _Left = true;
            owner.UI?.ZuvMainPanel?.Loading?.SetActive(false);
        }

        public override void OnUpdate()
        {
            if (!progress.enable) return;
            var label = owner.UI?.ZuvMainPanel?.LblProgress;
            if (label != null) label.Text = ProgressText(progress.Current);
        }

        /// <summary>The progress label for a mean progress: the percentage cut to a whole number.</summary>
        internal static string ProgressText(float current)
            => string.Format(CultureInfo.InvariantCulture, ProgressFormat, (int)(current * 100f));

        public override void OnClickWidget(Zuv.Engine.Scene.SceneObject widget)
        {
            if (widget?.Name == "btn_Close") OnClickClose();
        }

        async Task OnEnterAsync(object param)
        {
            // 1. The loading screen; the progress label keeps its text.
            var panel = owner.UI?.ZuvMainPanel;
            if (panel != null)
            {
                panel.ScanFinder?.SetActive(false);
                if (panel.MenuPanelCanvas != null)
                {
                    panel.MenuPanelCanvas.Alpha = 0;
                    panel.MenuPanelCanvas.BlocksRaycasts = false;
                }
                panel.BtnMenu?.SetActive(false);
                panel.BtnClose?.SetActive(true);
                panel.BtnCamera?.SetActive(false);
                panel.Loading?.SetActive(true);
            }

            // 2.
            if (param is not TargetMetaData target)
            {
                Error("M101");
                return;
            }

            // 3.
            Log.Info("remoteMeta=" + AppConfig.UrlForLog(target.remoteMeta));
            ZuvMetaData zuvMeta;
            try { zuvMeta = await owner.WebStorage.GetPublicJson<ZuvMetaData>(target.remoteMeta); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A document that cannot be read is no record.
                Log.Warning("[DownloadState] the document cannot be read: " + e.Message);
                zuvMeta = null;
            }
            if (zuvMeta is null)
            {
                Error("M102");
                return;
            }
            if (MissingField(zuvMeta) is { } missing)
            {
                Log.Warning("[DownloadState] the document has no " + missing + ": it is not playable content");
                Error("M102");
                return;
            }

            // 4.
            zuvMeta.vuforiaInfo.targetId = target.targetId;
            zuvMeta.vuforiaInfo.targetName = target.targetName;
            zuvMeta.vuforiaInfo.targetSizeUnit = owner.ImageTarget != null ? owner.ImageTarget.SizeUnit : default;
            EventLog.SendEvent(zuvMeta.gaTargetName, "Target Found", zuvMeta.vuforiaInfo.targetId, null);

            // 5. Version window. A window that cannot be read cannot be used: no record.
            var appVersion = Platform.AppVersion;
            int? older = string.IsNullOrEmpty(zuvMeta.minAvailableVersion) ? 0 : Compare(appVersion, zuvMeta.minAvailableVersion, "minAvailableVersion");
            int? newer = string.IsNullOrEmpty(zuvMeta.maxAvailableVersion) ? 0 : Compare(zuvMeta.maxAvailableVersion, appVersion, "maxAvailableVersion");
            if (older is null || newer is null)
            {
                Error("M102");
                return;
            }
            if (older == -1)
            {
                Error("M111");
                return;
            }
            if (newer == -1)
            {
                Error("M112");
                return;
            }

            // 6. Date window, compared as texts.
            var now = Platform.LocalNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            if (!string.IsNullOrEmpty(zuvMeta.availableDateFrom) && string.CompareOrdinal(now, zuvMeta.availableDateFrom) < 0)
            {
                Error("M113");
                return;
            }
            if (!string.IsNullOrEmpty(zuvMeta.availableDateTo) && string.CompareOrdinal(zuvMeta.availableDateTo, now) < 0)
            {
                Error("M114");
                return;
            }

            // A left flow has nothing more to report: the camera, the folder and the content are a later flow's.
            if (_Left) return;

            // 7.
            owner.ChangeCameraDirection(JexCameraDirection.Out);

            // 8.
            var essid = WiFiInfo.GetEssID();
            var bssid = WiFiInfo.GetBssID();
            zuvMeta.SetActiveCache(essid, bssid);
            Log.Info("WiFi info : SSID=" + essid + ", BSSID=" + bssid + ", groupId=" + zuvMeta.activeGroupId);

            // 9. Of several groups with the active id the last one wins.
            if (!string.IsNullOrEmpty(zuvMeta.activeGroupId))
            {
                var active = (zuvMeta.canvas.group ?? []).Where(g => g is not null && g.groupId == zuvMeta.activeGroupId).ToList();
                if (active.Any(g => g.overlays is null))
                {
                    Log.Warning("[DownloadState] the document's group " + Printable(zuvMeta.activeGroupId) + " has no overlays: it is not playable content");
                    Error("M102");
                    return;
                }
                foreach (var group in active)
                {
                    zuvMeta.canvas.overlays = group.overlays;
                    foreach (var overlay in group.overlays)
                        if (overlay is not null) overlay.GroupId = zuvMeta.activeGroupId;
                }
            }

            // 10.
            if (SaveDirOf(zuvMeta) is null)
            {
                // Refused for safety (the id would make a path); such a document cannot be used: no record.
                Log.Warning("[DownloadState] the target's cache folder cannot be named: nothing is downloaded or built");
                Error("M102");
                return;
            }
            try
            {
                if (NeedDownload(zuvMeta))
                {
                    Log.Info("[DownloadState] コンテンツをダウンロードします。");
                    await DownloadAsync(SaveDirOf(zuvMeta), zuvMeta);
                }
                else Log.Info("[DownloadState] ダウンロードをスキップします。");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed(StoreErrorCode, "the content cannot be stored: " + e.Message);
                return;
            }

            // 11.
            if (_Left) return;
            try { await owner.ZuvContent.Construct(zuvMeta); }
            catch (OperationCanceledException) when (_Left) { return; }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Failed(BuildErrorCode, "the content cannot be built: " + e.Message);
                return;
            }
            await Frames.Next();
            if (owner.CurrentState == this) owner.ChangeState<PlayState>(null);
        }

        /// <summary>The version comparison of a bound of the document's window, or null (with a warning)
        /// when a version is not dotted integers.</summary>
        static int? Compare(string versionA, string versionB, string bound)
        {
            try { return Util.CompareVersion(versionA, versionB); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log.Warning("[DownloadState] the document's " + bound + " or the app version cannot be read as a version (\""
                    + Printable(versionA) + "\" against \"" + Printable(versionB) + "\"): it is not playable content");
                return null;
            }
        }

        /// <summary>The first required part of the document that is missing, or null.</summary>
        static string MissingField(ZuvMetaData meta)
        {
            if (meta.canvas is null) return "canvas";
            if (meta.vuforiaInfo is null) return "vuforiaInfo";
            if (meta.canvas.overlays is null) return "canvas.overlays";
            return null;
        }

        /// <summary>root / targetId, or root / targetId / activeGroupId with a group active; null (with a
        /// warning) when an id is no single safe path component.</summary>
        static string SaveDirOf(ZuvMetaData zuvMeta)
        {
            var targetId = zuvMeta.vuforiaInfo.targetId;
            bool ok = string.IsNullOrEmpty(zuvMeta.activeGroupId)
                ? FileHelper.TryGetCachePath(out var dir, targetId)
                : FileHelper.TryGetCachePath(out dir, targetId, zuvMeta.activeGroupId);
            return ok ? dir : null;
        }

        /// <summary>Whether a stamp of the active entries is missing or differs; the first decides.</summary>
        public bool NeedDownload(ZuvMetaData zuvMeta)
        {
            if (zuvMeta.activeCaches is null) return false;
            var folder = SaveDirOf(zuvMeta);
            if (folder is null) return false;
            foreach (var cache in zuvMeta.activeCaches)
            {
                if (!IsStorable(cache)) continue;
                var stampPath = Path.Combine(folder, StampName(cache.name));
                if (!File.Exists(stampPath))
                {
                    Log.Info("stampPath=" + stampPath);
                    return true;
                }
                // The bytes as they are: a reader that drops a byte-order mark would call such a stamp current.
                var bytes = File.ReadAllBytes(stampPath);
                var stamp = Encoding.UTF8.GetString(bytes);
                Log.Info("stampPath=" + stampPath + ", stamp=" + stamp + ", cache.timestamp=" + cache.timestamp);
                if (cache.timestamp is null || !bytes.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(cache.timestamp))) return true;
            }
            return false;
        }

        /// <summary>Renews the folder and fetches every active file at once; fails as soon as one
        /// download fails in a way other than a failed request.</summary>
        public async Task DownloadAsync(string saveDir, ZuvMetaData zuvMeta)
        {
            if (Directory.Exists(saveDir)) Directory.Delete(saveDir, recursive: true);
            await Frames.Next();
            if (_Left) return;
            Directory.CreateDirectory(saveDir);
            await Frames.Next();
            if (_Left) return;

            var tasks = new List<Task<bool>>();
            foreach (var cache in zuvMeta.activeCaches ?? [])
            {
                if (!IsStorable(cache)) continue;
                var item = progress.NewItem();
                tasks.Add(Done(DownloadAndSave(saveDir, cache, item)));
            }
            progress.enable = true;
            await Join.AllFailFast(tasks);

            static async Task<bool> Done(Task task)
            {
                await task;
                return true;
            }
        }

        /// <summary>Fetches one entry into a temporary file beside it, then renames it into place and
        /// writes its stamp the same way: a stamp never vouches for a file that is not whole.</summary>
        public async Task DownloadAndSave(string saveDir, ZuvCache cache, MyProgress.Item item)
        {
            var url = cache.DownloadUrl;
            Log.Info("DownloadAndSave -> " + AppConfig.UrlForLog(url));
            var temp = TempPath(saveDir);
            if (!await owner.WebStorage.GetPublicFile(url, item, temp)) return;
            if (_Left)
            {
                // The folder may already be a later flow's.
                TryDelete(temp);
                return;
            }
            try
            {
                File.Move(temp, Path.Combine(saveDir, cache.name), overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
            WriteStamp(saveDir, Path.Combine(saveDir, StampName(cache.name)), cache.timestamp);
        }

        /// <summary>An entry whose name is a single safe file name with an extension; any other is
        /// skipped with a warning, so nothing outside the folder is written or deleted on its account.</summary>
        static bool IsStorable(ZuvCache cache)
        {
            if (cache is null) return false;
            var name = cache.name;
            if (!FileHelper.IsSafePathComponent(name))
            {
                Log.Warning("[DownloadState] cache entry skipped: its name \"" + Printable(name) + "\" is not a single safe file name");
                return false;
            }
            if (name.LastIndexOf('.') < 1 || !FileHelper.IsSafePathComponent(StampName(name)))
            {
                Log.Warning("[DownloadState] cache entry skipped: its name \"" + Printable(name) + "\" has no extension, so its stamp would be the file itself");
                return false;
            }
            return true;
        }

        static string StampName(string name)
        {
            int dot = name.LastIndexOf('.');
            return dot < 0 ? name : name[..dot];
        }

        static string TempPath(string folder) => Path.Combine(folder, ".dl-" + Guid.NewGuid().ToString("N") + ".part");

        static void WriteStamp(string folder, string stampPath, string timestamp)
        {
            var temp = TempPath(folder);
            try
            {
                File.WriteAllBytes(temp, Encoding.UTF8.GetBytes(timestamp ?? ""));
                File.Move(temp, stampPath, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }

        static void TryDelete(string path)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        static string Printable(string name)
        {
            if (name is null) return "(none)";
            var shown = name.Length > 64 ? name[..64] + "…" : name;
            return shown.Replace("\0", "\\0");
        }

        /// <summary>A failure of this flow's own store or build: its dialog, unless the state was left
        /// (the folder and the content may then be a later flow's, which has its own say).</summary>
        void Failed(string code, string why)
        {
            Log.Warning("[DownloadState] " + why);
            if (!_Left) Error(code);
        }

        void Error(string code)
        {
            var title = Localizer.GetString(AppConfig.StringTableName, "TITLE_ERROR");
            var message = Localizer.GetString(AppConfig.StringTableName, "MSG_E_CONTENT_DL_ERROR").Replace("ERR_CD", code);
            OnError(title, message);
        }

        /// <summary>The error dialog of a coded failure. Its button clears the record, tears the
        /// content down and enters a fresh scan state; for a flow whose state was left, it enters a
        /// fresh scan state only while the scan state is current, and leaves the record and the
        /// content alone once a later download state has begun.</summary>
        public void OnError(string title, string message)
        {
            Log.Warning("OnError: title=" + title + ", message=" + message);
            Dialogs.SetLabels("OK", "キャンセル", "閉じる");
            Dialogs.ShowNotice(title, message, _ =>
            {
                var controller = owner;
                if (controller is null) return;
                bool current = controller.CurrentState == this;
                if (!current && controller.CurrentState is not ScanState) return;
                if (current || controller._DownloadFlows == _Flow)
                {
                    controller.ZuvContent.ZuvMetaData = null;
                    controller.ZuvContent.Delete(useTargetCache: false);
                }
                controller.ChangeState<ScanState>(null);
            });
        }

        void OnClickClose()
        {
            owner.ZuvContent.Delete(useTargetCache: true);
            owner.ChangeState<ScanState>(null);
        }
    }
}
