using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.UIElements;

/// <summary>
/// A node of an element tree, backed by a GameObject with a RectTransform, a background
/// <see cref="Engine.UI.Image"/>, a row or column layout group (<see cref="IStyle.flexDirection"/>) and a
/// layout element carrying its size. Children laid out in the flow fill the parent's width in a column
/// (its height in a row) unless they have a size of their own. Display none deactivates the object;
/// opacity goes through a canvas group. An element outside any tree waits on a hidden inactive object.
/// Main thread only.
/// </summary>
public class VisualElement
{
    private readonly List<VisualElement> _children = new();
    private readonly List<string> _classes = new();
    private readonly Dictionary<Type, List<(Delegate Callback, Action<EventBase> Call)>> _callbacks = new();
    private readonly InlineStyle _style;
    private readonly GameObject _go;
    private readonly Image _background;
    private readonly LayoutElement _layout;
    private HorizontalOrVerticalLayoutGroup _group;
    private CanvasGroup? _canvasGroup;
    private ContentSizeFitter? _fitter;
    private string _name = string.Empty;
    private UIDocument? _document;
    private bool _documentVisible = true;
    private Scheduler? _schedule;

    public VisualElement()
    {
        _style = new InlineStyle(this);
        _go = new GameObject(GetType().Name, typeof(RectTransform));
        // Built switched off, so the components wake only once the element is in a shown tree.
        _go.SetActive(false);
        rectTransform = (RectTransform)_go.transform;
        _background = _go.AddComponent<Image>();
        _background.color = DefaultBackgroundColor;
        _layout = _go.AddComponent<LayoutElement>();
        _group = AddGroup(FlexDirection.Column);
        _go.AddComponent<ElementObject>().Element = this;
        ElementContext.Current.Park(this);
        _go.SetActive(true);
    }

    // ---- identity ----

    public string name
    {
        get => _name;
        set
        {
            _name = value ?? string.Empty;
            if (_go.IsLive()) _go.name = _name.Length > 0 ? _name : GetType().Name;
        }
    }

    public object? userData { get; set; }

    public IStyle style => _style;

    internal InlineStyle inlineStyle => _style;

    internal string DebugName => _name.Length > 0 ? _name : GetType().Name;

    /// <summary>The object this element lives on; null once it was destroyed (its scene unloaded, say).</summary>
    internal GameObject? gameObject => _go.OrNull();

    internal RectTransform rectTransform { get; }

    internal Image background => _background;

    internal bool IsAlive => _go.IsLive();

    /// <summary>Set on parts whose rectangle the owning control places itself.</summary>
    internal bool ManualRect { get; set; }

    // ---- classes ----

    public void AddToClassList(string className)
    {
        if (string.IsNullOrEmpty(className) || _classes.Contains(className)) return;
        _classes.Add(className);
    }

    public void RemoveFromClassList(string className) => _classes.Remove(className);

    public bool ClassListContains(string className) => className != null && _classes.Contains(className);

    public void ClearClassList() => _classes.Clear();

    public IEnumerable<string> GetClasses() => _classes.ToArray();

    // ---- hierarchy ----

    /// <summary>The element this one is a child of in the tree (a control's internal part counts).</summary>
    public VisualElement? parent { get; private set; }

    /// <summary>Where <see cref="Add"/> puts children: this element, or an inner part for containers such as a scroll view.</summary>
    public virtual VisualElement contentContainer => this;

    /// <summary>The actual children, the internal parts of controls included.</summary>
    public Hierarchy hierarchy => new(this);

    public int childCount => contentContainer == this ? _children.Count : contentContainer.childCount;

    public VisualElement this[int index] => contentContainer == this ? _children[index] : contentContainer[index];

    public IEnumerable<VisualElement> Children() => contentContainer == this ? _children.ToArray() : contentContainer.Children();

    public int IndexOf(VisualElement element) => contentContainer == this ? _children.IndexOf(element) : contentContainer.IndexOf(element);

    public void Add(VisualElement child)
    {
        if (contentContainer == this) hierarchy.Add(child);
        else contentContainer.Add(child);
    }

    public void Insert(int index, VisualElement child)
    {
        if (contentContainer == this) hierarchy.Insert(index, child);
        else contentContainer.Insert(index, child);
    }

    public void Remove(VisualElement child)
    {
        if (contentContainer == this) hierarchy.Remove(child);
        else contentContainer.Remove(child);
    }

    public void RemoveAt(int index)
    {
        if (contentContainer == this) hierarchy.RemoveAt(index);
        else contentContainer.RemoveAt(index);
    }

    /// <summary>Removes every child of the content container.</summary>
    public void Clear()
    {
        if (contentContainer == this) hierarchy.Clear();
        else contentContainer.Clear();
    }

