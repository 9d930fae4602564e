using Zuv.Engine.Device;
using Zuv.Engine.Json;
using Zuv.Engine.Logging;

namespace App.Main;

/// <summary>A target's metadata document: what to cache, when and where the content may show,
/// its canvas with overlays, and the Wi-Fi conditions that pick a group of content.</summary>
public class ZuvMetaData : ZuvMetaBase
{
    public string remoteMeta;
    public string minAvailableVersion;
    public string maxAvailableVersion;
    public string availableDateFrom;
    public string availableDateTo;
    public string pxTargetWidth;
    public string pxTargetHeight;
    public string cacheLifetime;
    public string enableCamera;
    public string gaTargetName;
    public string twMessage;
    public string mlMessage;
    public ZuvCache[] caches;
    public ZuvCanvas canvas;
    public VuforiaInfo vuforiaInfo;

    /// <summary>The active Wi-Fi group, set by <see cref="SetActiveCache"/>.</summary>
    [JsonSkip] public string activeGroupId;
    /// <summary>The entries to download, set by <see cref="SetActiveCache"/>; part of this tree, not a copy.</summary>
    [JsonSkip] public ZuvCache[] activeCaches;

    public float PxTargetWidth => ToFloat(pxTargetWidth, 0f);
    public float PxTargetHeight => ToFloat(pxTargetHeight, 0f);

    /// <summary>Picks the Wi-Fi group and the entries to download for the given network identity.</summary>
    public void SetActiveCache(string myESSID, string myBSSID)
    {
        var conditions = canvas?.wifiConditions;
        if (conditions is null)
        {
            activeGroupId = "";
            activeCaches = caches;
            Log.Info("[WiFi] No condition. -> default");
            return;
        }

        // Off the local network only wildcard entries can match.
        bool onLan = Platform.Reachability() == NetworkReachability.ReachableViaLocalAreaNetwork;
        var essid = onLan ? (myESSID ?? "").Replace("\"", "") : "";
        var bssid = onLan ? (myBSSID ?? "").Replace("\"", "") : "";

        foreach (var condition in conditions)
        {
            if (condition is null) continue;
            if (!condition.IsMatch(essid, bssid))
            {
                Log.Info("--> [WiFi] condition (groupId=" + condition.groupId + ") is not match.");
                continue;
            }
            activeGroupId = condition.groupId;
            var entry = caches?.FirstOrDefault(c => c is not null && c.groupId == activeGroupId);
            if (entry is not null)
            {
                Log.Info("--> [WiFi] Match: activeGroupId=" + activeGroupId);
                activeCaches = entry.caches;
                return;
            }
        }
        Log.Info("[WiFi] No Match: activeGroupId=" + activeGroupId);
    }
}
