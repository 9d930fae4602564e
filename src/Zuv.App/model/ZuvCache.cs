namespace App.Main;

/// <summary>One entry of the files to cache: a file entry (url, name, timestamp) or a group
/// entry (groupId and the group's own entries).</summary>
public class ZuvCache : ZuvMetaBase
{
    const string BundleExtension = ".unity3d";

    public string url;
    public string name;
    public string timestamp;
    public string groupId;
    public ZuvCache[] caches;

    /// <summary>
    /// Where the file is fetched from. An asset bundle (last segment ending exactly in ".unity3d",
    /// a query counted as part of it) is fetched in its build for this revision and OS: the
    /// extension text is removed wherever it stands after the host, then "_r8_Android" and the
    /// extension are appended. Scheme, host and port are never touched, so a document cannot
    /// send the request to another host. Other URLs are used as they stand.
    /// </summary>
    public string DownloadUrl
    {
        get
        {
            if (url is null || Extension(url) != BundleExtension) return url;
            int pathStart = AuthorityEnd(url);
            // The extension ends the host itself: appending to it would name another host.
            if (pathStart == url.Length) return url;
            return url[..pathStart] + url[pathStart..].Replace(BundleExtension, "", StringComparison.Ordinal)
                + AppConfig.ASSETBUNDLE_RIVISION + "_Android" + BundleExtension;
        }
    }

    /// <summary>From the last "." of the last "/"-segment to the end; "" when there is none or it ends the text.</summary>
    static string Extension(string path)
    {
        int segment = path.LastIndexOf('/') + 1;
        int dot = path.LastIndexOf('.');
        return dot < segment || dot == path.Length - 1 ? "" : path[dot..];
    }

    /// <summary>Index just after "scheme://authority" (or "//authority"); 0 when the text has none.</summary>
    static int AuthorityEnd(string u)
    {
        int start;
        int colon = u.IndexOf(':');
        if (colon > 0 && IsScheme(u.AsSpan(0, colon)) && string.CompareOrdinal(u, colon + 1, "//", 0, 2) == 0) start = colon + 3;
        else if (u.StartsWith("//", StringComparison.Ordinal)) start = 2;
        else return 0;
        int end = u.IndexOfAny(['/', '?', '#'], start);
        return end < 0 ? u.Length : end;
    }

    static bool IsScheme(ReadOnlySpan<char> s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        return true;
    }
}
