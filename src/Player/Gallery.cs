/*
 * Builds a demonstration scene entirely in code, with fixed positions that a pixel check can rely
 * on. Register hands the scene manager a builder; when it runs, Build creates the canvas, adds the
 * image and mask samples itself, then calls BuildLayouts, BuildTweens and BuildScrollAndInput in
 * that order. Widgets are mostly positioned through Place, which takes top-left coordinates, and
 * sprites are drawn pixel by pixel in memory, so no image assets are loaded. The colour fields
 * feed both the widgets and Probes, so a colour change reaches both, but a moved widget needs its
 * probe coordinates changed by hand.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using static Engine.UI.UIBootstrap;

namespace Player;

/// <summary>
/// One screen with every widget of the toolkit, for looking at it (`--gallery`). Widgets sit at fixed
/// places on a 1280x720 reference canvas; the window test checks colours at some of them, so keep
/// <see cref="Probes"/> in step with the layout.
/// </summary>
public static class Gallery
{
    public const string SceneName = "Gallery";

    /// <summary>
    /// Static initialisers run in textual order and Probes reads these colours, so they must stay
    /// above it; below it, Probes would pick up unset values.
    /// </summary>
    public static readonly Color Background = new(0.11f, 0.12f, 0.15f);
    public static readonly Color PanelFill = new(0.20f, 0.42f, 0.70f);
    public static readonly Color FillColor = new(1f, 0.55f, 0.10f);
    public static readonly Color MaskedColor = new(0.85f, 0.15f, 0.20f);
    public static readonly Color StencilColor = new(0.15f, 0.75f, 0.35f);

    /// <summary>Screen points (from the top-left, in pixels at 1280x720) and the colour expected there; null means "the background".</summary>
    public static IReadOnlyList<(string What, int X, int Y, Color? Expected)> Probes { get; } =
    [
        ("empty corner", 1270, 710, null),
        ("nine-slice border", 42, 102, Color.white),
        ("nine-slice centre", 220, 225, PanelFill),
        ("radial 25% filled (upper right)", 85, 300, FillColor),
        ("radial 25% empty (upper left)", 55, 300, null),
        ("radial 75% filled (lower left)", 295, 340, FillColor),
        ("radial 75% empty (upper left)", 295, 300, null),
        ("rect mask inside", 100, 440, MaskedColor),
        ("rect mask clips outside", 300, 440, null),
        ("stencil mask centre", 400, 440, StencilColor),
        ("stencil mask clips corner", 355, 395, null),
    ];

    public static void Register() => SceneManager.RegisterScene(SceneName, _ => Build());

    private static void Build()
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // With a 1280x720 window the scale is 1, so layout units equal the pixels used in Probes.
        // At other sizes width and height weigh equally in the scale.
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        UIBootstrap.EnsureRaycaster(canvas);
        var root = canvasGo.transform;

        var background = Stretch(Node("Background", root)).gameObject.AddComponent<Image>();
        background.color = Background;
        // It covers the whole canvas but is only decoration, so it stays out of pointer hits.
        background.raycastTarget = false;

        Label(root, "控件一览 · Widget gallery", 20, 20, 800, 50, 34, Color.white);

        // Nine-slice panel with a caption.
        var panel = Image(root, "NineSlice", 40, 100, 360, 150, Color.white);
        // The frame starts at (40, 100), so the border probe at (42, 102) lies 2 px inside its
        // corner, on the white edge.
        panel.sprite = BorderSprite();
        panel.type = Engine.UI.Image.Type.Sliced;
        // Inset by 16 on each side: 360 - 32 = 328 and 150 - 32 = 118. On screen it spans y 116 to
        // 234, so the probe at (220, 225) hits plain fill below the caption.
        var inner = Image(panel.transform, "Fill", 16, 16, 328, 118, PanelFill);
        inner.raycastTarget = false;
        Label(inner.transform, "九宫格面板 Nine-slice", 10, 40, 308, 40, 22, Color.white);

        // Radial fills: 25 %, 50 %, 75 %, clockwise from the top.
        float[] amounts = [0.25f, 0.5f, 0.75f];
        for (var i = 0; i < amounts.Length; i++)
        {
            // The boxes start at x 40, 160 and 280 and are named Radial25, Radial50 and Radial75.
            var fill = Image(root, "Radial" + (int)(amounts[i] * 100), 40 + i * 120, 280, 80, 80, FillColor);
            fill.type = Engine.UI.Image.Type.Filled;
            fill.fillMethod = Engine.UI.Image.FillMethod.Radial360;
            // Starting at the top and going clockwise, 25% covers the upper right quarter and 75%
            // leaves only the upper left one empty. The first box has its centre at (80, 320), so
            // (85, 300) is filled and (55, 300) is not. A change of origin or direction breaks
            // these probes.
            fill.fillOrigin = (int)Engine.UI.Image.Origin360.Top;
            fill.fillClockwise = true;
            fill.fillAmount = amounts[i];
        }

        // A rect mask clipping a wider red bar, and a circular stencil mask over a green square.
        var clip = Node("RectMask", root);
        // The mask ends at x 240 while the bar inside would reach 540, so the probe at x 300 sees
        // the background only if clipping works.
        Place(clip, 40, 400, 200, 80);
        clip.gameObject.AddComponent<RectMask2D>();
        Image(clip, "WideBar", 0, 0, 500, 80, MaskedColor);

        var circle = Image(root, "StencilMask", 350, 390, 100, 100, Color.white);
        circle.sprite = CircleSprite();
        // The circle shapes the stencil but is not drawn itself. Its centre is (400, 440) and its
        // radius 50; the probe at (355, 395) is about 64 away, so the green square must be cut off
        // there.
        circle.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Image(circle.transform, "Square", 0, 0, 100, 100, StencilColor);

        BuildLayouts(root);
        BuildTweens(root);
        // Last on purpose: a frame that ends inside a clipped list must not clip the next frame.
        BuildScrollAndInput(root);
    }

    private static void BuildLayouts(Transform root)
    {
        var row = Node("HorizontalGroup", root);
        Place(row, 500, 100, 360, 60);
        // The group sizes the boxes: 360 minus three gaps of 10, shared by four, gives 82.5 each.
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 10;
        h.childControlWidth = true;
        h.childControlHeight = true;
        h.childForceExpandWidth = true;
        Color[] colours = [new(0.9f, 0.3f, 0.3f), new(0.3f, 0.8f, 0.4f), new(0.3f, 0.5f, 0.9f), new(0.9f, 0.8f, 0.3f)];
        foreach (var c in colours) Node("Box", row).gameObject.AddComponent<Image>().color = c;

        var column = Node("VerticalGroup", root);
        Place(column, 500, 190, 200, 170);
        var v = column.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.childControlWidth = true;
        v.childControlHeight = true;
        foreach (var caption in new[] { "开始游戏", "继续 Continue", "设置 Settings" })
        {
            var buttonRect = Node("Button", column);
            var image = buttonRect.gameObject.AddComponent<Image>();
            image.color = new Color(0.25f, 0.27f, 0.32f);
            // The loop variable is new in each iteration, so each button logs its own caption.
            buttonRect.gameObject.AddComponent<Button>().onClick.AddListener(() => PlatformLog.Log("[Gallery] clicked " + caption));
            var text = Stretch(Node("Text", buttonRect)).gameObject.AddComponent<Text>();
            text.text = caption;
            text.fontSize = 22;
            text.alignment = TextAnchor.MiddleCenter;
            text.color = Color.white;
            // The label lies over the whole button; without this it could take the pointer hit in
            // place of the button's image.
            text.raycastTarget = false;
        }

        var grid = Node("Grid", root);
        Place(grid, 720, 190, 140, 90);
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        // Three columns need 3 * 40 + 2 * 10 = 140 and two rows need 90, which is exactly the size
        // of the grid's rect.
        g.cellSize = new Vector2(40, 40);
        g.spacing = new Vector2(10, 10);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        // Dividing by 5f runs the blend from 0 for the first cell to 1 for the sixth; an integer
        // division would give 0 for the first five.
        for (var i = 0; i < 6; i++) Node("Cell", grid).gameObject.AddComponent<Image>().color = Color.Lerp(FillColor, PanelFill, i / 5f);
    }

    private static void BuildScrollAndInput(Transform root)
    {
        var field = Image(root, "InputField", 900, 430, 340, 50, Color.white);
        var input = field.gameObject.AddComponent<InputField>();
        var textRect = Node("Text", field.transform);
        Place(textRect, 10, 5, 320, 40);
        var value = textRect.gameObject.AddComponent<Text>();
        value.fontSize = 22;
        value.color = Color.black;
        value.alignment = TextAnchor.MiddleLeft;
        var hintRect = Node("Placeholder", field.transform);
        // Same rect as the typed text, so the hint stands where the input will appear.
        Place(hintRect, 10, 5, 320, 40);
        var hint = hintRect.gameObject.AddComponent<Text>();
        hint.text = "请输入名字… Type a name";
        hint.fontSize = 22;
        hint.color = new Color(0.5f, 0.5f, 0.55f);
        hint.alignment = TextAnchor.MiddleLeft;
        input.textComponent = value;
        input.placeholder = hint;
        input.characterLimit = 16;

        var scroll = Image(root, "ScrollView", 900, 100, 340, 300, new Color(0.16f, 0.17f, 0.21f));
        var scrollRect = scroll.gameObject.AddComponent<ScrollRect>();
        scrollRect.horizontal = false;
        var viewport = Stretch(Node("Viewport", scroll.transform));
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Node("Content", viewport);
        // Anchored along the viewport's top edge with its pivot there, the content takes the
        // viewport's width and grows downwards. Its height starts at zero and comes from the
        // fitter below.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var list = content.gameObject.AddComponent<VerticalLayoutGroup>();
        list.padding = new RectOffset(12, 12, 8, 8);
        list.spacing = 6;
        list.childControlWidth = true;
        list.childControlHeight = true;
        // Rows keep their preferred height, from which the fitter derives the content height. Gaps
        // and padding alone take 19 * 6 + 16 = 130 of the 300 visible units, so twenty rows
        // overflow and there is something to scroll.
        list.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 1; i <= 20; i++)
        {
            var line = Node("Row", content).gameObject.AddComponent<Text>();
            line.text = $"第 {i} 行 · Row {i}";
            line.fontSize = 20;
            line.color = new Color(0.85f, 0.87f, 0.9f);
        }
        scrollRect.viewport = viewport;
        scrollRect.content = content;
    }

    private static void BuildTweens(Transform root)
    {
        // Far from every probe, so the checked pixels never depend on the animation's phase.
        var pulse = Image(root, "Pulse", 560, 560, 80, 80, FillColor);
        // Place leaves the pivot in the top-left corner; it moves to the centre so that the
        // scaling spreads evenly around the middle.
        pulse.rectTransform.SetPivotKeepingPosition(new Vector2(0.5f, 0.5f));
        // One pass takes 1 s: 0.4 s growing, 0.4 s shrinking while the colour changes alongside,
        // then a 0.2 s pause. Yoyo plays every second pass backwards, and -1 repeats without end.
        Tweens.Sequence()
            .Append(pulse.transform.DOScale(1.2f, 0.4f).SetEase(Ease.OutQuad))
            .Append(pulse.transform.DOScale(1f, 0.4f).SetEase(Ease.InQuad))
            .Join(pulse.DOColor(PanelFill, 0.4f))
            .AppendInterval(0.2f)
            .SetLoops(-1, LoopType.Yoyo);
        var spinner = Image(root, "Spinner", 700, 560, 80, 80, Color.white);
        spinner.rectTransform.SetPivotKeepingPosition(new Vector2(0.5f, 0.5f));
        spinner.type = Engine.UI.Image.Type.Filled;
        spinner.fillMethod = Engine.UI.Image.FillMethod.Radial360;
        // The missing fifth makes the rotation easier to see.
        spinner.fillAmount = 0.8f;
        spinner.transform.DOLocalRotateForever(-180f);
        Label(root, "补间动画 Tweens", 820, 585, 300, 40, 22, Color.white);
    }

    // ---- building blocks ----



    /// <summary>Places a rect by its top-left corner, y down, inside its parent.</summary>
    private static void Place(RectTransform rt, float x, float y, float width, float height)
    {
        // Anchors and pivot all sit at the top-left corner, so sizeDelta is the plain size. The
        // engine's y axis points up, hence the negated y: a y of 100 becomes -100.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(width, height);
        rt.anchoredPosition = new Vector2(x, -y);
    }

    /// <summary>
    /// This method hides the type of the same name in expressions, which is why enum values
    /// elsewhere in the class are written with the full Engine.UI.Image name.
    /// </summary>
    private static Image Image(Transform parent, string name, float x, float y, float width, float height, Color color)
    {
        var rt = Node(name, parent);
        Place(rt, x, y, width, height);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static Text Label(Transform parent, string text, float x, float y, float width, float height, int size, Color color)
    {
        var rt = Node("Label", parent);
        Place(rt, x, y, width, height);
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAnchor.MiddleLeft;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A white frame 8 px wide around a transparent middle, sliced 16 px from each edge.</summary>
    private static Sprite BorderSprite()
    {
        const int size = 48;
        var texture = new Texture2D(size, size) { name = "gallery-border" };
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Distance to the nearest edge, 0 on the outermost pixels: (3, 20) gives 3 and is
            // white, (20, 20) gives 20 and is transparent.
            var edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
            pixels[y * size + x] = edge < 8 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0);
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        // The 16 px slices are wider than the 8 px frame, so the corners keep their shape and only
        // the bands between them stretch.
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(16, 16, 16, 16))!;
    }

    private static Sprite CircleSprite()
    {
        const int size = 128;
        var texture = new Texture2D(size, size) { name = "gallery-circle" };
        var pixels = new Color32[size * size];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Measured from the pixel's centre, so the circle is symmetric: x 0 gives -63.5 and x
            // 127 gives 63.5.
            var dx = x + 0.5f - r;
            var dy = y + 0.5f - r;
            pixels[y * size + x] = dx * dx + dy * dy <= r * r ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0);
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f))!;
    }
}
