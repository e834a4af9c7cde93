using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The prefabs of one runtime: each template built once, kept under an inactive holder in a scene that is
/// never loaded, so that no prefab wakes, none is found by scene queries, and scene loads leave them be.
/// </summary>
internal sealed class TemplatePrefabs
{
    public const string HolderName = "TemplatePrefabs";
    private static readonly ConditionalWeakTable<EngineRuntime, TemplatePrefabs> Stores = new();
    // A prefab root is hidden; its clones get the flags the builder gave it.
    private static readonly ConditionalWeakTable<GameObject, StrongBox<HideFlags>> BuiltHideFlags = new();

    private readonly Scene _scene = new(HolderName, -1);
    private readonly Dictionary<string, (TemplateRegistry.Template Template, GameObject Prefab)> _prefabs = new(StringComparer.OrdinalIgnoreCase);
    private GameObject? _holder;

    public static TemplatePrefabs Current => Stores.GetValue(EngineRuntime.Current, static _ => new TemplatePrefabs());

    /// <summary>The hide flags a clone of <paramref name="original"/> gets.</summary>
    public static HideFlags HideFlagsForClone(GameObject original) =>
        BuiltHideFlags.TryGetValue(original, out var flags) ? flags.Value : original.hideFlags;

    /// <summary>The prefab of <paramref name="template"/>, built on first use and again after its registration changed or it was destroyed.</summary>
    public GameObject? Load(TemplateRegistry.Template template)
    {
        if (_prefabs.TryGetValue(template.Path, out var cached))
        {
            if (ReferenceEquals(cached.Template, template) && cached.Prefab.IsLive()) return cached.Prefab;
            _prefabs.Remove(template.Path);
            if (cached.Prefab.IsLive()) EngineRuntime.Current.DestroyImmediate(cached.Prefab);
        }
        var prefab = TemplateRegistry.Build(template, Holder().transform);
        if (prefab == null) return null;
        BuiltHideFlags.AddOrUpdate(prefab, new StrongBox<HideFlags>(prefab.hideFlags));
        prefab.hideFlags = HideFlags.HideAndDontSave;
        _prefabs[template.Path] = (template, prefab);
        return prefab;
    }

    private GameObject Holder()
    {
        if (_holder.IsLive()) return _holder!;
        _holder = GameObject.CreateIn(HolderName, _scene);
        _holder.hideFlags = HideFlags.HideAndDontSave;
        _holder.SetActive(false);
        return _holder;
    }
}
