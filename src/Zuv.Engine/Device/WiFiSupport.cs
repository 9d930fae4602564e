using System.Text;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Device;

/// <summary>
/// The Wi-Fi plug-in: reports the name (SSID) and access-point address (BSSID) of the connected
/// Wi-Fi network. The settings' identity wins when one is given; otherwise NetworkManager is asked
/// (nmcli, run with a fixed argument list, never through a shell); otherwise both are empty.
/// The method names are the plug-in's own interface.
/// </summary>
public sealed class WiFiSupport
{
    /// <summary>Network name to report instead of NetworkManager's (a setting); null or empty: not set.</summary>
    public static string? SsidOverride
    {
        get => DevicePlatform.Current.WiFiSsidOverride;
        set => DevicePlatform.Current.WiFiSsidOverride = value;
    }

    /// <summary>Access-point address to report instead of NetworkManager's (a setting); null or empty: not set.</summary>
    public static string? BssidOverride
    {
        get => DevicePlatform.Current.WiFiBssidOverride;
        set => DevicePlatform.Current.WiFiBssidOverride = value;
    }

    /// <summary>The NetworkManager client, looked up on PATH unless it names a path; null: never asked.</summary>
    public static string? NetworkManagerCommand
    {
        get => DevicePlatform.Current.NetworkManagerCommand;
        set => DevicePlatform.Current.NetworkManagerCommand = value;
    }

    static readonly TimeSpan QueryLimit = TimeSpan.FromSeconds(3);

    AppActivity? _activity;

    public void initialize(AppActivity activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        _activity = activity;
    }

    /// <summary>Empty until initialised.</summary>
    public string getSSID() => _activity is null ? "" : Connection().ssid;

    /// <summary>Empty until initialised.</summary>
    public string getBSSID() => _activity is null ? "" : Connection().bssid;

    static (string ssid, string bssid) Connection()
    {
        if (!string.IsNullOrEmpty(SsidOverride) || !string.IsNullOrEmpty(BssidOverride))
            return (SsidOverride ?? "", BssidOverride ?? "");
        var program = Locate(NetworkManagerCommand);
        if (program is null) return ("", "");
        return ParseActive(Query(program)) ?? ("", "");
    }

    static string? Locate(string? command) => Hosting.ChildProcess.FindOnPath(command);

    /// <summary>The terse list of known networks, from the last scan (no new scan, which can take seconds).</summary>
    static string Query(string program)
    {
        try
        {
            using var child = Hosting.ChildProcess.Start(program, ["-t", "-f", "ACTIVE,SSID,BSSID", "device", "wifi", "list", "--rescan", "no"],
                new Hosting.ChildProcessOptions { Environment = new Dictionary<string, string> { ["LC_ALL"] = "C" } });
            var output = new StreamReader(child.Output, Encoding.UTF8).ReadToEndAsync();
            var code = child.WaitForExit(QueryLimit);
            if (code is null)
            {
                Log.Warning("[WiFiSupport] NetworkManager did not answer in time");
                return "";
            }
            return code == 0 && output.Wait(QueryLimit) ? output.Result : "";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning("[WiFiSupport] NetworkManager could not be asked: " + e.Message);
            return "";
        }
    }

    /// <summary>The active network of nmcli's terse "ACTIVE:SSID:BSSID" lines, where ":" and "\"
    /// inside a value are escaped with "\"; null when no line is active.</summary>
    internal static (string ssid, string bssid)? ParseActive(string terse)
    {
        foreach (var line in terse.Split('\n'))
        {
            var fields = SplitTerse(line.TrimEnd('\r'));
            if (fields.Count >= 3 && fields[0] == "yes") return (fields[1], fields[2]);
        }
        return null;
    }

    static List<string> SplitTerse(string line)
    {
        var fields = new List<string>();
        var current = new StringBuilder();
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '\\' && i + 1 < line.Length) current.Append(line[++i]);
            else if (c == ':') { fields.Add(current.ToString()); current.Clear(); }
            else current.Append(c);
        }
        fields.Add(current.ToString());
        return fields;
    }
}
