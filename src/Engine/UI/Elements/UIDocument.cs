using Engine.UI;

namespace Engine.UIElements;

/// <summary>
/// Shows an element tree: <see cref="rootVisualElement"/> is laid over this object's rectangle, which must
/// be under a canvas; without one, the object becomes a screen-covering canvas itself. The canvas gets a
/// ray-caster, so the elements take clicks. Disabling the document hides the tree; destroying it destroys
/// the tree's objects. The bare root lets clicks through to what is below.
/// </summary>
public class UIDocument : Behaviour
{
    private VisualElement? _root;

    /// <summary>The root of the document's tree; made on first use.</summary>
    public VisualElement rootVisualElement
    {
        get
        {
            EnsureRoot();
            return _root!;
        }
    }

    protected override void Awake() => EnsureRoot();

    protected override void OnEnable()
    {
        EnsureRoot();
        _root?.SetDocumentVisible(true);
    }

    protected override void OnDisable() => _root?.SetDocumentVisible(false);

    protected override void OnDestroy()
    {
        if (_root?.gameObject is { } go) Destroy(go);
    }

    private void EnsureRoot()
    {
        if (_root != null && _root.IsAlive) return;
        if (!IsAlive)
        {
            PlatformLog.LogWarning("[UIDocument] the document was destroyed; its root is a detached element");
            _root ??= new VisualElement();
            return;
        }
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
        var canvas = gameObject.GetComponentInParent<Canvas>(includeInactive: true) ?? gameObject.AddComponent<Canvas>();
        UIBootstrap.EnsureRaycaster(canvas);
        _root = new VisualElement { name = gameObject.name + "-container" };
        _root.AttachAsDocumentRoot(this, (RectTransform)transform);
        _root.SetDocumentVisible(enabled);
    }
}
