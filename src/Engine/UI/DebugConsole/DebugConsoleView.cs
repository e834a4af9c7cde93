using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Engine;

/// <summary>The console's objects in one runtime: the hidden key listener and the overlay root.</summary>
internal sealed class DebugConsoleContext
{
    private static DebugConsoleContext? _current;
    private DebugConsoleHost? _host;
    private GameObject? _root;
    private bool _visible;

    private DebugConsoleContext(EngineRuntime runtime) => Runtime = runtime;

    public static DebugConsoleContext Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            var context = _current;
            if (context == null || !ReferenceEquals(context.Runtime, runtime)) _current = context = new DebugConsoleContext(runtime);
            return context;
        }
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The overlay root; null before install and while a scene change has removed it.</summary>
    internal GameObject? Root => _root.OrNull();

    public bool IsVisible => _root.IsLive() ? _root!.activeSelf : _visible;

    public void EnsureHost()
    {
        if (Runtime.IsShutDown) return;
        if (!_host.IsLive())
        {
            var go = new GameObject("[DebugConsole Input]") { hideFlags = HideFlags.HideAndDontSave };
            EngineObject.DontDestroyOnLoad(go);
            _host = go.AddComponent<DebugConsoleHost>();
        }
        EnsureRoot();
    }

    public void SetVisible(bool visible)
    {
        _visible = visible;
        EnsureRoot();
        if (_root.IsLive()) _root!.SetActive(visible);
    }

    /// <summary>The overlay was switched on or off, by this facade or by whoever found its object.</summary>
    public void Remember(bool visible) => _visible = visible;

    /// <summary>Builds the overlay in the active scene when it is missing, shown as it was last.</summary>
    public void EnsureRoot()
    {
        if (_root.IsLive() || Runtime.IsShutDown || !SceneManager.GetActiveScene().isLoaded) return;
        _root = DebugConsoleView.Build();
        _root.SetActive(_visible);
    }
}

/// <summary>Listens for the toggle keys and puts the overlay back after scene changes; cheap enough to run always.</summary>
internal sealed class DebugConsoleHost : Behaviour
{
    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void Update()
    {
        var context = DebugConsoleContext.Current;
        if (context.Root == null) context.EnsureRoot();
        if (Input.GetKeyDown(KeyCode.F12) || (Input.GetKeyDown(KeyCode.BackQuote) && !TypingInInputField())) DebugConsole.Toggle();
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode) => DebugConsoleContext.Current.EnsureRoot();

    private static bool TypingInInputField() =>
        EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };
}

/// <summary>
/// The overlay: a panel over the top of the screen with a title, a clear button and a scrolling list of
/// lines, newest at the bottom. It brings its lines up to date only while shown.
/// </summary>
internal sealed class DebugConsoleView : Behaviour
{
    private static readonly Color PanelColor = new(0.05f, 0.05f, 0.07f, 0.88f);
    private static readonly Color ButtonColor = new(0.3f, 0.3f, 0.35f, 1f);
    private static readonly Color InfoColor = new(0.9f, 0.9f, 0.9f, 1f);
    private static readonly Color WarningColor = new(1f, 0.82f, 0.3f, 1f);
    private static readonly Color ErrorColor = new(1f, 0.42f, 0.42f, 1f);
    private const int FontSize = 14;

    private RectTransform _content = null!;
    private long _shownWritten;
    private long _shownGeneration;

    internal RectTransform Content => _content;

    public static Color ColorFor(LogType type) => type switch
    {
        LogType.Warning => WarningColor,
        LogType.Error or LogType.Exception => ErrorColor,
        _ => InfoColor,
    };

