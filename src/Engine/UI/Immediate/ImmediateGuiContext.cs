/*
 * Turns immediate-mode calls into retained UI objects. Each frame the driver calls RunFrame, which
 * resets the pool counters, runs the OnGUI implementers and hides the widgets that were not taken.
 * A GUI call takes the next pooled widget of its kind and styles it, then either places it at once
 * or adds it to the layout tree of the open area, which is measured and arranged when the area
 * closes. A click only sets a flag on its widget, and the next button call that lands on that
 * widget returns and clears it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// The immediate-mode GUI of one runtime: the overlay canvas, the widget pools reused by call order, the
/// state GUI calls read (colour, enabled, skin) and the layout of the areas being built.
/// </summary>
internal sealed class ImmediateGuiContext
{
    public const int OverlaySortingOrder = 32000;
    internal const float Spacing = 4f;
    private const float LabelPadding = 2f;
    private const float ButtonPaddingX = 8f;
    private const float ButtonPaddingY = 4f;
    private static readonly Color BoxColor = new(0.08f, 0.08f, 0.1f, 0.75f);
    private static readonly Color ButtonColor = new(0.26f, 0.27f, 0.3f, 0.95f);

    private static ImmediateGuiContext? _current;

    /// <summary>
    /// Indexed by the WidgetKind values, as is _used, so a new kind needs another entry in both.
    /// </summary>
    private readonly List<Widget>[] _pools = { new(), new(), new() };
    /// <summary>
    /// Widgets taken from each pool in this pass, which is also the index of the next one to hand
    /// out.
    /// </summary>
    private readonly int[] _used = new int[3];
    /// <summary>
    /// A stack with the innermost open area last; CloseOpenAreas empties it after each OnGUI call.
    /// </summary>
    private readonly List<Area> _areas = new();
    private readonly TextGenerator _measure = new();
    /// <summary>
    /// Calls already reported as made outside OnGUI, so that each is logged once per context and
    /// not every frame.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private ImmediateGuiDriver? _driver;
    private Canvas? _overlay;
    /// <summary>
    /// Sibling index for the next widget, counted across all kinds so that call order becomes draw
    /// order.
    /// </summary>
    private int _drawIndex;
    private bool _inOnGui;
    private string _caller = string.Empty;

    private ImmediateGuiContext(EngineRuntime runtime) => Runtime = runtime;

    public static ImmediateGuiContext Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            var context = _current;
            // State belongs to one runtime. When another becomes current, a new context replaces
            // this one with empty pools, a default skin and no driver, so the driver must be
            // installed again.
            if (context == null || !ReferenceEquals(context.Runtime, runtime)) _current = context = new ImmediateGuiContext(runtime);
            return context;
        }
    }

    public EngineRuntime Runtime { get; }
    public Color Color { get; set; } = Color.white;
    public bool Enabled { get; set; } = true;
    public GUISkin Skin { get; set; } = new();
    public bool HasDriver => _driver.IsLive();

    /// <summary>The overlay the widgets live on; null until the first widget is drawn.</summary>
    internal Canvas? Overlay => _overlay.OrNull();

    public void EnsureDriver()
    {
        // Checking for a live driver, not just a non-null one, lets a destroyed driver be replaced
        // while repeated calls do nothing.
        if (Runtime.IsShutDown || _driver.IsLive()) return;
        var go = new GameObject("[Immediate GUI Driver]") { hideFlags = HideFlags.HideAndDontSave };
        EngineObject.DontDestroyOnLoad(go);
        _driver = go.AddComponent<ImmediateGuiDriver>();
    }

    // ---- frame ----

    /// <summary>One pass: every implementer draws, then widgets nobody drew this time are hidden.</summary>
    public void RunFrame()
    {
        _drawIndex = 0;
        // Counting from zero again is what gives the same sequence of calls the same widgets as in
        // the last pass.
        Array.Clear(_used);
        // Non-null but not live means destroyed, as opposed to never created. With the pools
        // emptied, Take builds new widgets, and the first of them builds a new overlay.
        if (_overlay is not null && !_overlay.IsLive())
        {
            // Someone destroyed the overlay: its widgets went with it.
            _overlay = null;
            foreach (var pool in _pools) pool.Clear();
        }
        foreach (var target in Implementers())
        {
            _caller = target is Component c ? $"{c.GetType().Name} on '{c.name}'" : target.GetType().Name;
            // Reset for each implementer so one panel's tint or disabled state does not reach the
            // next. Skin is not reset and carries over.
            Color = Color.white;
            Enabled = true;
            _inOnGui = true;
            // An exception ends only this panel. The finally block still places the widgets it had
            // laid out and leaves the area stack empty for the next one.
            try { target.OnGUI(); }
            catch (Exception e) { PlatformLog.LogException(e); }
            finally
            {
                CloseOpenAreas();
                _inOnGui = false;
            }
        }
        HideUnused();
    }

    private static List<IOnGUI> Implementers()
    {
        // Collected into a separate list before any panel runs, so components added or removed
        // inside OnGUI do not disturb the loop in RunFrame.
        var found = new List<Behaviour>();
        foreach (var c in EngineRuntime.Current.FindComponents(typeof(IOnGUI), includeInactive: false))
        {
            if (c is Behaviour { isActiveAndEnabled: true } b) found.Add(b);
        }
        found.Sort(EngineRuntime.CompareByOrder);
        return found.ConvertAll(static b => (IOnGUI)b);
    }

    private void HideUnused()
    {
        for (var kind = 0; kind < _pools.Length; kind++)
        {
            var pool = _pools[kind];
            // Starts at the first widget not taken in this pass; those before it are in use.
            for (var i = _used[kind]; i < pool.Count; i++)
            {
                var w = pool[i];
                // Dropped even if already hidden, so an old click is not reported when the widget
                // is taken again later.
                w.Clicked = false;
                if (!w.Visible) continue;
                w.Visible = false;
                if (w.Go.IsLive()) w.Go.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Gate for the drawing and layout calls: outside a pass the counters and the area stack are
    /// not set up for them.
    /// </summary>
    private bool Check(string call)
    {
        if (_inOnGui) return true;
        if (_warned.Add(call)) PlatformLog.LogError($"[GUI] {call} called outside OnGUI; ignored (implement IOnGUI and draw from OnGUI)");
        return false;
    }

    private bool Valid(string call, Rect r)
    {
        // Only NaN and infinity are refused. Negative sizes pass and are clamped to zero by Place
        // or BeginArea.
        if (float.IsFinite(r.x) && float.IsFinite(r.y) && float.IsFinite(r.width) && float.IsFinite(r.height)) return true;
        PlatformLog.LogWarning($"[GUI] {call} with rectangle {r} from {_caller}; not drawn");
        return false;
    }

    // ---- absolute widgets ----

    public void Box(Rect r, string text)
    {
        if (!Check("GUI.Box") || !Valid("GUI.Box", r)) return;
        Place(Take(WidgetKind.Box, text), Offset(r));
    }

    public void Label(Rect r, string text)
    {
        if (!Check("GUI.Label") || !Valid("GUI.Label", r)) return;
        Place(Take(WidgetKind.Label, text), Offset(r));
    }

    public bool Button(Rect r, string text)
    {
        if (!Check("GUI.Button") || !Valid("GUI.Button", r)) return false;
        var w = Take(WidgetKind.Button, text);
        Place(w, Offset(r));
        return ConsumeClick(w);
    }

    private Rect Offset(Rect r)
    {
        // Area rectangles are stored in screen pixels, so only the innermost origin is added. An
        // area at (10, 10) inside one at (100, 50) is stored at (110, 60), and a label at (5, 5)
        // in it lands at (115, 65).
        var origin = _areas.Count > 0 ? _areas[^1].Rect.position : Vector2.Zero;
        return r with { x = r.x + origin.X, y = r.y + origin.Y };
    }

    private static bool ConsumeClick(Widget w)
    {
        // Reading clears the flag, which is what makes a click count once.
        var clicked = w.Clicked;
        w.Clicked = false;
        return clicked;
    }

    // ---- layout ----

    public void BeginArea(Rect r)
    {
        if (!Check("GUILayout.BeginArea")) return;
        // A bad rectangle becomes an empty area instead of being skipped, so the matching EndArea
        // still closes this area and not an outer one.
        if (!Valid("GUILayout.BeginArea", r)) r = default;
        var area = new Area(Offset(r) with { width = MathF.Max(0f, r.width), height = MathF.Max(0f, r.height) }, isImplicit: false);
        _areas.Add(area);
    }

    public void EndArea()
    {
        if (!Check("GUILayout.EndArea")) return;
        // The implicit area was not opened by the caller, so only CloseOpenAreas may close it.
        if (_areas.Count == 0 || _areas[^1].IsImplicit)
        {
            PlatformLog.LogWarning($"[GUI] GUILayout.EndArea without BeginArea in {_caller}; ignored");
            return;
        }
        var area = _areas[^1];
        // Groups holds the root as its first entry, so a count of 1 means nothing was left open.
        if (area.Groups.Count > 1) PlatformLog.LogWarning($"[GUI] {area.Groups.Count - 1} layout group(s) left open at EndArea in {_caller}; closed");
        _areas.RemoveAt(_areas.Count - 1);
        Resolve(area);
    }

    public void BeginGroup(bool horizontal)
    {
        if (!Check(horizontal ? "GUILayout.BeginHorizontal" : "GUILayout.BeginVertical")) return;
        var area = CurrentArea();
        var group = new Node { Horizontal = horizontal, Children = new List<Node>(), Expands = true };
        // The group joins its parent's children and also becomes the top of the stack, so the next
        // entries go into it. Its size stays zero until MeasureGroup fills it in.
        area.Groups[^1].Children!.Add(group);
        area.Groups.Add(group);
    }

    public void EndGroup(bool horizontal)
    {
        var call = horizontal ? "GUILayout.EndHorizontal" : "GUILayout.EndVertical";
        if (!Check(call)) return;
        var groups = _areas.Count > 0 ? _areas[^1].Groups : null;
        // Fewer than 2 entries means only the root is open, and the root must stay. Otherwise the
        // innermost group has to have the same direction.
        if (groups == null || groups.Count < 2 || groups[^1].Horizontal != horizontal)
        {
            PlatformLog.LogWarning($"[GUI] {call} does not match an open {(horizontal ? "horizontal" : "vertical")} group in {_caller}; ignored");
            return;
        }
        groups.RemoveAt(groups.Count - 1);
    }

    public void LayoutLabel(string text)
    {
        if (!Check("GUILayout.Label")) return;
        // The widget is taken now, which fixes its draw order and pool slot; its position comes
        // only when the area is resolved.
        AddLeaf(Take(WidgetKind.Label, text));
    }

    public bool LayoutButton(string text)
    {
        if (!Check("GUILayout.Button")) return false;
        var w = Take(WidgetKind.Button, text);
        AddLeaf(w);
        // The click can be returned before layout because it is held by the widget, not by its
        // position.
        return ConsumeClick(w);
    }

    public void Space(float pixels)
    {
        if (!Check("GUILayout.Space")) return;
        if (!float.IsFinite(pixels) || pixels < 0f)
        {
            PlatformLog.LogWarning($"[GUI] GUILayout.Space({pixels}) in {_caller}; needs a size of 0 or more");
            return;
        }
        var group = CurrentArea().Groups[^1];
        // The size counts along the group's direction only. Expands stays false, so a space keeps
        // its exact length in a horizontal group.
        group.Children!.Add(new Node { Space = pixels, Width = group.Horizontal ? pixels : 0f, Height = group.Horizontal ? 0f : pixels });
    }

    private Area CurrentArea()
    {
        // Created on the first layout call made outside an area; it covers the screen and stays at
        // the bottom of the stack until the OnGUI call ends.
        if (_areas.Count == 0) _areas.Add(new Area(new Rect(0f, 0f, Screen.width, Screen.height), isImplicit: true));
        return _areas[^1];
    }

    private void AddLeaf(Widget w)
    {
        var size = Measure(w);
        CurrentArea().Groups[^1].Children!.Add(new Node { Widget = w, Width = size.X, Height = size.Y, Expands = true });
    }

    /// <summary>Ends what an OnGUI call left open; only a missing EndArea is the caller's mistake.</summary>
    private void CloseOpenAreas()
    {
        // Innermost first. Each area is resolved even when a warning is logged, since its widgets
        // are already visible and need positions.
        while (_areas.Count > 0)
        {
            var area = _areas[^1];
            _areas.RemoveAt(_areas.Count - 1);
            if (!area.IsImplicit) PlatformLog.LogWarning($"[GUI] GUILayout.BeginArea without EndArea in {_caller}; closed");
            else if (area.Groups.Count > 1) PlatformLog.LogWarning($"[GUI] {area.Groups.Count - 1} layout group(s) left open in {_caller}; closed");
            Resolve(area);
        }
    }

    private static void Resolve(Area area)
    {
        // Measuring must come first: Arrange needs the natural width of a group to know how much
        // room is left to share.
        MeasureGroup(area.Root);
        Arrange(area.Root, area.Rect);
    }

    private static void MeasureGroup(Node group)
    {
        var children = group.Children!;
        float along = 0f, across = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Children are measured before their parent, because the sums below read their sizes.
            if (child.Children != null) MeasureGroup(child);
            // The gap goes only between two neighbours that are not spaces, so Space(10) between
            // labels separates them by 10, not 18.
            var gap = i > 0 && child.Space == null && children[i - 1].Space == null ? Spacing : 0f;
            if (group.Horizontal)
            {
                // Sizes add up along the direction and the largest counts across it: widths 40 and
                // 60 give 40 + 4 + 60 = 104.
                along += child.Width + gap;
                across = MathF.Max(across, child.Height);
            }
            else
            {
                along += child.Height + gap;
                across = MathF.Max(across, child.Width);
            }
        }
        group.Width = group.Horizontal ? along : across;
        group.Height = group.Horizontal ? across : along;
    }

    private static void Arrange(Node group, Rect r)
    {
        var children = group.Children!;
        var extra = 0f;
        if (group.Horizontal)
        {
            var expanders = children.Count(static c => c.Expands);
            // Spare width is split evenly. With a natural width of 104 in a 204 wide row, two
            // labels get 50 more each: 40 becomes 90 and 60 becomes 110. If the row is too narrow
            // the extra is 0 and the content runs past it.
            if (expanders > 0) extra = MathF.Max(0f, r.width - group.Width) / expanders;
        }
        float x = r.x, y = r.y;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Must stay the same rule as in MeasureGroup, or the children would not add up to the
            // measured size.
            if (i > 0 && child.Space == null && children[i - 1].Space == null)
            {
                if (group.Horizontal) x += Spacing;
                else y += Spacing;
            }
            Rect cell;
            if (group.Horizontal)
            {
                var w = child.Width + (child.Expands ? extra : 0f);
                // A nested group gets the full height of the row, while a widget keeps its own.
                cell = new Rect(x, y, w, child.Children != null ? r.height : child.Height);
                x += w;
            }
            else
            {
                // Children take the full width but keep their natural height, so a long column can
                // run past the bottom of its area.
                cell = new Rect(x, y, r.width, child.Height);
                y += child.Height;
            }
            if (child.Children != null) Arrange(child, cell);
            else if (child.Widget != null) Place(child.Widget, cell);
        }
    }

    // ---- widgets ----

    private Widget Take(WidgetKind kind, string text)
    {
        var pool = _pools[(int)kind];
        var index = _used[(int)kind]++;
        // The index can be at most one past the end, as it rises by one per call from zero, so
        // adding one widget is enough.
        if (index == pool.Count) pool.Add(Create(kind));
        var w = pool[index];
        // A widget destroyed from outside is replaced in its own slot, which leaves the others
        // matched to their calls.
        if (!w.Go.IsLive()) pool[index] = w = Create(kind);
        if (!w.Visible)
        {
            w.Visible = true;
            w.Go.SetActive(true);
        }
        // Later siblings draw on top, so a label drawn after a box shows over it. The index is set
        // only when it differs, which leaves an unchanged panel alone.
        if (w.Rect.GetSiblingIndex() != _drawIndex) w.Rect.SetSiblingIndex(_drawIndex);
        _drawIndex++;
        Style(w, text);
        return w;
    }

    private void Style(Widget w, string text)
    {
        // Colour, enabled and skin are read here, at the call, so changing them later affects only
        // the widgets that follow.
        var tint = Color;
        var dim = Enabled ? 1f : 0.5f;
        w.Text.text = text;
        w.Text.fontSize = Skin.fontSize;
        // A missing or destroyed skin font falls back to the default one.
        w.Text.font = Skin.font.OrNull() ?? Font.Default;
        w.Text.color = new Color(tint.r, tint.g, tint.b, tint.a * dim);
        if (w.Image != null)
        {
            var baseColor = w.Kind == WidgetKind.Box ? BoxColor : ButtonColor;
            // The tint multiplies the base colour, and disabling halves the alpha: an untinted
            // button goes from 0.95 to 0.475.
            w.Image.color = new Color(baseColor.r * tint.r, baseColor.g * tint.g, baseColor.b * tint.b, baseColor.a * tint.a * dim);
        }
        if (w.Button != null) w.Button.interactable = Enabled;
    }

    /// <summary>The natural size of a layout widget: its unwrapped text plus padding, cached while text and size stay.</summary>
    private Vector2 Measure(Widget w)
    {
        var text = w.Text.text;
        var size = w.Text.fontSize;
        var font = w.Text.font;
        // Text, size and font together form the cache key. MeasuredText starts as null, so a new
        // widget is measured on first use.
        if (w.MeasuredText == text && w.MeasuredSize == size && ReferenceEquals(w.MeasuredFont, font)) return w.Measured;
        var settings = new TextGenerationSettings
        {
            font = font,
            fontSize = size,
            richText = false,
            horizontalOverflow = HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
        };
        var width = _measure.GetPreferredWidth(text, settings);
        // An empty string still takes a line, so empty labels keep their row.
        var height = _measure.GetPreferredHeight(text.Length == 0 ? " " : text, settings);
        var pad = w.Kind == WidgetKind.Button ? new Vector2(ButtonPaddingX, ButtonPaddingY) : new Vector2(LabelPadding, LabelPadding);
        // Rounded up so that a fraction of a pixel is not cut off, then padded on both sides: a
        // button text 50.3 wide gives 51 + 16 = 67.
        w.Measured = new Vector2(MathF.Ceiling(width) + pad.X * 2f, MathF.Ceiling(height) + pad.Y * 2f);
        w.MeasuredText = text;
        w.MeasuredSize = size;
        w.MeasuredFont = font;
        return w.Measured;
    }

    /// <summary>Puts a widget at a top-left, y-down rectangle of the overlay.</summary>
    private static void Place(Widget w, Rect r)
    {
        // The y is negated because UI positions grow upwards from the top-left anchor: a y of 30
        // becomes -30.
        var position = new Vector2(r.x, -r.y);
        var size = new Vector2(MathF.Max(0f, r.width), MathF.Max(0f, r.height));
        if (w.Rect.anchoredPosition != position) w.Rect.anchoredPosition = position;
        if (w.Rect.sizeDelta != size) w.Rect.sizeDelta = size;
    }

    private Canvas EnsureOverlay()
    {
        // Reached through Create, so the canvas is made with the first widget and again if it was
        // destroyed.
        if (_overlay.IsLive()) return _overlay!;
        var go = new GameObject("[Immediate GUI]", typeof(RectTransform)) { hideFlags = HideFlags.HideAndDontSave };
        EngineObject.DontDestroyOnLoad(go);
        _overlay = go.AddComponent<Canvas>();
        _overlay.sortingOrder = OverlaySortingOrder;
        UIBootstrap.EnsureRaycaster(_overlay);
        return _overlay;
    }

    private Widget Create(WidgetKind kind)
    {
        var overlay = EnsureOverlay();
        var go = new GameObject(kind.ToString(), typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(overlay.transform, false);
        // With anchors and pivot all at the top-left corner, anchoredPosition is the offset from
        // the overlay's top-left, which Place relies on.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
        Image? image = null;
        Engine.UI.Button? button = null;
        Text text;
        if (kind == WidgetKind.Label)
        {
            text = go.AddComponent<Text>();
        }
        else
        {
            image = go.AddComponent<Image>();
            // Only buttons take the pointer; a box lets it through to what lies beneath.
            image.raycastTarget = kind == WidgetKind.Button;
            if (kind == WidgetKind.Button) button = go.AddComponent<Engine.UI.Button>();
            var label = new GameObject("Text", typeof(RectTransform));
            var lrt = (RectTransform)label.transform;
            lrt.SetParent(rt, false);
            lrt.anchorMin = Vector2.Zero;
            lrt.anchorMax = Vector2.One;
            // The same padding that Measure adds for a button, so its text fits exactly within the
            // natural size.
            var inset = kind == WidgetKind.Button ? new Vector2(ButtonPaddingX, ButtonPaddingY) : new Vector2(LabelPadding, LabelPadding);
            lrt.offsetMin = inset;
            lrt.offsetMax = -inset;
            text = label.AddComponent<Text>();
        }
        text.raycastTarget = false;
        text.supportRichText = false;
        text.alignment = kind switch
        {
            WidgetKind.Box => TextAnchor.UpperCenter,
            WidgetKind.Button => TextAnchor.MiddleCenter,
            _ => TextAnchor.UpperLeft,
        };
        var w = new Widget(kind, go, rt, text, image, button);
        // The listener only records the click on this widget, and the panel's code learns of it in
        // its own Button call. It is tied to the pooled widget, not to a caption.
        button?.onClick.AddListener(() => w.Clicked = true);
        return w;
    }

    /// <summary>
    /// The numbers are indices into _pools and _used, so they must stay consecutive from 0.
    /// </summary>
    internal enum WidgetKind { Box = 0, Label = 1, Button = 2 }

    internal sealed class Widget(WidgetKind kind, GameObject go, RectTransform rect, Text text, Image? image, Engine.UI.Button? button)
    {
        public WidgetKind Kind { get; } = kind;
        public GameObject Go { get; } = go;
        public RectTransform Rect { get; } = rect;
        public Text Text { get; } = text;
        public Image? Image { get; } = image;
        public Engine.UI.Button? Button { get; } = button;
        /// <summary>
        /// Mirrors the object's active state to avoid needless SetActive calls; true at first
        /// because a new object is active.
        /// </summary>
        public bool Visible { get; set; } = true;
        public bool Clicked { get; set; }
        public string? MeasuredText { get; set; }
        public int MeasuredSize { get; set; }
        public Font? MeasuredFont { get; set; }
        public Vector2 Measured { get; set; }
    }

    /// <summary>A layout entry: a group (with children), a widget, or empty space.</summary>
    private sealed class Node
    {
        public bool Horizontal;
        /// <summary>
        /// Null for widgets and spaces; this is how the layout code tells a group from a leaf.
        /// </summary>
        public List<Node>? Children;
        public Widget? Widget;
        /// <summary>
        /// Null unless the entry is a space. Zero still counts as one, so Space(0) between two
        /// labels removes their 4 pixel gap.
        /// </summary>
        public float? Space;
        /// <summary>
        /// Whether the entry shares spare width; read only when its parent is horizontal.
        /// </summary>
        public bool Expands;
        public float Width;
        public float Height;
    }

    private sealed class Area
    {
        public Area(Rect rect, bool isImplicit)
        {
            Rect = rect;
            IsImplicit = isImplicit;
            // Horizontal is left false, so an area stacks its content vertically.
            Root = new Node { Children = new List<Node>() };
            Groups = new List<Node> { Root };
        }

        public Rect Rect { get; }
        public bool IsImplicit { get; }
        public Node Root { get; }
        /// <summary>
        /// The stack of open groups, innermost last, with Root always at the bottom.
        /// </summary>
        public List<Node> Groups { get; }
    }
}

/// <summary>Runs the immediate-mode GUI late in each frame: after every late update, before the layout pass.</summary>
[ExecutionOrder(int.MaxValue - 100)]
internal sealed class ImmediateGuiDriver : Behaviour
{
    protected override void LateUpdate() => ImmediateGuiContext.Current.RunFrame();
}
