using System.Text;

namespace Engine;

/// <summary>
/// The streaming-data folder (<see cref="Application.streamingAssetsPath"/>): files shipped with the app
/// and read as files, by a path relative to the folder. Paths follow the confinement rules of
/// <see cref="Resources"/> (no "..", rooted paths, drives, addresses, ':' or control characters, and no
/// link leading out of the folder); a refused path logs one warning and gives null. Letter case is
/// whatever the file system makes of it (exact on Linux).
/// </summary>
public static class StreamingAssets
{
    /// <summary>The full path of <paramref name="relativePath"/> in the folder ("" for the folder itself), whether or not it exists.</summary>
    public static string? GetFilePath(string relativePath) => Resolve("StreamingAssets.GetFilePath", relativePath);

    /// <summary>The "file://" address of <paramref name="relativePath"/>, every part escaped (spaces, non-ASCII, '#', '%', ...).</summary>
    public static string? GetUrl(string relativePath)
    {
        var path = Resolve("StreamingAssets.GetUrl", relativePath);
        return path is null ? null : FileUrl(path);
    }

    /// <summary>The file's bytes; null when it is missing or refused.</summary>
    public static byte[]? ReadAllBytes(string relativePath)
    {
        var path = Resolve("StreamingAssets.ReadAllBytes", relativePath);
        if (path is null || !File.Exists(path)) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.LogWarning($"StreamingAssets.ReadAllBytes: cannot read '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>The file's text (UTF-8 unless a byte-order mark says otherwise); null when it is missing or refused.</summary>
    public static string? ReadAllText(string relativePath)
    {
        var path = Resolve("StreamingAssets.ReadAllText", relativePath);
        if (path is null || !File.Exists(path)) return null;
        try { return File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.LogWarning($"StreamingAssets.ReadAllText: cannot read '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>A "file://" address for an absolute path, each part escaped as URI data.</summary>
    internal static string FileUrl(string fullPath)
    {
        var normalised = Path.GetFullPath(fullPath).Replace('\\', '/');
        var parts = normalised.Split('/');
        var sb = new StringBuilder("file://");
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append('/');
            // A drive ("C:") stays as it is; everything else is data.
            sb.Append(i == 0 && parts[0].Length == 2 && parts[0][1] == ':' ? parts[0] : Uri.EscapeDataString(parts[i]));
        }
        var url = sb.ToString();
        return normalised.StartsWith('/') ? url : "file:///" + url["file://".Length..];
    }

    private static string? Resolve(string api, string? relativePath)
    {
        if (!ContentPath.TrySplitOrWarn(api, relativePath, allowEmpty: true, out var parts)) return null;
        var root = Path.GetFullPath(Application.streamingAssetsPath);
        var path = parts.Length == 0 ? root : Path.GetFullPath(Path.Join(root, Path.Join(parts)));
        if (!ContentPath.IsInside(root, path))
        {
            PlatformLog.LogWarning($"{api}: refused '{relativePath}': a link leads out of the streaming-data folder");
            return null;
        }
        return path;
    }
}