    public static GameObject Build()
    {
        var root = new GameObject(DebugConsole.ObjectName, typeof(RectTransform)) { tag = DebugConsole.ObjectTag };
        // Built switched off: nothing wakes until the console is shown.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = DebugConsole.SortingOrder;
        UIBootstrap.EnsureRaycaster(canvas);

        var panel = Child("Panel", root.transform, new Vector2(0f, 0.45f), Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.gameObject.AddComponent<Image>().color = PanelColor;

        var header = Child("Header", panel, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -36f), Vector2.Zero);
        var title = Child("Title", header, Vector2.Zero, Vector2.One, new Vector2(10f, 0f), new Vector2(-100f, 0f)).gameObject.AddComponent<Text>();
        title.text = "调试控制台";
        title.fontSize = 16;
        title.color = Color.white;
        title.alignment = TextAnchor.MiddleLeft;
        title.raycastTarget = false;

        var clear = Child("Clear", header, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-88f, -13f), new Vector2(-8f, 13f));
        clear.gameObject.AddComponent<Image>().color = ButtonColor;
        clear.gameObject.AddComponent<Button>().onClick.AddListener(DebugConsole.Clear);
        var clearText = Child("Text", clear, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        clearText.text = "清空";
        clearText.fontSize = FontSize;
        clearText.color = Color.white;
        clearText.alignment = TextAnchor.MiddleCenter;
        clearText.raycastTarget = false;

        var scroll = Child("Scroll", panel, Vector2.Zero, Vector2.One, new Vector2(6f, 6f), new Vector2(-6f, -38f));
        // Nearly clear, but a ray-cast target, so drags and the wheel anywhere on the list scroll it.
        scroll.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.03f);
        scroll.gameObject.AddComponent<RectMask2D>();
        var scrollRect = scroll.gameObject.AddComponent<ScrollRect>();

        // Anchored at the bottom, so the newest line stays in view as lines arrive.
        var content = Child("Content", scroll, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero);
        content.pivot = new Vector2(0.5f, 0f);
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlWidth = true;
        group.childControlHeight = true;
        group.childForceExpandWidth = true;
        group.childForceExpandHeight = false;
        group.spacing = 2f;
        group.padding = new RectOffset(4, 4, 4, 4);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        scrollRect.content = content;
        scrollRect.horizontal = false;
        scrollRect.movementType = ScrollRect.MovementType.Clamped;
        scrollRect.scrollSensitivity = 30f;

        // An unclipped draw after the clipped list: the window renderer keeps the last scissor rectangle of
        // a frame for the first draws of the next one, which would cut the panel down to the list.
        var edge = Child("Edge", panel, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 2f)).gameObject.AddComponent<Image>();
        edge.color = ButtonColor;
        edge.raycastTarget = false;

        root.AddComponent<DebugConsoleView>()._content = content;
        return root;
    }

    private static RectTransform Child(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    protected override void OnEnable()
    {
        DebugConsoleContext.Current.Remember(true);
        Refresh();
    }

    protected override void OnDisable()
    {
        // Destruction with its scene is not a hide: the console comes back as it was.
        if (!gameObject.Destroying) DebugConsoleContext.Current.Remember(false);
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Appends the lines captured since the last refresh, reusing the oldest line objects once the list is full.</summary>
    internal void Refresh()
    {
        if (!_content.IsLive()) return;
        var entries = DebugConsole.Since(_shownWritten, out var written, out var generation);
        if (generation != _shownGeneration)
        {
            _shownGeneration = generation;
            for (var i = _content.childCount - 1; i >= 0; i--) DestroyImmediate(_content.GetChild(i).gameObject);
            entries = DebugConsole.Since(0, out written, out _);
        }
        _shownWritten = written;
        foreach (var entry in entries)
        {
            Text line;
            if (_content.childCount < DebugConsole.MaxLines) line = NewLine();
            else
            {
                var oldest = _content.GetChild(0);
                oldest.SetAsLastSibling();
                line = oldest.gameObject.GetComponent<Text>()!;
            }
            line.text = entry.Message;
            line.color = ColorFor(entry.Type);
        }
    }

    private Text NewLine()
    {
        var go = new GameObject("Line", typeof(RectTransform));
        go.transform.SetParent(_content, false);
        var text = go.AddComponent<Text>();
        text.fontSize = FontSize;
        text.alignment = TextAnchor.UpperLeft;
        text.raycastTarget = false;
        return text;
    }
}
