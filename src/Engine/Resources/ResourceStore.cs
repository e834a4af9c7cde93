namespace Engine;

/// <summary>
/// Finds and makes the assets of the packaged resources below <see cref="Application.resourcesPath"/>.
/// See <see cref="Resources"/> for the path rules.
/// </summary>
internal static class ResourceStore
{
    /// <summary>The file that serves a logical path for a type, and the kind that makes the asset.</summary>
    internal sealed record Match(string File, AssetKind Kind);

    /// <summary>
    /// Which file of the folder <paramref name="parts"/> leads to makes a <paramref name="type"/>: a file
    /// named exactly as the last part first, then files whose name without extension is the last part,
    /// by kind order and extension preference. A file that a link leads out of the root is refused with
    /// a warning. Safe on any thread.
    /// </summary>
    public static Match? Resolve(string api, string root, string[] parts, Type type)
    {
        var kinds = ResourceTypeRegistry.Kinds;
        if (!CanMake(type, kinds)) return null;
        var folder = ContentPath.FindFolder(root, parts.AsSpan(0, parts.Length - 1));
        if (folder is null) return null;
        var leaf = parts[^1];
        string? best = null;
        AssetKind? bestKind = null;
        (int Order, int Rank) bestPlace = (int.MaxValue, int.MaxValue);
        foreach (var name in ContentPath.FileNames(folder))
        {
            var exact = name == leaf;
            if (!exact && ContentPath.Stem(name) != leaf) continue;
            if (ResourceTypeRegistry.KindFor(ContentPath.Extension(name), type, kinds) is not { } found) continue;
            // An exact name always wins; among stems the kind order, then the extension order, then the name decide.
            var place = exact ? (-1, -1) : (found.Order, found.Rank);
            if (place.CompareTo(bestPlace) >= 0) continue;
            best = name;
            bestKind = found.Kind;
            bestPlace = place;
        }
        if (best is null) return null;
        var file = Path.Join(folder, best);
        if (!ContentPath.IsInside(root, file))
        {
            PlatformLog.LogWarning($"{api}: refused '{string.Join('/', parts)}': the file is a link leading out of the content folder");
            return null;
        }
        return new Match(Path.GetFullPath(file), bestKind!);
    }

    /// <summary>Whether any kind makes a <paramref name="type"/>; templates, say, are not looked for among the files.</summary>
    private static bool CanMake(Type type, AssetKind[] kinds) => kinds.Any(k => type.IsAssignableFrom(k.Type));

    /// <summary>The ResourceLoader behind <see cref="Resources.Load(string, Type)"/>.</summary>
    public static object? LoadForResources(string path, Type type)
    {
        if (!ContentPath.TrySplitOrWarn("Resources.Load", path, allowEmpty: false, out var parts)) return Resources.RefusedPath;
        var match = Resolve("Resources.Load", Application.resourcesPath, parts, type);
        return match is null ? null : Obtain(ResourceCache.For(EngineRuntime.Current), match);
    }

    /// <summary>The cached asset of <paramref name="match"/>, or a new one (main thread).</summary>
    public static object? Obtain(ResourceCache cache, Match match, PreparedAsset? ahead = null)
    {
        if (cache.Get(match.File, match.Kind.Type) is { } cached) return cached;
        object? made;
        if (match.Kind is SpriteKind)
        {
            var texture = Obtain(cache, match with { Kind = ResourceTypeRegistry.Texture }, ahead) as Texture2D;
            made = SpriteKind.FromTexture(texture);
        }
        else made = match.Kind.Build(new FileSource(match.File), ahead);
        if (made is not null) cache.Put(match.File, match.Kind.Type, made);
        return made;
    }

    /// <summary>What can be read and decoded ahead of <see cref="Obtain"/> on a worker thread; null when the asset is cached.</summary>
    public static PreparedAsset? PrepareAhead(ResourceCache cache, Match match)
    {
        if (cache.Get(match.File, match.Kind.Type) is not null) return null;
        var kind = match.Kind;
        if (kind is SpriteKind)
        {
            kind = ResourceTypeRegistry.Texture;
            if (cache.Get(match.File, kind.Type) is not null) return null;
        }
        return kind.PrepareAhead(new FileSource(match.File));
    }

    /// <summary>Every asset of <paramref name="type"/> in the folder itself (not below it), by file name.</summary>
    public static object[] LoadAll(string folderPath, Type type)
    {
        if (type is null)
        {
            PlatformLog.LogWarning($"Resources.LoadAll: a type is needed (folder '{folderPath}')");
            return Array.Empty<object>();
        }
        if (!ContentPath.TrySplitOrWarn("Resources.LoadAll", folderPath, allowEmpty: true, out var parts)) return Array.Empty<object>();
        var root = Application.resourcesPath;
        var kinds = ResourceTypeRegistry.Kinds;
        var folder = CanMake(type, kinds) ? ContentPath.FindFolder(root, parts) : null;
        if (folder is null) return Array.Empty<object>();
        var cache = ResourceCache.For(EngineRuntime.Current);
        var found = new List<object>();
        foreach (var name in ContentPath.FileNames(folder))
        {
            if (ResourceTypeRegistry.KindFor(ContentPath.Extension(name), type, kinds) is not { } kind) continue;
            var file = Path.Join(folder, name);
            if (!ContentPath.IsInside(root, file))
            {
                PlatformLog.LogWarning($"Resources.LoadAll: skipped '{name}' in '{folderPath}': the file is a link leading out of the content folder");
                continue;
            }
            if (Obtain(cache, new Match(Path.GetFullPath(file), kind.Kind)) is { } asset) found.Add(asset);
        }
        return found.ToArray();
    }

    /// <summary>Frees an asset of the packaged resources: dropped from the cache and destroyed.</summary>
    public static void Unload(object? asset)
    {
        switch (asset)
        {
            case null:
                PlatformLog.LogWarning("Resources.UnloadAsset: the asset is null");
                return;
            case GameObject or Component:
                PlatformLog.LogError($"Resources.UnloadAsset: '{((EngineObject)asset).name}' is a {asset.GetType().Name}; only assets such as textures and texts can be unloaded, destroy objects instead");
                return;
            case AssetBundle:
                PlatformLog.LogError("Resources.UnloadAsset: an asset bundle is unloaded with AssetBundle.Unload");
                return;
        }
        var cache = ResourceCache.For(EngineRuntime.Current);
        var files = cache.Forget(asset);
        if (files.Count == 0)
        {
            PlatformLog.LogWarning($"Resources.UnloadAsset: {Describe(asset)} was not loaded from the packaged resources; it is left alone");
            return;
        }
        // Sprites draw from their file's texture; without it they are no use.
        if (asset is Texture2D)
        {
            foreach (var file in files) DestroyAsset(cache.Take(file, typeof(Sprite)));
        }
        DestroyAsset(asset);
    }

    internal static void DestroyAsset(object? asset)
    {
        switch (asset)
        {
            case EngineObject obj:
                EngineRuntime.Current.DestroyImmediate(obj);
                break;
            case IDisposable disposable:
                try { disposable.Dispose(); }
                catch (Exception e) { PlatformLog.LogException(e); }
                break;
        }
    }

    internal static string Describe(object asset) => asset is EngineObject obj ? $"'{obj.name}' ({asset.GetType().Name})" : $"a {asset.GetType().Name}";
}
