namespace Engine;

/// <summary>A load started by <see cref="Resources.LoadAsync(string, Type)"/>; <see cref="asset"/> is set when it completes.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest() { }

    /// <summary>The loaded asset; null while loading and when nothing was found.</summary>
    public object? asset { get; private set; }

    /// <summary>The part of the load that runs off the main thread, for tests that must know when it ended.</summary>
    internal Task? Work { get; set; }

    internal void Finish(object? value)
    {
        asset = value;
        Complete();
    }
}

/// <summary>
/// The packaged resources: files below <see cref="Application.resourcesPath"/>, addressed by logical
/// paths such as "GameProduceFiles/Configs/ChapterList".
/// </summary>
/// <remarks>
/// <para>Path rules. A path is relative to the resources folder, with "/" (or "\") between its parts.
/// Its last part names the file without its extension ("Configs/ChapterList" finds ChapterList.json) or
/// with it ("Configs/ChapterList.json"); a file named exactly as the last part wins over files whose name
/// without extension matches. When several files share that name, the type asked for decides: a texture
/// is made only from image files, a text asset from text and data files and any extension no other type
/// claims (never from images, video or audio). Remaining ties go to the built-in types first, then to the
/// order of each type's extensions (png before jpg), then to the file name.</para>
/// <para>Letter case matters in every part, as on the Android package the app was written for;
/// callers that know of folder-name variants ("stories"/"Stories") try them themselves. Extensions
/// compare without regard to case.</para>
/// <para>Confinement: paths with ".." parts, rooted paths, drive letters, addresses ("file:", "http:"),
/// ':' or control characters are refused with one warning and give null, as are files that a link
/// leads out of the resources folder. (<see cref="Load(string, Type)"/> itself drops leading separators
/// before the content is searched, so there "/a/b" means "a/b".)</para>
/// <para>Loaded assets are cached per file and type: loading the same path again gives the same object
/// until <see cref="UnloadAsset"/> or until <see cref="UnloadUnusedAssets"/> found nothing else holding it.</para>
/// </remarks>
public static partial class Resources
{
    static partial void AddContentLoaders(List<ResourceLoader> loaders) => loaders.Add(ResourceStore.LoadForResources);

    /// <summary>Every <typeparamref name="T"/> in the folder (the resources folder itself for ""), by file name; subfolders are not searched.</summary>
    public static T[] LoadAll<T>(string folderPath) where T : class => ResourceStore.LoadAll(folderPath, typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of <paramref name="type"/> in the folder, by file name; subfolders are not searched.</summary>
    public static object[] LoadAll(string folderPath, Type type) => ResourceStore.LoadAll(folderPath, type);

    public static ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    /// <summary>
    /// Loads like <see cref="Load(string, Type)"/> without holding up the frame: the file is read and
    /// decoded on a worker thread, the asset is made on the main thread, and the request completes on a
    /// later frame than the one it was started in, with <see cref="ResourceRequest.asset"/> null when
    /// nothing was found.
    /// </summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest();
        var runtime = EngineRuntime.Current;
        var startFrame = runtime.Clock.FrameCount;
        if (string.IsNullOrWhiteSpace(path) || type is null)
        {
            PlatformLog.LogWarning($"Resources.LoadAsync: a path and a type are needed (path '{path}', type {type?.Name ?? "none"})");
            AsyncWork.FinishLater(runtime, startFrame, () => request.Finish(null));
            return request;
        }
        if (!ContentPath.TrySplitOrWarn("Resources.LoadAsync", path, allowEmpty: false, out var parts))
        {
            AsyncWork.FinishLater(runtime, startFrame, () => request.Finish(null));
            return request;
        }
        var root = Application.resourcesPath;
        var cache = ResourceCache.For(runtime);
        request.Work = AsyncWork.Run(runtime, startFrame,
            () =>
            {
                var match = ResourceStore.Resolve("Resources.LoadAsync", root, parts, type);
                return (Match: match, Ahead: match is null ? null : ResourceStore.PrepareAhead(cache, match));
            },
            found =>
            {
                // Nothing among the files: templates may still have it, and a miss is logged there.
                var asset = found.Match is null ? Load(path, type) : ResourceStore.Obtain(cache, found.Match, found.Ahead);
                request.Finish(asset);
            },
            () => request.Finish(null));
        return request;
    }

    /// <summary>
    /// The full path of the file that <paramref name="path"/> resolves to for <paramref name="type"/>
    /// (typeof(object) for any asset), without loading it; null when there is none.
    /// </summary>
    public static string? GetSourcePath(string path, Type type)
    {
        if (type is null || !ContentPath.TrySplitOrWarn("Resources.GetSourcePath", path, allowEmpty: false, out var parts)) return null;
        return ResourceStore.Resolve("Resources.GetSourcePath", Application.resourcesPath, parts, type)?.File;
    }

    /// <summary>
    /// Destroys an asset loaded from the packaged resources and forgets it, so the next load reads the
    /// file again. Unloading a texture also destroys the sprites made from it. Objects and components
    /// are refused (destroy them instead); assets from elsewhere are left alone with a warning.
    /// </summary>
    public static void UnloadAsset(object? assetToUnload) => ResourceStore.Unload(assetToUnload);
}
