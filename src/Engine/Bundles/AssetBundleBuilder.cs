using System.IO.Compression;

namespace Engine;

/// <summary>
/// Writes asset bundles that <see cref="AssetBundle"/> reads: a zip archive holding each asset as
/// "assets/0001.ext" (numbered in the order added) and the index "bundle.json" naming them. Output is
/// the same for the same input (fixed entry times), so bundles can be rebuilt and compared. Media
/// are stored as they are; text is compressed.
/// </summary>
public sealed class AssetBundleBuilder
{
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(AssetBundleIndex.Asset Asset, byte[] Content)> _assets = new();
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);

    public AssetBundleBuilder(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a bundle needs a name", nameof(name));
        Name = name.Trim();
    }

    /// <summary>The bundle's name; two bundles of one name cannot be loaded at the same time.</summary>
    public string Name { get; }

    public IReadOnlyList<string> AssetNames => _assets.Select(static a => a.Asset.Name).ToArray();

    /// <summary>
    /// Adds an asset under <paramref name="assetName"/> (a relative logical path with extension, "\" taken
    /// as "/"), typed by <paramref name="type"/> or, without one, by <see cref="TypeFor"/>. A refused name
    /// or a name already added (ignoring case) logs an error and gives false.
    /// </summary>
    public bool Add(string assetName, byte[] content, string? type = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (!ContentPath.TrySplit(assetName, allowEmpty: false, out var parts, out var problem))
        {
            PlatformLog.LogError($"AssetBundleBuilder '{Name}': asset name '{ContentPath.Printable(assetName)}' is refused: {problem}");
            return false;
        }
        var normalised = string.Join('/', parts);
        if (!_names.Add(normalised))
        {
            PlatformLog.LogError($"AssetBundleBuilder '{Name}': an asset named '{normalised}' was already added");
            return false;
        }
        var ext = ContentPath.Extension(parts[^1]);
        var entry = $"assets/{_assets.Count + 1:D4}" + (ext.Length > 0 ? "." + ext : string.Empty);
        _assets.Add((new AssetBundleIndex.Asset(normalised, entry, string.IsNullOrWhiteSpace(type) ? TypeFor(normalised) : type.Trim()), content));
        return true;
    }

    /// <summary>Adds the file's content under <paramref name="assetName"/>; an unreadable file logs an error and gives false.</summary>
    public bool AddFile(string assetName, string filePath, string? type = null)
    {
        byte[] content;
        try { content = File.ReadAllBytes(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            PlatformLog.LogError($"AssetBundleBuilder '{Name}': cannot read '{filePath}': {e.Message}");
            return false;
        }
        return Add(assetName, content, type);
    }

    /// <summary>
    /// Adds every file below <paramref name="folder"/> (subfolders included, hidden files skipped, in
    /// ordinal order of their paths) named by its path below the folder, after <paramref name="namePrefix"/>
    /// when given ("GameProduceFiles/Images" + "/" + "a.png"). Gives the number added, or -1 when the
    /// folder cannot be read or a file could not be added.
    /// </summary>
    public int AddFolder(string folder, string? namePrefix = null)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
                .Where(static r => !r.Split('/').Any(static part => part.StartsWith('.')))
                .Order(StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            PlatformLog.LogError($"AssetBundleBuilder '{Name}': cannot read the folder '{folder}': {e.Message}");
            return -1;
        }
        var prefix = string.IsNullOrWhiteSpace(namePrefix) ? string.Empty : namePrefix.Replace('\\', '/').Trim('/') + "/";
        foreach (var relative in files)
        {
            if (!AddFile(prefix + relative, Path.Join(folder, relative))) return -1;
        }
        return files.Length;
    }

    /// <summary>The type an asset name stands for by its extension: Texture2D, VideoClip, AudioClip, else TextAsset.</summary>
    public static string TypeFor(string assetName)
    {
        var normalised = assetName.Replace('\\', '/');
        var ext = ContentPath.Extension(normalised[(normalised.LastIndexOf('/') + 1)..]);
        if (TextureKind.ImageExtensions.Contains(ext)) return nameof(Texture2D);
        if (ResourceTypeRegistry.VideoExtensions.Contains(ext)) return "VideoClip";
        if (ResourceTypeRegistry.AudioExtensions.Contains(ext)) return "AudioClip";
        return nameof(TextAsset);
    }

    /// <summary>The bundle as bytes.</summary>
    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="path"/> (through a temporary file); false with an error line when it cannot.</summary>
    public bool Save(string path)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, ToArray());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            PlatformLog.LogError($"AssetBundleBuilder '{Name}': cannot write '{path}': {e.Message}");
            return false;
        }
    }

    private void WriteTo(Stream output)
    {
        using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        Write(archive, AssetBundleIndex.FileName, System.Text.Encoding.UTF8.GetBytes(AssetBundleIndex.Write(Name, _assets.Select(static a => a.Asset))), CompressionLevel.Optimal);
        foreach (var (asset, content) in _assets)
        {
            var level = asset.Type == nameof(TextAsset) ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
            Write(archive, asset.Entry, content, level);
        }
    }

    private static void Write(ZipArchive archive, string entryName, byte[] content, CompressionLevel level)
    {
        var entry = archive.CreateEntry(entryName, level);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(content);
    }
}