    /// <summary>Detaches this element from its parent; nothing when it has none.</summary>
    public void RemoveFromHierarchy() => parent?.hierarchy.Remove(this);

    /// <summary>True when this element is <paramref name="child"/> or one of its ancestors.</summary>
    public bool Contains(VisualElement? child)
    {
        for (var e = child; e != null; e = e.parent)
        {
            if (ReferenceEquals(e, this)) return true;
        }
        return false;
    }

    /// <summary>The document whose tree this element is in; null while detached.</summary>
    internal UIDocument? Document
    {
        get
        {
            var e = this;
            while (e.parent != null) e = e.parent;
            return e._document.OrNull();
        }
    }

    /// <summary>The physical children list, the internal parts of controls included.</summary>
    public readonly struct Hierarchy
    {
        private readonly VisualElement _owner;

        internal Hierarchy(VisualElement owner) => _owner = owner;

        public int childCount => _owner._children.Count;

        public VisualElement this[int index] => _owner._children[index];

        public IEnumerable<VisualElement> Children() => _owner._children.ToArray();

        public int IndexOf(VisualElement element) => _owner._children.IndexOf(element);

        public void Add(VisualElement child) => Insert(_owner._children.Count, child);

        public void Insert(int index, VisualElement child)
        {
            if (child is null)
            {
                PlatformLog.LogWarning($"[UIElements] adding a null child to '{_owner.DebugName}'; ignored");
                return;
            }
            if (child.Contains(_owner))
            {
                PlatformLog.LogWarning($"[UIElements] '{child.DebugName}' cannot be added to itself or to one of its descendants ('{_owner.DebugName}'); ignored");
                return;
            }
            if (child._document != null)
            {
                PlatformLog.LogWarning($"[UIElements] '{child.DebugName}' is a document root and cannot be added to '{_owner.DebugName}'; ignored");
                return;
            }
            if (!_owner.IsAlive || !child.IsAlive)
            {
                PlatformLog.LogWarning($"[UIElements] adding '{child.DebugName}' to '{_owner.DebugName}': an object of theirs was destroyed; ignored");
                return;
            }
            if (ReferenceEquals(child.parent, _owner) && _owner._children.IndexOf(child) < index) index--;
            child.parent?._children.Remove(child);
            child.parent = null;
            index = Math.Clamp(index, 0, _owner._children.Count);
            _owner._children.Insert(index, child);
            child.parent = _owner;
            child.rectTransform.SetParent(_owner.rectTransform, false);
            // Object order follows element order; the owner's own parts (a label's text) stay in front.
            if (index + 1 < _owner._children.Count) child.rectTransform.SetSiblingIndex(_owner._children[index + 1].rectTransform.GetSiblingIndex());
            else child.rectTransform.SetAsLastSibling();
            child.ApplyPlacement();
        }

        public void Remove(VisualElement child)
        {
            if (child is null || !ReferenceEquals(child.parent, _owner))
            {
                PlatformLog.LogWarning($"[UIElements] '{child?.DebugName ?? "null"}' is not a child of '{_owner.DebugName}'; nothing removed");
                return;
            }
            _owner._children.Remove(child);
            child.parent = null;
            ElementContext.Current.Park(child);
        }

        public void RemoveAt(int index)
        {
            if (index < 0 || index >= _owner._children.Count)
            {
                PlatformLog.LogWarning($"[UIElements] RemoveAt({index}) on '{_owner.DebugName}' with {_owner._children.Count} children; ignored");
                return;
            }
            Remove(_owner._children[index]);
        }

        public void Clear()
        {
            foreach (var child in _owner._children.ToArray()) Remove(child);
        }
    }

    // ---- queries ----

    /// <summary>The first element, this one included, in depth-first order that is a <typeparamref name="T"/> with the name (when given) and the class (when given).</summary>
    public T? Q<T>(string? name = null, string? className = null) where T : VisualElement =>
        Find<T>(name, className == null ? Array.Empty<string>() : new[] { className });

    /// <summary>As <see cref="Q{T}(string, string)"/> with every one of <paramref name="classes"/>.</summary>
    public T? Q<T>(string? name, params string[] classes) where T : VisualElement => Find<T>(name, classes ?? Array.Empty<string>());

    public VisualElement? Q(string? name = null, string? className = null) => Q<VisualElement>(name, className);

    /// <summary>Every match in depth-first order.</summary>
    public List<T> Query<T>(string? name = null, string? className = null) where T : VisualElement
    {
        var found = new List<T>();
        Collect(this, name, className == null ? Array.Empty<string>() : new[] { className }, found, firstOnly: false);
        return found;
    }

    private T? Find<T>(string? name, string[] classes) where T : VisualElement
    {
        var found = new List<T>(1);
        Collect(this, name, classes, found, firstOnly: true);
        return found.Count > 0 ? found[0] : null;
    }

