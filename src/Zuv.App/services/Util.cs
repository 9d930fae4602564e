using System.Globalization;
using Zuv.Engine.Device;

namespace App.Main;

public static class Util
{
    /// <summary>The URL with "?t=" and the local time as yyyyMMddHHmmss; the "?" is always added.</summary>
    public static string AddTimestampParam(string url)
        => url + "?t=" + Platform.LocalNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>1 when versionA is newer, -1 when older, 0 when equal. The dotted fields are 32-bit integers,
    /// the shorter list padded with zeros; a field that is not an integer throws.</summary>
    public static int CompareVersion(string versionA, string versionB)
    {
        ArgumentNullException.ThrowIfNull(versionA);
        ArgumentNullException.ThrowIfNull(versionB);
        var a = versionA.Split('.').Select(ParsePart).ToList();
        var b = versionB.Split('.').Select(ParsePart).ToList();
        while (a.Count < b.Count) a.Add(0);
        while (b.Count < a.Count) b.Add(0);
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return a[i] > b[i] ? 1 : -1;
        return 0;
    }

    static int ParsePart(string part) => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static bool IsOnline() => Platform.Reachability() != NetworkReachability.NotReachable;
}
