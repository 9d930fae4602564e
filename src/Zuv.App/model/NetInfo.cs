using Zuv.Engine.Logging;

namespace App.Main;

/// <summary>Lists of network names (ESSID) and access-point addresses (BSSID); "*" matches any id.</summary>
public class NetInfo : ZuvMetaBase
{
    public const string ASTERISK = "*";

    public string[] bssid;
    public string[] essid;

    public bool IsValid() => bssid is { Length: > 0 } && essid is { Length: > 0 };

    /// <summary>Names compare without regard to letter case (invariant rules, so "OFFICE" matches
    /// "Office" on a Turkish device too).</summary>
    internal bool IsMatchEssId(string real_id)
        => FirstMatch(essid, real_id, "ESS", static (entry, real) => entry.ToLowerInvariant() == real.ToLowerInvariant());

    /// <summary>Octet by octet: "*" matches any octet; others compare padded to two digits, in any letter case.</summary>
    internal bool IsMatchBssId(string real_id)
        => FirstMatch(bssid, real_id, "BSS", static (entry, real) => OctetsMatch(entry.Split(':'), real.Split(':')));

    /// <summary>Whether an entry is the wildcard, or is not empty and names the id; the match is logged.</summary>
    static bool FirstMatch(string[] entries, string real_id, string kind, Func<string, string, bool> names)
    {
        if (entries is null) return false;
        foreach (var entry in entries)
        {
            if (entry == ASTERISK)
            {
                Log.Info("[WiFi] " + kind + " real_id=" + real_id + ", def_id=" + entry + " => true [*]");
                return true;
            }
            if (string.IsNullOrEmpty(entry) || string.IsNullOrEmpty(real_id)) continue;
            if (names(entry, real_id))
            {
                Log.Info("[WiFi] " + kind + " real_id=" + real_id + ", def_id=" + entry + " => true");
                return true;
            }
        }
        return false;
    }

    static bool OctetsMatch(string[] wanted, string[] real)
    {
        if (wanted.Length != real.Length) return false;
        for (int i = 0; i < wanted.Length; i++)
        {
            if (wanted[i] == ASTERISK) continue;
            if (wanted[i].PadLeft(2, '0').ToLowerInvariant() != real[i].PadLeft(2, '0').ToLowerInvariant()) return false;
        }
        return true;
    }
}