    private static bool Collect<T>(VisualElement e, string? name, string[] classes, List<T> into, bool firstOnly) where T : VisualElement
    {
        if (e is T match && (name == null || e._name == name) && classes.All(e._classes.Contains))
        {
            into.Add(match);
            if (firstOnly) return true;
        }
        foreach (var child in e._children)
        {
            if (Collect(child, name, classes, into, firstOnly)) return true;
        }
        return false;
    }

    // ---- events ----

    public void RegisterCallback<TEventType>(EventCallback<TEventType> callback) where TEventType : EventBase
    {
        if (callback is null)
        {
            PlatformLog.LogWarning($"[UIElements] null {typeof(TEventType).Name} callback on '{DebugName}'; ignored");
            return;
        }
        if (!_callbacks.TryGetValue(typeof(TEventType), out var list)) _callbacks[typeof(TEventType)] = list = new();
        if (list.Exists(c => Equals(c.Callback, callback))) return;
        list.Add((callback, evt => callback((TEventType)evt)));
    }

    public void UnregisterCallback<TEventType>(EventCallback<TEventType> callback) where TEventType : EventBase
    {
        if (callback != null && _callbacks.TryGetValue(typeof(TEventType), out var list)) list.RemoveAll(c => Equals(c.Callback, callback));
    }

    /// <summary>Sends <paramref name="evt"/> to this element and bubbles it up to the root.</summary>
    public void SendEvent(EventBase evt)
    {
        if (evt is null) return;
        evt.target = this;
        for (var e = this; e != null && !evt.isPropagationStopped; e = e.parent)
        {
            evt.currentTarget = e;
            e.Invoke(evt);
        }
        evt.currentTarget = null;
    }

    private void Invoke(EventBase evt)
    {
        if (_callbacks.TryGetValue(evt.GetType(), out var list))
        {
            foreach (var (_, call) in list.ToArray())
            {
                try { call(evt); }
                catch (Exception e) { PlatformLog.LogException(e); }
            }
        }
        try { HandleEvent(evt); }
        catch (Exception e) { PlatformLog.LogException(e); }
    }

    /// <summary>A control's own reaction, after the callbacks registered on it.</summary>
    protected virtual void HandleEvent(EventBase evt) { }

    internal void OnPointerClick(PointerEventData data)
    {
        var position = data.position;
        SendEvent(new ClickEvent
        {
            position = new Vector2(position.X, Screen.height - position.Y),
            button = (int)data.button,
            clickCount = Math.Max(1, data.clickCount),
        });
    }

    // ---- scheduling ----

    /// <summary>Delayed and repeated actions for this element, run on the engine's unscaled clock while it is in a document.</summary>
    public IVisualElementScheduler schedule => _schedule ??= new Scheduler(this);

    // ---- documents ----

    internal void AttachAsDocumentRoot(UIDocument document, RectTransform container)
    {
        _document = document;
        // Clicks on the bare root fall through to whatever is below the document.
        _background.raycastTarget = false;
        rectTransform.SetParent(container, false);
        ApplyPlacement();
    }

    internal void SetDocumentVisible(bool visible)
    {
        _documentVisible = visible;
        ApplyDisplay();
    }

    // ---- applying styles to the objects ----

    internal void OnStyleChanged(StyleChange change)
    {
        if (!IsAlive) return;
        if ((change & StyleChange.Display) != 0) ApplyDisplay();
        if ((change & StyleChange.Opacity) != 0) ApplyOpacity();
        if ((change & StyleChange.Background) != 0) _background.color = _style.BackgroundColorOr(DefaultBackgroundColor);
        if ((change & StyleChange.Direction) != 0) ApplyDirection();
        if ((change & (StyleChange.Size | StyleChange.Position)) != 0) ApplyPlacement();
        if ((change & StyleChange.Text) != 0) ApplyTextStyle();
    }

    /// <summary>The background before any is set: none, except for controls that draw one.</summary>
    internal virtual Color DefaultBackgroundColor => Color.clear;

    /// <summary>The height of a control whose height is not set (a slider's track, say); null sizes by content.</summary>
    internal virtual float? DefaultHeight => null;

    /// <summary>Text elements restyle their text here.</summary>
    internal virtual void ApplyTextStyle() { }

    private void ApplyDisplay()
    {
        var active = _style.Display == DisplayStyle.Flex && _documentVisible;
        if (_go.activeSelf != active) _go.SetActive(active);
    }

    private void ApplyOpacity()
    {
        var opacity = _style.Opacity;
        if (_canvasGroup == null && opacity >= 1f) return;
        _canvasGroup ??= _go.AddComponent<CanvasGroup>();
        _canvasGroup.alpha = opacity;
    }

