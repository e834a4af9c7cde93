namespace Engine;

/// <summary>
/// One source of packaged resources for <see cref="Resources.Load(string, Type)"/>: the resource at
/// <paramref name="path"/> (as the caller wrote it; each source normalises and confines it)
/// that is a <paramref name="type"/>, or null when this source has none.
/// </summary>
internal delegate object? ResourceLoader(string path, Type type);

public static partial class Resources
{
    private static ResourceLoader[]? _loaders;

    /// <summary>What a source returns for a path it refuses outright (one that leaves its root); it has logged why.</summary>
    internal static readonly object RefusedPath = new();

    /// <summary>
    /// The packaged resource at <paramref name="path"/> of type <typeparamref name="T"/>, or null with a
    /// warning. For a <see cref="GameObject"/> it is the prefab of a registered template: inactive, hidden
    /// and built once; pass it to <see cref="EngineObject.Instantiate{T}(T, Transform)"/> to get a live copy.
    /// </summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The packaged resource at <paramref name="path"/> that is a <paramref name="type"/>, or null with a warning.</summary>
    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrWhiteSpace(path) || type is null)
        {
            PlatformLog.LogWarning($"Resources.Load: a path and a type are needed (path '{path}', type {type?.Name ?? "none"})");
            return null;
        }
        foreach (var loader in Loaders)
        {
            try
            {
                // Each source reads the path as written: templates normalise it, the content store
                // must see a leading "/" to refuse it.
                var found = loader(path, type);
                if (ReferenceEquals(found, RefusedPath)) return null; // the source already said why
                if (found != null && type.IsInstanceOfType(found)) return found;
            }
            catch (Exception e)
            {
                PlatformLog.LogException(e);
            }
        }
        PlatformLog.LogWarning($"Resources.Load: no {type.Name} at '{path}'");
        return null;
    }

    /// <summary>Trims separators at both ends, turns "\" into "/" and drops empty parts.</summary>
    internal static string NormalizePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        return string.Join('/', path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries));
    }

    // Built on first use, so that no other part's static initialiser depends on the order of the parts.
    private static ResourceLoader[] Loaders => LazyInitializer.EnsureInitialized(ref _loaders, static () =>
    {
        var loaders = new List<ResourceLoader> { LoadTemplate };
        AddContentLoaders(loaders);
        return loaders.ToArray();
    });

    /// <summary>
    /// Where other parts of <see cref="Resources"/> add their sources (files of the content folder, say);
    /// they are tried in list order, after templates.
    /// </summary>
    static partial void AddContentLoaders(List<ResourceLoader> loaders);

    private static object? LoadTemplate(string path, Type type)
    {
        if (!type.IsAssignableFrom(typeof(GameObject))) return null;
        var template = TemplateRegistry.Find(NormalizePath(path));
        return template == null ? null : TemplatePrefabs.Current.Load(template);
    }
}
