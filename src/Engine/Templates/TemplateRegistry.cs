namespace Engine;

/// <summary>
/// Object templates built in code, registered under resource paths such as
/// "Templates/UI/Inventory/InventoryView". Paths compare case-insensitively, with "/" and "\" alike and
/// without an extension. A template is loaded as a prefab through <c>Resources.Load&lt;GameObject&gt;(path)</c>
/// and cloned with <see cref="EngineObject.Instantiate{T}(T, Transform)"/>, or built afresh with <see cref="Instantiate"/>.
/// </summary>
public static class TemplateRegistry
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Template> Templates = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>One registration; a later registration of the same path makes a new one.</summary>
    internal sealed class Template(string path, string rootName, Action<GameObject> build)
    {
        public string Path { get; } = path;
        public string RootName { get; } = rootName;
        public Action<GameObject> Build { get; } = build;
    }

    /// <summary>
    /// Registers the code that fills a template: it receives the root, already created, named after the
    /// path's last part and placed under its parent, and adds components and children to it. Later
    /// registrations of a path replace earlier ones.
    /// </summary>
    public static void Register(string resourcePath, Action<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var path = Resources.NormalizePath(resourcePath);
        if (path.Length == 0) throw new ArgumentException("a template needs a resource path", nameof(resourcePath));
        var slash = path.LastIndexOf('/');
        var template = new Template(path, path[(slash + 1)..], build);
        lock (Gate) Templates[path] = template;
    }

    public static bool IsRegistered(string? resourcePath) => Find(resourcePath) != null;

    /// <summary>
    /// Builds a fresh tree of the template under <paramref name="parent"/> (at the scene root when null) and
    /// returns its root. Its behaviours wake by execution order once the builder is done. An unknown path,
    /// or a builder that throws, logs and gives null.
    /// </summary>
    public static GameObject? Instantiate(string? resourcePath, Transform? parent = null)
    {
        var template = Find(resourcePath);
        if (template == null)
        {
            PlatformLog.LogWarning($"TemplateRegistry: no template is registered at '{resourcePath}'");
            return null;
        }
        return Build(template, parent);
    }

    internal static Template? Find(string? resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath)) return null;
        var path = Resources.NormalizePath(resourcePath);
        lock (Gate) return Templates.GetValueOrDefault(path);
    }

    /// <summary>Runs the builder with activation held back, so nothing wakes on a half-built tree.</summary>
    internal static GameObject? Build(Template template, Transform? parent)
    {
        var runtime = EngineRuntime.Current;
        GameObject? root = null;
        runtime.SuspendActivation();
        try
        {
            root = new GameObject(template.RootName);
            root.transform.SetParent(parent.OrNull(), false);
            template.Build(root);
            if (root.IsDestroyed)
            {
                PlatformLog.LogError($"TemplateRegistry: the builder of '{template.Path}' destroyed its own root");
                return null;
            }
            return root;
        }
        catch (Exception e)
        {
            PlatformLog.LogError($"TemplateRegistry: building '{template.Path}' failed: {e.Message}");
            PlatformLog.LogException(e);
            if (root != null) runtime.DestroyImmediate(root);
            return null;
        }
        finally
        {
            runtime.ResumeActivation();
        }
    }
}
