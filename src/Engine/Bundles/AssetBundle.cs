using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Networking;

namespace Engine;

/// <summary>
/// A bundle of assets: a zip archive with an index, "bundle.json", at its root (see
/// <see cref="AssetBundleBuilder"/>). Assets are made on first load and kept, so loading one twice gives
/// the same object, until <see cref="Unload"/>.
/// </summary>
/// <remarks>
/// <para>Asset names are kept as the index stores them (logical paths with extension). Lookups ignore
/// letter case and accept the full name, the name without extension, the file name, or the file name
/// without extension ("GameProduceFiles/Images/a.png", ".../a", "a.png", "a"); when several assets
/// answer, the fuller form wins, then index order, and the type asked for must fit.</para>
/// <para>Only one bundle of a name (the index's "name", ignoring case) is loaded at a time: loading it
/// again while it is loaded logs an error and gives null.</para>
/// <para>Video and audio assets are handed to their registered loaders as files: such an entry is
/// extracted once into "AssetBundles" under <see cref="Application.temporaryCachePath"/>.</para>
/// <para>A bundle read from a file keeps the file open until it is unloaded; destroying the bundle as an
/// object does not close it, <see cref="Unload"/> does.</para>
/// </remarks>
public sealed class AssetBundle : EngineObject
{
    private static readonly ConditionalWeakTable<EngineRuntime, List<AssetBundle>> LoadedBundles = new();

    private readonly Lock _gate = new();
    private readonly AssetBundleIndex _index;
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<(int Asset, Type Type), object> _loaded = new();
    private ZipArchive? _archive;

    private AssetBundle(ZipArchive archive, AssetBundleIndex index, string origin, EngineRuntime runtime)
    {
        _archive = archive;
        _index = index;
        _runtime = runtime;
        Origin = origin;
        name = index.Name;
    }

    /// <summary>Where the bundle came from, for log lines.</summary>
    internal string Origin { get; }

    // ---- loading bundles ----

