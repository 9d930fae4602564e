using Zuv.Engine.Device;
using Zuv.Engine.Logging;

namespace App.Main;

/// <summary>
/// Bridge to the Wi-Fi plug-in that reads the connected network's name (ESSID) and access-point
/// address (BSSID). Each <see cref="Initialize"/> makes a new plug-in object; reading the identity
/// needs the fine-location permission, which the scan state checks before initialising.
/// </summary>
public static class WiFiInfo
{
    sealed class Plugin { public WiFiSupport Support; }

    // One plug-in object per world.
    static WiFiSupport _WiFiSupport
    {
        get => DevicePlatform.Current.State<Plugin>().Support;
        set => DevicePlatform.Current.State<Plugin>().Support = value;
    }

    public static void Initialize() => initialize();

    public static string GetEssID() => getEssID();

    public static string GetBssID() => getBssID();

    /// <summary>A plug-in that cannot be made or initialised is logged and the previous object
    /// kept, so the scan state goes on entering.</summary>
    static void initialize()
    {
        try
        {
            var activity = AppActivity.Current;
            var support = new WiFiSupport();
            support.initialize(activity);
            _WiFiSupport = support;
        }
        catch (Exception e)
        {
            Log.Warning("[WiFiInfo] WiFiSupport could not be initialized: " + e.GetType().Name + ": " + e.Message);
        }
    }

    static string getEssID() => Ask(static plugin => plugin.getSSID());

    static string getBssID() => Ask(static plugin => plugin.getBSSID());

    static string Ask(Func<WiFiSupport, string> question)
    {
        if (_WiFiSupport is null)
        {
            Log.Warning("WiFiSupport object is null.");
            return "";
        }
        return question(_WiFiSupport);
    }

    /// <summary>Back to the state before the first initialisation.</summary>
    internal static void Reset() => _WiFiSupport = null;
}