    private HorizontalOrVerticalLayoutGroup AddGroup(FlexDirection direction)
    {
        HorizontalOrVerticalLayoutGroup group = direction == FlexDirection.Row ? _go.AddComponent<HorizontalLayoutGroup>() : _go.AddComponent<VerticalLayoutGroup>();
        group.childControlWidth = true;
        group.childControlHeight = true;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        group.childAlignment = TextAnchor.UpperLeft;
        return group;
    }

    private void ApplyDirection()
    {
        var direction = _style.FlexDirection;
        var isRow = _group is HorizontalLayoutGroup;
        if (isRow == (direction == FlexDirection.Row)) return;
        EngineObject.DestroyImmediate(_group);
        _group = AddGroup(direction);
        foreach (var child in _children) child.ApplyPlacement();
        OnDirectionChanged();
    }

    /// <summary>Text elements re-size their text part for the new direction.</summary>
    internal virtual void OnDirectionChanged() { }

    internal FlexDirection Direction => _style.FlexDirection;

    /// <summary>Places this element in its parent: by the parent's flow, absolutely, or filling a document.</summary>
    internal void ApplyPlacement()
    {
        if (!IsAlive || ManualRect) return;
        if (_document != null)
        {
            _layout.ignoreLayout = true;
            SetFit(false, false);
            rectTransform.anchorMin = Vector2.Zero;
            rectTransform.anchorMax = Vector2.One;
            rectTransform.pivot = new Vector2(0.5f);
            rectTransform.sizeDelta = Vector2.Zero;
            rectTransform.anchoredPosition = Vector2.Zero;
            return;
        }
        if (_style.Position == Position.Absolute)
        {
            _layout.ignoreLayout = true;
            PlaceAbsolute();
            return;
        }
        _layout.ignoreLayout = false;
        SetFit(false, false);
        ApplyFlowSizing();
    }

    private void ApplyFlowSizing()
    {
        var parentDirection = parent?.Direction ?? FlexDirection.Column;
        SizeInFlow(_layout, parentDirection, _style.Width, _style.Height ?? DefaultHeight, _style.FlexGrow);
    }

    /// <summary>A fixed size wins; otherwise the element fills the cross axis and grows along the main one by its share.</summary>
    internal static void SizeInFlow(LayoutElement layout, FlexDirection parentDirection, float? width, float? height, float grow)
    {
        var column = parentDirection == FlexDirection.Column;
        layout.minWidth = layout.preferredWidth = width ?? -1f;
        layout.minHeight = layout.preferredHeight = height ?? -1f;
        layout.flexibleWidth = width.HasValue ? 0f : column ? 1f : grow;
        layout.flexibleHeight = height.HasValue ? 0f : column ? grow : 1f;
    }

    private void PlaceAbsolute()
    {
        var rt = rectTransform;
        var (minX, maxX, pivotX, posX, sizeX, fitX) = Axis(_style.Left, _style.Right, _style.Width, startsFar: false);
        // Top is the far edge of the vertical axis: rectangles grow upwards.
        var (minY, maxY, pivotY, posY, sizeY, fitY) = Axis(_style.Bottom, _style.Top, _style.Height ?? DefaultHeight, startsFar: true);
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(pivotX, pivotY);
        var current = rt.sizeDelta;
        rt.sizeDelta = new Vector2(fitX ? current.X : sizeX, fitY ? current.Y : sizeY);
        rt.anchoredPosition = new Vector2(posX, posY);
        SetFit(fitX, fitY);
    }

    /// <summary>
    /// One axis of an absolute placement from its near (left, bottom) and far (right, top) insets: both
    /// stretch between the edges; one pins that edge; none pins the edge the toolkit starts from (left,
    /// top). Without a size, the content's preferred size is used.
    /// </summary>
    private static (float Min, float Max, float Pivot, float Position, float Size, bool Fit) Axis(float? near, float? far, float? size, bool startsFar)
    {
        if (near is { } n && far is { } f) return (0f, 1f, 0.5f, (n - f) / 2f, -(n + f), false);
        var pinFar = far.HasValue || (!near.HasValue && startsFar);
        return pinFar
            ? (1f, 1f, 1f, -(far ?? 0f), size ?? 0f, size is null)
            : (0f, 0f, 0f, near ?? 0f, size ?? 0f, size is null);
    }

    private void SetFit(bool horizontal, bool vertical)
    {
        if (_fitter == null && !horizontal && !vertical) return;
        _fitter ??= _go.AddComponent<ContentSizeFitter>();
        _fitter.horizontalFit = horizontal ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained;
        _fitter.verticalFit = vertical ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained;
    }

    public override string ToString() => $"{GetType().Name} {_name}".TrimEnd();
}

/// <summary>Connects an element's object to the event system: a click on it becomes a <see cref="ClickEvent"/> that bubbles up the tree.</summary>
internal sealed class ElementObject : Behaviour, IPointerClickHandler
{
    public VisualElement? Element { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Element?.OnPointerClick(eventData);
}