    /// <summary>The bundle in the file at <paramref name="path"/>; null with one log line when it is missing, not a bundle, or already loaded.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        const string api = "AssetBundle.LoadFromFile";
        var opened = OpenFile(path, EngineRuntime.Current);
        return opened.Log(api) ? Register(api, opened.Bundle!) : null;
    }

    /// <summary>The bundle held in <paramref name="binary"/> (copied); null with one log line when it is not a bundle or already loaded.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        const string api = "AssetBundle.LoadFromMemory";
        var opened = OpenMemory(binary is null ? null : (byte[])binary.Clone(), "memory", EngineRuntime.Current);
        return opened.Log(api) ? Register(api, opened.Bundle!) : null;
    }

    /// <summary><see cref="LoadFromFile"/> with the archive opened on a worker thread; completes on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var runtime = EngineRuntime.Current;
        return OpenAsync("AssetBundle.LoadFromFileAsync", runtime, () => OpenFile(path, runtime));
    }

    /// <summary><see cref="LoadFromMemory"/> with the archive opened on a worker thread; completes on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary)
    {
        var runtime = EngineRuntime.Current;
        var copy = binary is null ? null : (byte[])binary.Clone();
        return OpenAsync("AssetBundle.LoadFromMemoryAsync", runtime, () => OpenMemory(copy, "memory", runtime));
    }

    /// <summary>
    /// Downloads a bundle with a <see cref="WebRequest"/> and opens it: http, https and file addresses,
    /// and absolute file paths (read as file addresses). A failed download completes with
    /// <see cref="AssetBundleDownloadRequest.error"/> set and is not logged (callers log their own, as with
    /// web requests); downloaded data that is not a bundle logs one error line. Completes on a later frame.
    /// </summary>
    public static AssetBundleDownloadRequest LoadFromUrl(string url)
    {
        const string api = "AssetBundle.LoadFromUrl";
        var runtime = EngineRuntime.Current;
        var startFrame = runtime.Clock.FrameCount;
        var address = url?.Trim() ?? string.Empty;
        if (address.Length == 0) PlatformLog.LogWarning($"{api}: no address was given");
        if (address.Length > 0 && !address.Contains("://", StringComparison.Ordinal) && Path.IsPathRooted(address))
            address = StreamingAssets.FileUrl(address);
        var web = WebRequest.Get(address);
        var request = new AssetBundleDownloadRequest(url ?? string.Empty, web);
        web.SendWebRequest().completed += _ => AsyncWork.FinishInLaterFrame(runtime, startFrame, () =>
        {
            if (web.result != WebRequest.Result.Success)
            {
                request.Finish(null, web.error ?? "download failed");
                return;
            }
            var opened = OpenMemory(web.downloadHandler.data, $"'{url}'", runtime);
            if (!opened.Log(api))
            {
                request.Finish(null, opened.Problem);
                return;
            }
            var bundle = Register(api, opened.Bundle!);
            request.Finish(bundle, bundle is null ? $"a bundle named '{opened.Bundle!.name}' is already loaded" : null);
        });
        return request;
    }

    /// <summary>The bundles loaded and not unloaded, in load order.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles()
    {
        var list = LoadedBundles.GetValue(EngineRuntime.Current, static _ => new List<AssetBundle>());
        list.RemoveAll(static b => b.IsDestroyed);
        return list.ToArray();
    }

    // ---- assets ----

    /// <summary>The asset names as the index stores them, in index order.</summary>
    public string[] GetAllAssetNames() => IsUsable("GetAllAssetNames") ? _index.Assets.Select(static a => a.Name).ToArray() : Array.Empty<string>();

    /// <summary>Whether an asset answers to <paramref name="assetName"/> (see the lookup rules above).</summary>
    public bool Contains(string assetName) => !IsDestroyed && !string.IsNullOrEmpty(assetName) && Candidates(assetName).Any();

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    public object? LoadAsset(string assetName) => LoadAsset(assetName, typeof(object));

    /// <summary>The asset of that name that is a <paramref name="type"/>; null when there is none.</summary>
    public object? LoadAsset(string assetName, Type type)
    {
        if (!IsUsable("LoadAsset") || !CheckRequest("LoadAsset", assetName, type)) return null;
        return Find(assetName, type) is { } found ? Obtain(found.Asset, found.Kind) : null;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : class => LoadAssetAsync(assetName, typeof(T));

    /// <summary><see cref="LoadAsset(string, Type)"/> with the entry read and decoded on a worker thread; completes on a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type type)
    {
        var request = new AssetBundleRequest();
        var runtime = EngineRuntime.Current;
        var startFrame = runtime.Clock.FrameCount;
        if (!IsUsable("LoadAssetAsync") || !CheckRequest("LoadAssetAsync", assetName, type) || Find(assetName, type) is not { } found)
        {
            AsyncWork.FinishLater(runtime, startFrame, () => request.Finish(null));
            return request;
        }
        var ahead = found.Kind is SpriteKind ? ResourceTypeRegistry.Texture : found.Kind;
        if (IsLoaded(found.Asset, found.Kind.Type) || IsLoaded(found.Asset, ahead.Type))
        {
            AsyncWork.FinishLater(runtime, startFrame, () => request.Finish(IsDestroyed ? null : Obtain(found.Asset, found.Kind)));
            return request;
        }
        var source = new EntrySource(this, found.Asset);
        request.Work = AsyncWork.Run(runtime, startFrame,
            () => ahead.PrepareAhead(source),
            prepared =>
            {
                if (IsDestroyed)
                {
                    PlatformLog.LogWarning($"AssetBundle.LoadAssetAsync: bundle '{name}' was unloaded before '{_index.Assets[found.Asset].Name}' was loaded");
                    request.Finish(null);
                    return;
                }
                request.Finish(Obtain(found.Asset, found.Kind, prepared));
            },
            () => request.Finish(null));
        return request;
    }

    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public object[] LoadAllAssets() => LoadAllAssets(typeof(object));

    /// <summary>Every asset that is a <paramref name="type"/>, in index order, one object per asset.</summary>
    public object[] LoadAllAssets(Type type)
    {
        if (!IsUsable("LoadAllAssets") || !CheckRequest("LoadAllAssets", "*", type)) return Array.Empty<object>();
        var kinds = ResourceTypeRegistry.Kinds;
        var found = new List<object>();
        for (var i = 0; i < _index.Assets.Length; i++)
        {
            if (KindFor(i, type, kinds) is { } kind && Obtain(i, kind) is { } asset) found.Add(asset);
        }
        return found.ToArray();
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are
    /// destroyed too; without, they stay alive and usable. The bundle itself counts as destroyed after.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            PlatformLog.LogWarning($"AssetBundle.Unload: bundle '{name}' is already unloaded");
            return;
        }
        lock (_gate)
        {
            _archive?.Dispose();
            _archive = null;
        }
        if (unloadAllLoadedObjects)
        {
            // Sprites before the textures they draw from.
            foreach (var asset in _loaded.Values.OrderBy(static a => a is Sprite ? 0 : 1).ToArray()) ResourceStore.DestroyAsset(asset);
        }
        _loaded.Clear();
        LoadedBundles.GetValue(_runtime, static _ => new List<AssetBundle>()).Remove(this);
        _runtime.DestroyImmediate(this);
    }

    // ---- opening ----

    private readonly record struct Opened(AssetBundle? Bundle, string Problem, string Origin)
    {
        /// <summary>True when a bundle was opened; otherwise logs the one error line.</summary>
        public bool Log(string api)
        {
            if (Bundle is not null) return true;
            PlatformLog.LogError($"{api}: {Origin} is not a usable bundle: {Problem}");
            return false;
        }
    }

    private static Opened OpenFile(string? path, EngineRuntime runtime)
    {
        var origin = $"'{path}'";
        if (string.IsNullOrWhiteSpace(path)) return new Opened(null, "no path was given", "the file");
        if (!File.Exists(path)) return new Opened(null, "there is no such file", origin);
        Stream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Opened(null, $"cannot open it ({e.Message})", origin);
        }
        return Open(stream, origin, runtime);
    }

    private static Opened OpenMemory(byte[]? data, string origin, EngineRuntime runtime)
    {
        if (data is null || data.Length == 0) return new Opened(null, "there are no bytes", origin);
        return Open(new MemoryStream(data, writable: false), origin, runtime);
    }

    /// <summary>Reads the archive's directory and index; safe on any thread. The stream is owned from here on.</summary>
    private static Opened Open(Stream stream, string origin, EngineRuntime runtime)
    {
        ZipArchive? archive = null;
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var indexEntry = archive.GetEntry(AssetBundleIndex.FileName);
            if (indexEntry is null) return Fail($"the archive has no {AssetBundleIndex.FileName}");
            if (indexEntry.Length > 16 * 1024 * 1024) return Fail($"{AssetBundleIndex.FileName} is too large ({indexEntry.Length} bytes)");
            string json;
            using (var reader = new StreamReader(indexEntry.Open(), Encoding.UTF8)) json = reader.ReadToEnd();
            var zip = archive;
            var index = AssetBundleIndex.Parse(json, entry => zip.GetEntry(entry) is not null, out var problem);
            if (index is null) return Fail(problem);
            return new Opened(new AssetBundle(archive, index, origin, runtime), string.Empty, origin);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            return Fail($"not a readable zip archive ({e.Message})");
        }

        Opened Fail(string problem)
        {
            if (archive is not null) archive.Dispose();
            else stream.Dispose();
            return new Opened(null, problem, origin);
        }
    }

    private static AssetBundleCreateRequest OpenAsync(string api, EngineRuntime runtime, Func<Opened> open)
    {
        var request = new AssetBundleCreateRequest();
        var startFrame = runtime.Clock.FrameCount;
        request.Work = AsyncWork.Run(runtime, startFrame, open,
            opened => request.Finish(opened.Log(api) ? Register(api, opened.Bundle!) : null),
            () => request.Finish(null));
        return request;
    }

    /// <summary>Adds an opened bundle to the loaded ones, or refuses it (closed, with an error) when one of its name is loaded.</summary>
    private static AssetBundle? Register(string api, AssetBundle bundle)
    {
        var list = LoadedBundles.GetValue(bundle._runtime, static _ => new List<AssetBundle>());
        list.RemoveAll(static b => b.IsDestroyed);
        var loaded = list.FirstOrDefault(b => string.Equals(b.name, bundle.name, StringComparison.OrdinalIgnoreCase));
        if (loaded is not null)
        {
            PlatformLog.LogError($"{api}: the bundle '{bundle.name}' from {bundle.Origin} cannot be loaded because a bundle of that name is already loaded (from {loaded.Origin}); unload it first");
            bundle.Close();
            return null;
        }
        list.Add(bundle);
        return bundle;
    }

    private void Close()
    {
        lock (_gate)
        {
            _archive?.Dispose();
            _archive = null;
        }
    }

    // ---- lookups ----

    private bool IsUsable(string api)
    {
        if (!IsDestroyed) return true;
        PlatformLog.LogError($"AssetBundle.{api}: bundle '{name}' was unloaded");
        return false;
    }

    private static bool CheckRequest(string api, string? assetName, Type? type)
    {
        if (!string.IsNullOrEmpty(assetName) && type is not null) return true;
        PlatformLog.LogWarning($"AssetBundle.{api}: an asset name and a type are needed (name '{assetName}', type {type?.Name ?? "none"})");
        return false;
    }

    /// <summary>The assets answering to a name: full name, name without extension, file name, file name without extension, in that order.</summary>
    private IEnumerable<int> Candidates(string assetName)
    {
        var wanted = assetName.Replace('\\', '/').Trim('/');
        var seen = new HashSet<int>();
        for (var form = 0; form < 4; form++)
        {
            for (var i = 0; i < _index.Assets.Length; i++)
            {
                if (string.Equals(NameForm(_index.Assets[i].Name, form), wanted, StringComparison.OrdinalIgnoreCase) && seen.Add(i)) yield return i;
            }
        }
    }

    private static string NameForm(string stored, int form)
    {
        var slash = stored.LastIndexOf('/');
        return form switch
        {
            0 => stored,
            1 => slash >= 0 ? stored[..(slash + 1)] + ContentPath.Stem(stored[(slash + 1)..]) : ContentPath.Stem(stored),
            2 => stored[(slash + 1)..],
            _ => ContentPath.Stem(stored[(slash + 1)..]),
        };
    }

    private (int Asset, AssetKind Kind)? Find(string assetName, Type type)
    {
        var kinds = ResourceTypeRegistry.Kinds;
        foreach (var i in Candidates(assetName))
        {
            if (KindFor(i, type, kinds) is { } kind) return (i, kind);
        }
        return null;
    }

    /// <summary>What asset <paramref name="i"/> is made into for a <paramref name="type"/>: its declared type decides, else its extension.</summary>
    private AssetKind? KindFor(int i, Type type, AssetKind[] kinds)
    {
        var asset = _index.Assets[i];
        switch (asset.Type)
        {
            case null:
                var ext = ContentPath.Extension(asset.Name.Contains('.') ? asset.Name[(asset.Name.LastIndexOf('/') + 1)..] : asset.Entry);
                return ResourceTypeRegistry.KindFor(ext, type, kinds)?.Kind;
            case nameof(TextAsset):
                return Fits(ResourceTypeRegistry.Text);
            case nameof(Texture2D):
                return Fits(ResourceTypeRegistry.Texture) ?? Fits(ResourceTypeRegistry.Sprite);
            case nameof(Sprite):
                return Fits(ResourceTypeRegistry.Sprite) ?? Fits(ResourceTypeRegistry.Texture);
            default:
                var registered = ResourceTypeRegistry.KindNamed(asset.Type, kinds);
                if (registered is null)
                {
                    PlatformLog.LogWarning($"AssetBundle '{name}': asset '{asset.Name}' is a {asset.Type}, and no loader is registered for that type");
                    return null;
                }
                return Fits(registered);
        }

        AssetKind? Fits(AssetKind kind) => type.IsAssignableFrom(kind.Type) ? kind : null;
    }

    private bool IsLoaded(int asset, Type type) =>
        _loaded.TryGetValue((asset, type), out var obj) && obj is not EngineObject { IsDestroyed: true };

    /// <summary>The loaded object of an asset, or a new one (main thread).</summary>
    private object? Obtain(int asset, AssetKind kind, PreparedAsset? ahead = null)
    {
        if (IsLoaded(asset, kind.Type)) return _loaded[(asset, kind.Type)];
        var made = kind is SpriteKind
            ? SpriteKind.FromTexture(Obtain(asset, ResourceTypeRegistry.Texture, ahead) as Texture2D)
            : kind.Build(new EntrySource(this, asset), ahead);
        if (made is not null) _loaded[(asset, kind.Type)] = made;
        return made;
    }

    // ---- entries ----

    private sealed class EntrySource(AssetBundle bundle, int asset) : AssetSource
    {
        private AssetBundleIndex.Asset Asset => bundle._index.Assets[asset];
        public override string Name => ContentPath.Stem(Asset.Name[(Asset.Name.LastIndexOf('/') + 1)..]);
        public override string Description => $"asset '{Asset.Name}' of bundle '{bundle.name}'";
        public override byte[] ReadBytes() => bundle.ReadEntry(Asset.Entry);
        public override string GetFilePath() => bundle.Extract(Asset);
    }

    private byte[] ReadEntry(string entryName)
    {
        lock (_gate)
        {
            var entry = OpenEntry(entryName);
            using var stream = entry.Open();
            using var copy = new MemoryStream(checked((int)Math.Max(0, entry.Length)));
            stream.CopyTo(copy);
            return copy.ToArray();
        }
    }

    /// <summary>
    /// The entry as a file of the cache folder, written once: its name comes from the bundle, the asset
    /// and the entry's checksum and length, so a changed bundle gets a new file.
    /// </summary>
    private string Extract(AssetBundleIndex.Asset asset)
    {
        lock (_gate)
        {
            var entry = OpenEntry(asset.Entry);
            var key = $"{name}\n{asset.Name}\n{entry.Crc32:x8}\n{entry.Length}";
            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)).AsSpan(0, 12));
            var ext = ContentPath.Extension(asset.Name[(asset.Name.LastIndexOf('/') + 1)..]);
            if (ext.Length == 0) ext = ContentPath.Extension(asset.Entry);
            var folder = Path.Join(Application.temporaryCachePath, "AssetBundles");
            var file = Path.Join(folder, ext.Length == 0 ? hash : hash + "." + ext);
            if (File.Exists(file) && new FileInfo(file).Length == entry.Length) return file;
            Directory.CreateDirectory(folder);
            var temp = file + ".part-" + Guid.NewGuid().ToString("N");
            try
            {
                using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                using (var input = entry.Open())
                {
                    input.CopyTo(output);
                }
                File.Move(temp, file, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            return file;
        }
    }

    private ZipArchiveEntry OpenEntry(string entryName)
    {
        if (_archive is null) throw new ObjectDisposedException(nameof(AssetBundle), $"bundle '{name}' was unloaded");
        return _archive.GetEntry(entryName) ?? throw new InvalidDataException($"the archive has no entry '{entryName}'");
    }
}
