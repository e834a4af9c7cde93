namespace Engine;

/// <summary>
/// The rules that keep a logical content path inside its root folder (the packaged resources or the
/// streaming-data folder). A logical path is relative, with "/" or "\" between its parts; empty parts
/// and "." parts are dropped. Refused outright: ".." parts, rooted paths ("/x", "\x"), drive letters
/// ("C:"), addresses ("file:///x", "http://..."), any ':' and control characters such as NUL. A path
/// that passes may still reach a link; <see cref="IsInside"/> checks where links really lead.
/// </summary>
internal static class ContentPath
{
    private const int MaxLinkHops = 40;
    private static readonly char[] Separators = ['/', '\\'];

    /// <summary>Whether file names compare without regard to case on this host's usual file systems.</summary>
    internal static readonly bool FileSystemIgnoresCase = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    private static StringComparison FileSystemComparison => FileSystemIgnoresCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// Splits <paramref name="path"/> into its parts, or gives why it is refused. An empty path (no parts)
    /// is accepted only with <paramref name="allowEmpty"/>, standing for the root itself.
    /// </summary>
    public static bool TrySplit(string? path, bool allowEmpty, out string[] parts, out string problem)
    {
        parts = Array.Empty<string>();
        if (path is null)
        {
            problem = "no path was given";
            return false;
        }
        foreach (var c in path)
        {
            if (c == '\0')
            {
                problem = "it holds a NUL character";
                return false;
            }
            if (char.IsControl(c))
            {
                problem = "it holds a control character";
                return false;
            }
        }
        if (path.Length > 0 && (path[0] == '/' || path[0] == '\\'))
        {
            problem = "it is rooted; paths are relative to the content folder";
            return false;
        }
        var colon = path.IndexOf(':');
        if (colon >= 0)
        {
            problem = colon == 1 && char.IsAsciiLetter(path[0]) ? "it names a drive"
                : IsScheme(path.AsSpan(0, colon)) ? $"it is an address ('{path[..(colon + 1)]}'), not a content path"
                : "it holds ':'";
            return false;
        }
        var list = new List<string>();
        foreach (var part in path.Split(Separators, StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                problem = "it climbs out with '..'";
                return false;
            }
            list.Add(part);
        }
        if (list.Count == 0 && !allowEmpty)
        {
            problem = "it is empty";
            return false;
        }
        parts = list.ToArray();
        problem = string.Empty;
        return true;
    }

    /// <summary>The same check, with one warning line naming <paramref name="api"/> when the path is refused.</summary>
    public static bool TrySplitOrWarn(string api, string? path, bool allowEmpty, out string[] parts)
    {
        if (TrySplit(path, allowEmpty, out parts, out var problem)) return true;
        PlatformLog.LogWarning($"{api}: refused path '{Printable(path)}': {problem}");
        return false;
    }

    private static bool IsScheme(ReadOnlySpan<char> head)
    {
        if (head.Length == 0 || !char.IsAsciiLetter(head[0])) return false;
        foreach (var c in head)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return false;
        }
        return true;
    }

    /// <summary>The path with control characters shown as escapes, for a log line.</summary>
    public static string Printable(string? path)
    {
        if (path is null) return "null";
        if (!path.Any(char.IsControl)) return path;
        var sb = new System.Text.StringBuilder(path.Length + 8);
        foreach (var c in path)
        {
            if (c == '\0') sb.Append("\\0");
            else if (char.IsControl(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Whether <paramref name="path"/> (an existing file or folder, or a path whose existing part is
    /// checked) really lies inside <paramref name="root"/> once every link on the way is followed.
    /// </summary>
    public static bool IsInside(string root, string path)
    {
        var realRoot = ResolveLinks(root);
        var realPath = ResolveLinks(path);
        if (realRoot is null || realPath is null) return false;
        if (string.Equals(realPath, realRoot, FileSystemComparison)) return true;
        var prefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return realPath.StartsWith(prefix, FileSystemComparison);
    }

    /// <summary>
    /// The absolute path with every link among its existing parts replaced by what it points to;
    /// null for a loop of links. Parts that do not exist are kept as they are.
    /// </summary>
    internal static string? ResolveLinks(string path)
    {
        var pending = Path.GetFullPath(path);
        for (var hop = 0; hop <= MaxLinkHops; hop++)
        {
            var root = Path.GetPathRoot(pending) ?? string.Empty;
            var parts = pending[root.Length..].Split(Separators, StringSplitOptions.RemoveEmptyEntries);
            var current = root;
            string? relinked = null;
            for (var i = 0; i < parts.Length; i++)
            {
                var next = Path.Join(current, parts[i]);
                var target = LinkTarget(next);
                if (target is null)
                {
                    current = next;
                    continue;
                }
                var rest = string.Join(Path.DirectorySeparatorChar, parts, i + 1, parts.Length - i - 1);
                var resolved = Path.IsPathRooted(target) ? target : Path.Join(current, target);
                relinked = Path.GetFullPath(Path.Join(resolved, rest));
                break;
            }
            if (relinked is null) return current;
            pending = relinked;
        }
        return null;
    }

    private static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// The folder <paramref name="parts"/> names below <paramref name="root"/>, each part matched with its
    /// exact letter case, or null when one is missing.
    /// </summary>
    public static string? FindFolder(string root, ReadOnlySpan<string> parts)
    {
        var current = root;
        foreach (var part in parts)
        {
            var next = Path.Join(current, part);
            if (!Directory.Exists(next)) return null;
            if (FileSystemIgnoresCase && !HasExactEntry(current, part, directories: true)) return null;
            current = next;
        }
        return current;
    }

    private static bool HasExactEntry(string folder, string name, bool directories)
    {
        try
        {
            var entries = directories ? Directory.EnumerateDirectories(folder) : Directory.EnumerateFiles(folder);
            return entries.Any(e => string.Equals(Path.GetFileName(e), name, StringComparison.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The names of the files directly in <paramref name="folder"/>, in ordinal order; empty when it cannot be read.</summary>
    public static string[] FileNames(string folder)
    {
        try
        {
            var names = Directory.EnumerateFiles(folder).Select(Path.GetFileName).OfType<string>().ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.LogWarning($"Content: cannot list '{folder}': {e.Message}");
            return Array.Empty<string>();
        }
    }

    /// <summary>The extension of a file name, lower case, without the dot; empty when there is none.</summary>
    public static string Extension(string fileName)
    {
        var dot = fileName.LastIndexOf('.');
        return dot <= 0 ? string.Empty : fileName[(dot + 1)..].ToLowerInvariant();
    }

    /// <summary>The file name without its last extension.</summary>
    public static string Stem(string fileName)
    {
        var dot = fileName.LastIndexOf('.');
        return dot <= 0 ? fileName : fileName[..dot];
    }
}
