/*
 * Picks a media type from the path's text alone, without opening the file: For takes the extension
 * and looks it up in one fixed table.
 */
namespace DevServer.Content;

/// <summary>Media types by file extension for what a content pack holds; anything else is a plain byte stream.</summary>
internal static class ContentTypes
{
    public const string Default = "application/octet-stream";

    /// <summary>
    /// Keys include the leading dot, as Path.GetExtension returns it, and ignore case, so
    /// "CLIP.MP4" gives video/mp4.
    /// </summary>
    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".mp4"] = "video/mp4",
        [".webm"] = "video/webm",
        [".mkv"] = "video/x-matroska",
        [".mov"] = "video/quicktime",
        [".m4a"] = "audio/mp4",
        [".aac"] = "audio/aac",
        [".mp3"] = "audio/mpeg",
        [".ogg"] = "audio/ogg",
        [".wav"] = "audio/wav",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".webp"] = "image/webp",
        [".gif"] = "image/gif",
        [".json"] = "application/json; charset=utf-8",
        [".txt"] = "text/plain; charset=utf-8",
        [".zip"] = "application/zip",
        [".bundle"] = Default,
    };

    /// <summary>
    /// Only the last extension counts: "a.json.zip" is a zip.
    /// </summary>
    public static string For(string path) =>
        ByExtension.TryGetValue(Path.GetExtension(path), out var type) ? type : Default;
}
