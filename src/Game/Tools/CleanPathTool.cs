using System;

/// <summary>
/// Turns file or asset paths into the forms the packaged-resource store and the UI want: resource-store
/// paths (below "/Resources/", no extension) and bare file names. Pure text functions; none throws.
/// </summary>
public static class CleanPathTool
{
    private const string ResourcesFolder = "/Resources/";
    private const string AssetsResources = "Assets/Resources/";
    private const string ResourcesRoot = "Resources/";

    /// <summary>Null for a blank path; else the part after the first "/Resources/" without its extension.</summary>
    public static string? CleanPathToResourcesNoEx(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var result = NormalizeSlashes(path);
        var at = result.IndexOf(ResourcesFolder, StringComparison.Ordinal);
        if (at >= 0) result = result[(at + ResourcesFolder.Length)..];
        return DropExtension(result);
    }

    /// <summary>Null for a blank path; else the file name without its extension.</summary>
    public static string? CleanNameNoEx(string? path)
    {
        var name = CleanName(path);
        return name is null ? null : DropExtension(name);
    }

    /// <summary>Null for a blank path; else the file name with its extension.</summary>
    public static string? CleanName(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var result = NormalizeSlashes(path);
        var slash = result.LastIndexOf('/');
        return slash >= 0 ? result[(slash + 1)..] : result;
    }

    /// <summary>Null for a blank path; else the project asset path under "Assets/Resources/" without extension.</summary>
    public static string? FullPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var trimmed = path.Trim();
        var bare = DropExtension(trimmed);
        if (trimmed.StartsWith(AssetsResources, StringComparison.Ordinal)) return bare;
        if (trimmed.StartsWith(ResourcesRoot, StringComparison.Ordinal)) return "Assets/" + bare;
        return AssetsResources + bare;
    }

    // One left-to-right pass, so "///" leaves "//": stored paths were written that way.
    private static string NormalizeSlashes(string path) =>
        path.Replace('\\', '/').Replace("//", "/", StringComparison.Ordinal);

    /// <summary>The text before the last "." when that dot lies in the last "/"-segment.</summary>
    private static string DropExtension(string path)
    {
        var dot = path.LastIndexOf('.');
        return dot >= 0 && dot > path.LastIndexOf('/') ? path[..dot] : path;
    }
}
