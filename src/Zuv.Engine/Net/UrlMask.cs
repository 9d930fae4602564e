using Zuv.Engine.Logging;

namespace Zuv.Engine.Net;

/// <summary>URLs as they may be written to a log: user information and query values hidden, and the
/// host the current platform hides (<see cref="Device.DevicePlatform.LogHiddenHost"/>) never named.
/// Every logged URL goes through <see cref="ForLog"/>.</summary>
public static class UrlMask
{
    /// <summary>What a logged URL shows in place of the hidden host (its port and user information with it).</summary>
    public const string HiddenHostText = "(config host)";

    /// <summary>"https://***@host/p?a=***&amp;b=***#f" for "https://u:p@host/p?a=1&amp;b=2#f", and
    /// "https://(config host)/p" when host is the hidden one; a text that is no absolute URL keeps only
    /// what precedes its query. Control characters are escaped.</summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        var masked = Masked(url);
        var hidden = Device.DevicePlatform.Current.LogHiddenHost;
        if (!string.IsNullOrEmpty(hidden) && Uri.TryCreate(url, UriKind.Absolute, out var u)
            && string.Equals(u.Host, hidden, StringComparison.OrdinalIgnoreCase))
        {
            int pathStart = masked.IndexOf('/', masked.IndexOf("://", StringComparison.Ordinal) + 3);
            masked = u.Scheme + "://" + HiddenHostText + (pathStart < 0 ? "" : masked[pathStart..]);
        }
        return Log.Escape(masked);
    }

    static string Masked(string url)
    {
        int schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        string head = url, query = null!, fragment = "";
        int hash = head.IndexOf('#');
        if (hash >= 0) { fragment = head[hash..]; head = head[..hash]; }
        int q = head.IndexOf('?');
        if (q >= 0) { query = head[(q + 1)..]; head = head[..q]; }
        if (schemeEnd > 0)
        {
            int authorityStart = schemeEnd + 3;
            int authorityEnd = head.IndexOf('/', authorityStart);
            if (authorityEnd < 0) authorityEnd = head.Length;
            int at = head.LastIndexOf('@', authorityEnd - 1, authorityEnd - authorityStart);
            if (at >= authorityStart) head = head[..authorityStart] + "***" + head[at..];
        }
        if (query is null) return head + fragment;
        var parts = query.Split('&').Select(p =>
        {
            int eq = p.IndexOf('=');
            return eq < 0 ? (p.Length == 0 ? p : "***") : p[..(eq + 1)] + "***";
        });
        return head + "?" + string.Join("&", parts) + fragment;
    }
}
