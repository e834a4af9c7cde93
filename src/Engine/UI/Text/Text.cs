using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A text label: lays out <see cref="text"/> in its rectangle with <see cref="font"/> and draws one quad
/// per glyph from the font's atlas. Rich text markup (<see cref="RichText"/>) applies when
/// <see cref="supportRichText"/> is on. Reports its preferred size to layout. Outline and shadow effects
/// on the same object (<see cref="Outline"/>, <see cref="Shadow"/>) add offset copies beneath the glyphs.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private Font? _font;
    private string _text = string.Empty;
    private int _fontSize = 14;
    private FontStyle _fontStyle = FontStyle.Normal;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _supportRichText = true;
    private bool _resizeTextForBestFit;
    private int _resizeTextMinSize = 10;
    private int _resizeTextMaxSize = 40;

    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _layoutGenerator = new();
    private Font? _listeningTo;
    private EngineRuntime? _runtime;
    private bool _populating;

    /// <summary>The font; <see cref="Font.Default"/> when none was set (or the one set was destroyed).</summary>
    public Font font
    {
        get => _font.OrNull() ?? Font.Default;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            if (IsAlive && isActiveAndEnabled) Listen();
            SetAllDirty();
        }
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            SetAllDirty();
        }
    }

    /// <summary>Em size in UI units, 1..300.</summary>
    public int fontSize
    {
        get => _fontSize;
        set => SetSize(ref _fontSize, value, nameof(fontSize));
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => SetEnum(ref _fontStyle, value, nameof(fontStyle));
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => SetEnum(ref _alignment, value, nameof(alignment));
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetEnum(ref _horizontalOverflow, value, nameof(horizontalOverflow));
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => SetEnum(ref _verticalOverflow, value, nameof(verticalOverflow));
    }

    /// <summary>Distance between baselines as a multiple of the line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (!float.IsFinite(value))
            {
                PlatformLog.LogWarning($"[Text] lineSpacing {value} on '{name}' is not a finite number; ignored");
                return;
            }
            if (_lineSpacing == value) return;
            _lineSpacing = value;
            SetAllDirty();
        }
    }

    public bool supportRichText
    {
        get => _supportRichText;
        set
        {
            if (_supportRichText == value) return;
            _supportRichText = value;
            SetAllDirty();
        }
    }

    /// <summary>Draws at the largest size in <see cref="resizeTextMinSize"/>..<see cref="resizeTextMaxSize"/> that fits the rectangle.</summary>
    public bool resizeTextForBestFit
    {
        get => _resizeTextForBestFit;
        set
        {
            if (_resizeTextForBestFit == value) return;
            _resizeTextForBestFit = value;
            SetAllDirty();
        }
    }

    public int resizeTextMinSize
    {
        get => _resizeTextMinSize;
        set => SetSize(ref _resizeTextMinSize, value, nameof(resizeTextMinSize));
    }

    public int resizeTextMaxSize
    {
        get => _resizeTextMaxSize;
        set => SetSize(ref _resizeTextMaxSize, value, nameof(resizeTextMaxSize));
    }

    /// <summary>The font's glyph atlas.</summary>
    public override Texture? mainTexture => font.texture;

    /// <summary>The layout of the mesh last built: lines, glyphs, the size best fit chose.</summary>
    public TextGenerator cachedTextGenerator => _generator;

    /// <summary>The generator the preferred sizes are measured with.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator;

    /// <summary>The settings this text lays out with in a rectangle of <paramref name="extents"/>.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = font,
        color = color,
        fontSize = _fontSize,
        lineSpacing = _lineSpacing,
        richText = _supportRichText,
        fontStyle = _fontStyle,
        textAnchor = _alignment,
        resizeTextForBestFit = _resizeTextForBestFit,
        resizeTextMinSize = _resizeTextMinSize,
        resizeTextMaxSize = _resizeTextMaxSize,
        horizontalOverflow = _horizontalOverflow,
        verticalOverflow = _verticalOverflow,
        generationExtents = extents,
        pivot = rectTransform.pivot,
    };

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public float minWidth => 0f;

    /// <summary>The widest line, unwrapped, at <see cref="fontSize"/>.</summary>
    public float preferredWidth => _layoutGenerator.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    public float flexibleWidth => -1f;
    public float minHeight => 0f;

    /// <summary>The height of all lines wrapped to the current width, at <see cref="fontSize"/>.</summary>
    public float preferredHeight => _layoutGenerator.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(rectTransform.rect.width, 0f)));

    public float flexibleHeight => -1f;
    public int layoutPriority => 0;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var size = rectTransform.rect.size;
        _populating = true;
        try { _generator.Populate(_text, GetGenerationSettings(size)); }
        finally { _populating = false; }

        var verts = _generator.verts;
        for (var q = 0; q + 3 < verts.Count; q += 4)
        {
            var start = vh.currentVertCount;
            for (var k = 0; k < 4; k++) vh.AddVert(verts[q + k]);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Listen();
    }

    protected override void OnDisable()
    {
        StopListening();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    private void Listen()
    {
        var f = font;
        if (ReferenceEquals(_listeningTo, f)) return;
        StopListening();
        _listeningTo = f;
        _runtime = EngineRuntime.Current;
        f.textureRebuilt += OnFontTextureRebuilt;
    }

    private void StopListening()
    {
        if (_listeningTo is null) return;
        _listeningTo.textureRebuilt -= OnFontTextureRebuilt;
        _listeningTo = null;
        _runtime = null;
    }

    // The atlas grew or was cleared: UVs (or the glyphs themselves) of this mesh are stale.
    private void OnFontTextureRebuilt(Font f)
    {
        if (_populating || !IsAlive || !isActiveAndEnabled || !ReferenceEquals(_runtime, EngineRuntime.Current)) return;
        SetVerticesDirty();
    }

    private void SetSize(ref int field, int value, string what)
    {
        var clamped = Math.Clamp(value, 1, TextGenerator.MaxFontSize);
        if (clamped != value) PlatformLog.LogWarning($"[Text] {what} {value} on '{name}' is outside 1..{TextGenerator.MaxFontSize}; using {clamped}");
        if (field == clamped) return;
        field = clamped;
        SetAllDirty();
    }

    private void SetEnum<T>(ref T field, T value, string what) where T : struct, Enum
    {
        if (!Enum.IsDefined(value))
        {
            PlatformLog.LogWarning($"[Text] {what} {Convert.ToInt32(value)} on '{name}' is not a known value; ignored");
            return;
        }
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetAllDirty();
    }
}
