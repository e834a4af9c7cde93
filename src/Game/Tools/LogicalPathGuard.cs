using System;

/// <summary>
/// Gate for paths and URLs that come from story or configuration files before they are
/// turned into file paths or network requests: a logical path must stay below the content
/// root or a cache folder, and only http/https may reach the network.
/// </summary>
public static class LogicalPathGuard
{
    /// <summary>
    /// True only for a relative logical path ("GameProduceFiles/…", "UI/coin.png"; "/" or "\"
    /// separators): no ".." segment, no leading "/" or "\" (rooted or UNC), no drive letter or
    /// URI scheme (any ":"), no control characters; percent-escaped forms are checked too.
    /// Callers that accept an authored leading "/" trim it before asking.
    /// </summary>
    public static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (!IsSafeRelativeText(path)) return false;
        if (path.IndexOf('%') < 0) return true;

        string unescaped;
        try
        {
            unescaped = Uri.UnescapeDataString(path);
        }
        catch (Exception)
        {
            return false;
        }
        return unescaped == path || IsSafeRelativeText(unescaped);
    }

    /// <summary>True for an absolute http or https URL with a host; every other scheme is refused.</summary>
    public static bool IsHttpUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        return !string.IsNullOrEmpty(uri.Host);
    }

    private static bool IsSafeRelativeText(string path)
    {
        foreach (char c in path)
        {
            if (char.IsControl(c) || c == ':') return false;
        }

        string normalized = path.Replace('\\', '/');
        if (normalized.TrimStart().StartsWith('/')) return false;

        foreach (string segment in normalized.Split('/'))
        {
            // Windows drops trailing dots and blanks, so ".. " or "..." count as parents too.
            string bare = segment.Trim();
            if (bare.Length >= 2 && bare.Trim('.').Length == 0) return false;
        }
        return true;
    }
}
