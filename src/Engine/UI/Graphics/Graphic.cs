using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic builds a mesh in its local rect space
/// (<see cref="OnPopulateMesh"/>) when marked dirty; the frame's canvas pass rebuilds dirty meshes and
/// numbers the graphics in draw order (<see cref="depth"/>), and the renderer maps the meshes through the
/// transform chain to screen pixels. Subclasses that override <c>OnEnable</c>, <c>OnDisable</c>,
/// <c>OnDestroy</c> or <c>OnRectTransformDimensionsChange</c> call the base method.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private static readonly VertexHelper SharedHelper = new();

    private Color _color = Color.white;
    private bool _meshDirty = true;

    // The cross-fade colour multiplies the mesh colours when drawn, without rebuilding the mesh.
    private Color _fadeColor = Color.white;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeDuration;
    private float _fadeElapsed;
    private bool _fadeIgnoreTimeScale;
    private bool _fading;

    internal readonly List<UIVertex> MeshVertices = new();
    internal readonly List<int> MeshIndices = new();

    /// <summary>The tint baked into the mesh colours.</summary>
    public Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether ray casters consider this graphic for taps; <see cref="Raycast"/> itself tests geometry and filters only.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Insets of the hit rectangle from the rect: left, bottom, right, top. Negative values grow it.</summary>
    public Vector4 raycastPadding { get; set; }

    /// <summary>The texture the mesh samples; null draws white.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>The nearest enabled canvas among this object and its parents.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return c;
            }
            return null;
        }
    }

    /// <summary>
    /// Draw index within the canvas that draws it (a root canvas or one with override sorting); -1 when
    /// not drawn. Valid after <see cref="Canvas.ForceUpdateCanvases"/> or the frame's canvas pass.
    /// </summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The cross-fade colour now (white unless <see cref="CrossFadeColor"/> or <see cref="CrossFadeAlpha"/> changed it).</summary>
    public Color crossFadeColor => _fadeColor;

    /// <summary>The rectangle the mesh fills, in local space.</summary>
    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>Resizes the rect to the content's natural size; graphics without one do nothing.</summary>
    public virtual void SetNativeSize() { }

    public void SetVerticesDirty()
    {
        _meshDirty = true;
        if (IsAlive && isActiveAndEnabled) GraphicContext.Current.MarkDirty(this);
    }

    /// <summary>The preferred size may have changed: the layout this rect belongs to rebuilds.</summary>
    public void SetLayoutDirty()
    {
        if (IsAlive && isActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    /// <summary>Fills the mesh, in local rect space. The default is one quad over the rect in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), c, Vector2.Zero, Vector2.One);
    }

    /// <summary>Adds an axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with the UVs at those corners.</summary>
    protected static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0f), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0f), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// True when <paramref name="screenPoint"/> hits this graphic: it is active, the point is inside its
    /// padded rect, no canvas group above lets ray casts through, and every enabled
    /// <see cref="ICanvasRaycastFilter"/> on this object and its parents (up to the canvas that draws it)
    /// accepts the point.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!IsAlive || !isActiveAndEnabled) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, null, out var local)) return false;
        var r = rectTransform.rect;
        var pad = raycastPadding;
        if (!Rect.MinMaxRect(r.xMin + pad.X, r.yMin + pad.Y, r.xMax - pad.Z, r.yMax - pad.W).Contains(local)) return false;
        if (!CanvasGroup.BlocksRaycasts(transform)) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var stop = false;
            foreach (var c in t.gameObject.ComponentList.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (c is Canvas { enabled: true, overrideSorting: true }) stop = true;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                try
                {
                    if (!filter.IsRaycastLocationValid(screenPoint)) return false;
                }
                catch (Exception e)
                {
                    PlatformLog.LogException(e);
                    return false;
                }
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>
    /// Fades the cross-fade colour to <paramref name="target"/> (its alpha too when <paramref name="useAlpha"/>,
    /// otherwise the current alpha stays). Immediate for a zero duration or an inactive graphic.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        StartFade(useAlpha ? target : target with { a = _fadeColor.a }, duration, ignoreTimeScale);
    }

    /// <summary>Fades the alpha of the cross-fade colour to <paramref name="alpha"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        StartFade(_fadeColor with { a = alpha }, duration, ignoreTimeScale);
    }

    private void StartFade(Color target, float duration, bool ignoreTimeScale)
    {
        if (float.IsNaN(duration) || float.IsNaN(target.r) || float.IsNaN(target.g) || float.IsNaN(target.b) || float.IsNaN(target.a))
        {
            PlatformLog.LogWarning($"[Graphic] cross-fade of '{name}' to {target} over {duration}s is not a number; ignored");
            return;
        }
        if (duration <= 0f || !IsAlive || !isActiveAndEnabled || target == _fadeColor)
        {
            _fadeColor = target;
            _fading = false;
            return;
        }
        _fadeFrom = _fadeColor;
        _fadeTo = target;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        _fadeIgnoreTimeScale = ignoreTimeScale;
        _fading = true;
        GraphicContext.Current.AddFading(this);
    }

    /// <summary>Moves a running cross-fade on; false once it is over.</summary>
    internal bool AdvanceFade(float scaledDelta, float unscaledDelta)
    {
        if (!_fading) return false;
        _fadeElapsed += _fadeIgnoreTimeScale ? unscaledDelta : scaledDelta;
        var t = _fadeElapsed / _fadeDuration;
        if (t >= 1f)
        {
            _fadeColor = _fadeTo;
            _fading = false;
            return false;
        }
        _fadeColor = Color.Lerp(_fadeFrom, _fadeTo, t);
        return true;
    }

    private void FinishFade()
    {
        if (!_fading) return;
        _fadeColor = _fadeTo;
        _fading = false;
    }

    /// <summary>Rebuilds the mesh when dirty; a throwing <see cref="OnPopulateMesh"/> leaves an empty mesh.</summary>
    internal void UpdateMeshIfDirty()
    {
        if (!_meshDirty) return;
        _meshDirty = false;
        var vh = SharedHelper;
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
            foreach (var c in gameObject.ComponentList.ToArray())
            {
                if (c is IMeshModifier modifier && !c.IsDestroyed && (c is not Behaviour b || b.enabled)) modifier.ModifyMesh(vh);
            }
        }
        catch (Exception e)
        {
            PlatformLog.LogException(e);
            vh.Clear();
        }
        MeshVertices.Clear();
        MeshVertices.AddRange(vh.Vertices);
        MeshIndices.Clear();
        MeshIndices.AddRange(vh.Indices);
        vh.Clear();
    }

    internal bool MeshDirty => _meshDirty;

    protected override void OnEnable()
    {
        GraphicContext.Current.Register(this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        FinishFade();
        depth = -1;
        GraphicContext.Current.Unregister(this);
        if (IsAlive && gameObject.activeInHierarchy) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnDestroy()
    {
        depth = -1;
        GraphicContext.Current.Unregister(this);
    }

    protected override void OnRectTransformDimensionsChange() => SetVerticesDirty();
}

/// <summary>A graphic that masks (<see cref="Mask"/>, <see cref="RectMask2D"/>) can clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>False draws the graphic whole, ignoring every mask above it.</summary>
    public bool maskable { get; set; } = true;

    /// <summary>
    /// Draws the graphic only OUTSIDE the shape of the nearest <see cref="Mask"/> above it (the stencil test
    /// passes where the value differs from that mask's). Used for cut-outs such as a dimmed overlay with a
    /// hole. Under no mask it draws normally. Rectangular clipping by <see cref="RectMask2D"/> still applies.
    /// </summary>
    public bool stencilInverted { get; set; }
}
