namespace DevServer.Content;

internal enum ResolveStatus
{
    Found,
    NotFound,

    /// <summary>The request tried to leave the content root; it is logged and answered 404.</summary>
    Refused,
}

internal readonly record struct ResolveResult(ResolveStatus Status, string? FullPath = null, string? Reason = null);

/// <summary>
/// Maps a request target to a file inside the content root, and nowhere else.
///
/// Path rule: the target (after the URL prefix, percent-decoded once) is a logical path of non-empty
/// segments. It is looked up as <c>root/path</c>, then <c>root/Resources/path</c>, then
/// <c>root/StreamingAssets/path</c>, first regular file wins, because the content network mirrors the
/// player's logical paths while the pack keeps bundled files in those two folders.
///
/// Refused: any "." or ".." segment (literal or percent-encoded, counted before the server's own
/// dot-segment folding hides it), empty segments ("//etc/passwd"), backslashes, drive colons, control
/// characters, and symbolic links that lead outside the root. Directories are never listed.
/// </summary>
internal sealed class ContentPathResolver
{
    private static readonly string[] FallbackFolders = ["", "Resources", "StreamingAssets"];

    private readonly string _root;
    private readonly string _rootWithSeparator;
    private readonly string[] _prefixSegments;

    public ContentPathResolver(string root, string prefix)
    {
        var full = Path.GetFullPath(root);
        _root = Canonical(full) ?? full;
        _rootWithSeparator = Path.EndsInDirectorySeparator(_root) ? _root : _root + Path.DirectorySeparatorChar;
        _prefixSegments = prefix.Split('/', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <param name="rawTarget">The request target exactly as the client sent it (path and query).</param>
    public ResolveResult Resolve(string rawTarget)
    {
        var rawPath = rawTarget;
        var query = rawPath.IndexOfAny(['?', '#']);
        if (query >= 0)
            rawPath = rawPath[..query];
        if (!rawPath.StartsWith('/'))
            return Refused("not an origin-form path");

        // Decoded once, as Kestrel does; "%252e" stays a literal "%2e" file name.
        var segments = Uri.UnescapeDataString(rawPath)[1..].Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (segment.Length == 0)
            {
                if (i == segments.Length - 1)
                    return new ResolveResult(ResolveStatus.NotFound); // "dir/" or "/": no listings
                return Refused("empty path segment");
            }
            if (segment is "." or "..")
                return Refused("dot segment");
            foreach (var c in segment)
            {
                if (c is '\\' or ':' || char.IsControl(c))
                    return Refused($"character U+{(int)c:X4}");
            }
        }

        if (segments.Length <= _prefixSegments.Length)
            return new ResolveResult(ResolveStatus.NotFound);
        for (var i = 0; i < _prefixSegments.Length; i++)
        {
            if (!string.Equals(segments[i], _prefixSegments[i], StringComparison.Ordinal))
                return new ResolveResult(ResolveStatus.NotFound);
        }
        var logical = segments[_prefixSegments.Length..];

        foreach (var folder in FallbackFolders)
        {
            var result = Lookup(folder, logical);
            if (result.Status != ResolveStatus.NotFound)
                return result;
        }
        return new ResolveResult(ResolveStatus.NotFound);
    }

    private ResolveResult Lookup(string folder, string[] segments)
    {
        var lexical = Path.Combine([_root, folder, .. segments]);
        var real = Canonical(lexical);
        if (real is null)
            return Refused("symbolic link loop");
        if (!IsInsideRoot(real))
            return Refused("symbolic link leads outside the root");
        // False for folders too: nothing here lists a directory.
        return File.Exists(real) ? new ResolveResult(ResolveStatus.Found, real) : new ResolveResult(ResolveStatus.NotFound);
    }

    private bool IsInsideRoot(string fullPath) =>
        fullPath.StartsWith(_rootWithSeparator, StringComparison.Ordinal);

    /// <summary>
    /// The absolute path with every symbolic link on the way followed, like POSIX realpath (the last
    /// components need not exist); null for a link loop. ".." after a link means the link target's parent.
    /// </summary>
    internal static string? Canonical(string path)
    {
        var hops = 0;
        return Canonical(Path.IsPathRooted(path) ? path : Path.Combine(Environment.CurrentDirectory, path), ref hops);
    }

    private static string? Canonical(string path, ref int hops)
    {
        var root = Path.GetPathRoot(path)!;
        var current = root;
        foreach (var part in path[root.Length..].Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
                continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }

            var candidate = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(candidate).LinkTarget;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                target = null;
            }
            if (target is null)
            {
                current = candidate;
                continue;
            }
            if (++hops > 40)
                return null;
            var resolved = Canonical(Path.IsPathRooted(target) ? target : Path.Combine(current, target), ref hops);
            if (resolved is null)
                return null;
            current = resolved;
        }
        return current;
    }

    private static ResolveResult Refused(string reason) => new(ResolveStatus.Refused, Reason: reason);
}
