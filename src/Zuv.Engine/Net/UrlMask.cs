namespace Zuv.Engine.Net;

/// <summary>URLs as they may be written to a log: user information and query values hidden.</summary>
public static class UrlMask
{
    /// <summary>"https://***@host/p?a=***&amp;b=***#f" for "https://u:p@host/p?a=1&amp;b=2#f"; a text
    /// that is no absolute URL keeps only what precedes its query.</summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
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
