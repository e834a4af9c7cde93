/*
 * Setters check and store a value, then mark the graphic dirty: SetAllDirty where sprite, texture
 * or layout sizes are affected, SetVerticesDirty where only the mesh is. The mesh is then produced
 * in OnPopulateMesh, which reads the stored fields and emits a single quad, a nine-slice grid, or
 * a partial fill that may be a triangle fan. IsRaycastLocationValid runs the same geometry
 * backwards, from a screen point to a sprite pixel. Both directions share GetDrawingRect and
 * GetAdjustedBorders, so a change of placement belongs in those helpers or taps stop matching what
 * is drawn. Callers must set fillMethod before fillOrigin, because the origin is checked against
 * the current method and reset when the method changes.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a sprite (or plain colour without one): stretched (<see cref="Type.Simple"/>), nine-sliced from
/// the sprite's borders (<see cref="Type.Sliced"/>) or partly filled (<see cref="Type.Filled"/>).
/// Tiled drawing is not supported and draws as Simple. Reports the sprite's size to layout and can
/// reject taps on transparent pixels (<see cref="alphaHitTestMinimumThreshold"/>).
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    public enum OriginHorizontal { Left = 0, Right = 1 }

    public enum OriginVertical { Bottom = 0, Top = 1 }

    /// <summary>
    /// The numeric values matter: AddFilled picks its angles by the raw numbers 0 to 3, so
    /// reordering members here or in the other origin enums moves the fill.
    /// </summary>
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    /// <summary>Sprite pixels per UI unit at a multiplier of 1 for a sprite of 100 pixels per unit.</summary>
    public const float referencePixelsPerUnit = 100f;

    /// <summary>
    /// Kept as the raw reference; reads go through OrNull, while the setter compares the raw field.
    /// </summary>
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type = Type.Simple;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    /// <summary>
    /// Held as an int because its meaning depends on _fillMethod. It stays within 0..1 for the
    /// linear methods and 0..3 for the radial ones.
    /// </summary>
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private float _fillAmount = 1f;
    private float _pixelsPerUnitMultiplier = 1f;
    private float _alphaHitTestMinimumThreshold;
    /// <summary>
    /// Set at the first warning and not cleared again, so repeated mesh rebuilds do not flood the
    /// log; _warnedUnreadable does the same for repeated taps.
    /// </summary>
    private bool _warnedTiled;
    private bool _warnedUnreadable;

    public Sprite? sprite
    {
        get => _sprite.OrNull();
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="sprite"/> while set (state swaps of buttons use it).</summary>
    public Sprite? overrideSprite
    {
        // Returns the sprite in effect, so with no override set this yields the main sprite. A
        // non-null result therefore does not prove that an override is present.
        get => activeSprite;
        set
        {
            // Compares with the stored override rather than the getter, so assigning the sprite
            // already shown as the main one still records it as an override.
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite drawn: the override when set, else <see cref="sprite"/>.</summary>
    public Sprite? activeSprite => _overrideSprite.OrNull() ?? _sprite.OrNull();

    public Type type
    {
        get => _type;
        set
        {
            // An enum variable can hold any integer through a cast, such as (Type)7; such a value
            // is logged and the old type stays.
            if (!Enum.IsDefined(value))
            {
                PlatformLog.LogWarning($"[Image] type {(int)value} on '{name}' is not a known type; ignored");
                return;
            }
            if (_type == value) return;
            _type = value;
            // The type decides what minWidth and preferredWidth return, so more than the vertices
            // must be refreshed.
            SetAllDirty();
        }
    }

    /// <summary>Simple and filled images keep the sprite's aspect, shrinking towards the pivot inside the rect.</summary>
    public bool preserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool fillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    /// <summary>Changing the method resets <see cref="fillOrigin"/> to 0.</summary>
    public FillMethod fillMethod
    {
        get => _fillMethod;
        set
        {
            if (!Enum.IsDefined(value))
            {
                PlatformLog.LogWarning($"[Image] fill method {(int)value} on '{name}' is not known; ignored");
                return;
            }
            if (_fillMethod == value) return;
            _fillMethod = value;
            // An origin of 3 is valid for a radial method but out of range for a linear one, so
            // keeping it across a change could break the range that AddFilled relies on.
            _fillOrigin = 0;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Where the fill starts, as the value of the enum for <see cref="fillMethod"/>:
    /// <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>,
    /// <see cref="Origin180"/> or <see cref="Origin360"/>.
    /// </summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set
        {
            // The limit follows the current method: 2 is refused under Horizontal but means
            // TopRight under Radial90.
            var count = _fillMethod is FillMethod.Horizontal or FillMethod.Vertical ? 2 : 4;
            if (value < 0 || value >= count)
            {
                PlatformLog.LogWarning($"[Image] fill origin {value} on '{name}' is not valid for {_fillMethod}; ignored");
                return;
            }
            if (_fillOrigin == value) return;
            _fillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Direction of radial fills.</summary>
    public bool fillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>0 to 1, clamped.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            // NaN has to be caught first, since Math.Clamp passes it through and it compares
            // unequal even to itself. Infinities need no such check: they clamp to 0 or 1.
            if (float.IsNaN(value))
            {
                PlatformLog.LogWarning($"[Image] fill amount NaN on '{name}' ignored");
                return;
            }
            value = Math.Clamp(value, 0f, 1f);
            if (_fillAmount == value) return;
            _fillAmount = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Scales the sprite's pixels per unit for sliced drawing: larger values make thinner borders.</summary>
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            // This value becomes part of a divisor for border sizes, so zero, negative and
            // non-finite values must not be stored. Finite values that are too small become 0.01,
            // while NaN and infinities fall back to 1.
            if (!float.IsFinite(value) || value < 0.01f)
            {
                var used = float.IsFinite(value) ? 0.01f : 1f;
                PlatformLog.LogWarning($"[Image] pixels-per-unit multiplier {value} on '{name}' must be a number of at least 0.01; using {used}");
                value = used;
            }
            if (_pixelsPerUnitMultiplier == value) return;
            _pixelsPerUnitMultiplier = value;
            // Border thickness feeds the minimum sizes as well as the mesh, hence the full
            // refresh.
            SetAllDirty();
        }
    }

    /// <summary>
    /// Taps hit only where the sprite's alpha is at least this (0 accepts everywhere, above 1 nowhere).
    /// Needs a readable sprite texture; with a non-readable one every tap is accepted, with one warning.
    /// </summary>
    public float alphaHitTestMinimumThreshold
    {
        get => _alphaHitTestMinimumThreshold;
        // NaN would fail both early threshold checks and then the final alpha comparison,
        // rejecting sampled taps, so it is stored as 0. Nothing is marked dirty because only the
        // hit test reads this.
        set => _alphaHitTestMinimumThreshold = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Sprite pixels per UI unit.</summary>
    public float pixelsPerUnit => activeSprite is { } s ? s.pixelsPerUnit / referencePixelsPerUnit : 1f;

    /// <summary>
    /// Applies to borders only. Native size and the preferred size of simple and filled images use
    /// pixelsPerUnit without the multiplier.
    /// </summary>
    private float multipliedPixelsPerUnit => pixelsPerUnit * _pixelsPerUnitMultiplier;

    /// <summary>
    /// Border components are X left, Y bottom, Z right and W top, in sprite pixels. True also
    /// implies that activeSprite is not null, which OnPopulateMesh relies on.
    /// </summary>
    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    public override Texture? mainTexture => activeSprite?.texture;

    /// <summary>Sizes the rect to the sprite's size in UI units, with the anchors brought together.</summary>
    public override void SetNativeSize()
    {
        // Without a sprite there is no size to take, so the rect and its anchors are left
        // untouched.
        if (activeSprite is not { } s) return;
        var size = s.rect.size / pixelsPerUnit;
        var rt = rectTransform;
        // Once the anchors coincide, the parent's size no longer adds to the rect, so the
        // sizeDelta set next is the full size. A sprite 100 pixels wide at 200 pixels per unit
        // comes out 50 units wide.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
        SetAllDirty();
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    /// <summary>
    /// Both calculation steps are empty because the size properties below are computed from current
    /// fields when read.
    /// </summary>
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// The two opposite borders side by side are the least a sliced image needs: borders of 20 and
    /// 20 pixels at pixelsPerUnit 1 and multiplier 2 give 20 units. Other types can shrink to 0.
    /// </summary>
    public float minWidth => _type is Type.Sliced or Type.Tiled && activeSprite is { } s ? (s.border.X + s.border.Z) / multipliedPixelsPerUnit : 0f;
    public float minHeight => _type is Type.Sliced or Type.Tiled && activeSprite is { } s ? (s.border.Y + s.border.W) / multipliedPixelsPerUnit : 0f;

    /// <summary>
    /// Sliced and tiled images ask for no more than their borders, leaving any extra width to come
    /// from the layout; the others ask for the sprite's own width in units.
    /// </summary>
    public float preferredWidth => activeSprite is not { } s ? 0f
        : _type is Type.Sliced or Type.Tiled ? minWidth : s.rect.width / pixelsPerUnit;

    public float preferredHeight => activeSprite is not { } s ? 0f
        : _type is Type.Sliced or Type.Tiled ? minHeight : s.rect.height / pixelsPerUnit;

    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;

    // ---- mesh ----

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The Add methods append, so anything left in the helper would otherwise be drawn as well.
        vh.Clear();
        Color32 c = color;
        var s = activeSprite;
        // With no sprite the UVs span 0..1, so fills of a plain colour go through the same code.
        var uv = s != null ? s.GetOuterUV() : new Vector4(0f, 0f, 1f, 1f);
        switch (_type)
        {
            // The guard sends a sliced image without borders, or without a sprite, to the default
            // case, where it is drawn as one stretched quad.
            case Type.Sliced when hasBorder:
                AddSliced(vh, s!, c);
                break;
            case Type.Filled:
                AddFilled(vh, GetDrawingRect(), c, uv);
                break;
            default:
                if (_type == Type.Tiled && !_warnedTiled)
                {
                    _warnedTiled = true;
                    PlatformLog.LogWarning($"[Image] tiled drawing is not supported; '{name}' draws its sprite stretched");
                }
                var r = GetDrawingRect();
                AddQuad(vh, r.min, r.max, c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                break;
        }
    }

    /// <summary>The part of the rect a simple or filled image covers: all of it, or the sprite's aspect fitted towards the pivot.</summary>
    private Rect GetDrawingRect()
    {
        var r = GetPixelAdjustedRect();
        // Sliced and tiled types ignore the aspect setting. Empty rects leave here too, which
        // keeps a zero height out of the ratio below.
        if (!_preserveAspect || _type is Type.Sliced or Type.Tiled || activeSprite is not { } s || r.width <= 0f || r.height <= 0f) return r;
        var spriteRatio = s.rect.width / s.rect.height;
        var rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        // A sprite relatively wider than the rect keeps the full width and loses height. A 400x100
        // sprite in a 200x100 rect gets h = 50, and a pivot Y of 0.5 puts it 25 units above the
        // bottom.
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        // Here the height is kept. A square sprite in a 200x100 rect gets w = 100; pivot X 0 holds
        // it at the left edge and 1 at the right.
        var w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    /// <summary>Nine-slice borders in local units, scaled down together when they do not fit the rect.</summary>
    private Vector4 GetAdjustedBorders(Sprite s, Rect r)
    {
        var b = s.border / multipliedPixelsPerUnit;
        var horizontal = b.X + b.Z;
        // The axes are scaled independently. Borders of 30 and 10 in a width of 20 give k = 0.5,
        // hence 15 and 5, so they meet without overlapping and the middle has no width. The test
        // for a positive sum avoids dividing by zero when a borderless axis meets a negative size.
        if (horizontal > r.width && horizontal > 0f)
        {
            var k = r.width / horizontal;
            b.X *= k;
            b.Z *= k;
        }
        var vertical = b.Y + b.W;
        if (vertical > r.height && vertical > 0f)
        {
            var k = r.height / vertical;
            b.Y *= k;
            b.W *= k;
        }
        return b;
    }

    private void AddSliced(VertexHelper vh, Sprite s, Color32 c)
    {
        var r = GetPixelAdjustedRect();
        var b = GetAdjustedBorders(s, r);
        var outer = s.GetOuterUV();
        var inner = s.GetInnerUV();
        // Four grid lines per axis bound three columns and three rows. The UV lines below come
        // from the unscaled sprite borders, so borders shrunk to fit still show their whole
        // artwork, only compressed.
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        for (var ix = 0; ix < 3; ix++)
        {
            for (var iy = 0; iy < 3; iy++)
            {
                if (ix == 1 && iy == 1 && !_fillCenter) continue;
                // A zero border, or a middle squeezed out by the borders, gives a cell with no
                // area, which is skipped instead of emitting a degenerate quad.
                if (xs[ix + 1] <= xs[ix] || ys[iy + 1] <= ys[iy]) continue;
                AddQuad(vh, new Vector2(xs[ix], ys[iy]), new Vector2(xs[ix + 1], ys[iy + 1]), c,
                    new Vector2(us[ix], vs[iy]), new Vector2(us[ix + 1], vs[iy + 1]));
            }
        }
    }

    private void AddFilled(VertexHelper vh, Rect r, Color32 c, Vector4 uv)
    {
        var amount = _fillAmount;
        // A zero amount leaves the cleared mesh empty. This exit also protects the later divisions
        // by width and height and guarantees a non-zero sweep.
        if (amount <= 0f || r.width <= 0f || r.height <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Geometry and UVs are cut by the same fraction, so the sprite is revealed rather
                // than squeezed. With width 200 and amount 0.25, origin Left draws the first 50
                // units with the first quarter of the U range, and Right the last 50 with the last
                // quarter.
                var w = r.width * amount;
                var du = (uv.Z - uv.X) * amount;
                if (_fillOrigin == (int)OriginHorizontal.Left)
                    AddQuad(vh, r.min, new Vector2(r.xMin + w, r.yMax), c, new Vector2(uv.X, uv.Y), new Vector2(uv.X + du, uv.W));
                else
                    AddQuad(vh, new Vector2(r.xMax - w, r.yMin), r.max, c, new Vector2(uv.Z - du, uv.Y), new Vector2(uv.Z, uv.W));
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.height * amount;
                var dv = (uv.W - uv.Y) * amount;
                if (_fillOrigin == (int)OriginVertical.Bottom)
                    AddQuad(vh, r.min, new Vector2(r.xMax, r.yMin + h), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y + dv));
                else
                    AddQuad(vh, new Vector2(r.xMin, r.yMax - h), r.max, c, new Vector2(uv.X, uv.W - dv), new Vector2(uv.Z, uv.W));
                return;
            }
        }

        // Radial fills sweep from a start direction about a centre: a corner (90), an edge middle (180) or the centre (360).
        Vector2 centre;
        // Angles are in degrees, counter-clockwise from the positive X axis. For the 90 and 180
        // methods, inward is the middle of the available range, pointing from the centre into the
        // rect.
        float inward, range;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                centre = _fillOrigin switch
                {
                    (int)Origin90.BottomLeft => new Vector2(r.xMin, r.yMin),
                    (int)Origin90.TopLeft => new Vector2(r.xMin, r.yMax),
                    (int)Origin90.TopRight => new Vector2(r.xMax, r.yMax),
                    _ => new Vector2(r.xMax, r.yMin),
                };
                inward = _fillOrigin switch { 0 => 45f, 1 => -45f, 2 => 225f, _ => 135f };
                range = 90f;
                break;
            case FillMethod.Radial180:
                centre = _fillOrigin switch
                {
                    (int)Origin180.Bottom => new Vector2(r.center.X, r.yMin),
                    (int)Origin180.Left => new Vector2(r.xMin, r.center.Y),
                    (int)Origin180.Top => new Vector2(r.center.X, r.yMax),
                    _ => new Vector2(r.xMax, r.center.Y),
                };
                inward = _fillOrigin switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                range = 180f;
                break;
            default:
                centre = r.center;
                // The start direction itself; the sweep goes either way from it.
                inward = _fillOrigin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                range = 360f;
                break;
        }
        float start;
        // Partial ranges begin at one end of the range, half of it away from inward. For Radial90
        // at BottomLeft, clockwise starts at 45 + 45 = 90, up the left edge; amount 0.5 then
        // sweeps -45 and ends on 45. Counter-clockwise starts at 0, along the bottom edge.
        if (_fillMethod == FillMethod.Radial360) start = inward;
        else start = _fillClockwise ? inward + range / 2f : inward - range / 2f;
        var sweep = range * amount * (_fillClockwise ? -1f : 1f);
        RadialFan(vh, r, centre, start, sweep, c, uv);
    }

    /// <summary>The part of <paramref name="r"/> swept from <paramref name="startDeg"/> by <paramref name="sweepDeg"/> (negative: clockwise) about <paramref name="centre"/>, as a fan.</summary>
    private static void RadialFan(VertexHelper vh, Rect r, Vector2 centre, float startDeg, float sweepDeg, Color32 c, Vector4 uv)
    {
        // The outline runs along the rect's border from the start ray to the end ray. Corners
        // passed on the way must be added, or the triangles would cut straight across them.
        var outline = new List<Vector2> { RayExit(r, centre, startDeg) };
        var sign = MathF.Sign(sweepDeg);
        var extent = MathF.Abs(sweepDeg);
        const float eps = 1e-3f;
        var corners = new List<(float Progress, Vector2 Point)>(4);
        foreach (var corner in new[] { r.min, new Vector2(r.xMin, r.yMax), r.max, new Vector2(r.xMax, r.yMin) })
        {
            var d = corner - centre;
            // For Radial90 the centre is itself a corner; it has no direction from itself and is
            // already the fan's hub.
            if (d.LengthSquared() < 1e-8f) continue;
            var angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // Degrees travelled from the start in the sweep's direction, within 0 to 360. The
            // remainder operator keeps the sign, hence the added 360: starting at 90 clockwise, a
            // corner at 0 gives 90, while one at 180 gives -90 and then 270.
            var progress = ((angle - startDeg) * sign % 360f + 360f) % 360f;
            // Corners lying on the start or end ray are already supplied by RayExit. The margin
            // drops them even when rounding puts a start corner just below 360.
            if (progress > eps && progress < extent - eps) corners.Add((progress, corner));
        }
        // Corners were collected in a fixed order, but the fan needs them in the order the sweep
        // meets them.
        corners.Sort(static (a, b) => a.Progress.CompareTo(b.Progress));
        foreach (var (_, point) in corners) outline.Add(point);
        outline.Add(RayExit(r, centre, startDeg + sweepDeg));

        // UVs depend only on position in the full rect, so the picture stays still while the swept
        // edge moves.
        Vector2 Uv(Vector2 p) => new(
            uv.X + (p.X - r.xMin) / r.width * (uv.Z - uv.X),
            uv.Y + (p.Y - r.yMin) / r.height * (uv.W - uv.Y));

        // Indices are offset by the vertices already present. The hub sits at first and the
        // outline from first + 1, so n outline points make n - 1 triangles. A full Radial360 has
        // two coinciding end points plus four corners: six points, five triangles.
        var first = vh.currentVertCount;
        vh.AddVert(new Vector3(centre, 0f), c, Uv(centre));
        foreach (var p in outline) vh.AddVert(new Vector3(p, 0f), c, Uv(p));
        for (var i = 0; i < outline.Count - 1; i++) vh.AddTriangle(first, first + 1 + i, first + 2 + i);
    }

    /// <summary>Where the ray from <paramref name="from"/> (inside or on the rect) at <paramref name="deg"/> leaves the rect.</summary>
    private static Vector2 RayExit(Rect r, Vector2 from, float deg)
    {
        var rad = deg * (MathF.PI / 180f);
        var dx = MathF.Cos(rad);
        var dy = MathF.Sin(rad);
        // In floats the cosine of 90 degrees is a tiny non-zero number. From a centre on the left
        // edge, that would give a distance of 0 to that edge and collapse the ray onto its origin;
        // snapping to 0 marks it as parallel instead.
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        // Distance along the ray to the vertical side it heads for, infinite when parallel; ty
        // does the same for the horizontal sides, and the nearer one is the exit. From the middle
        // of a 200x100 rect at 45 degrees, tx is about 141 and ty about 70.7, so the ray leaves 50
        // right and 50 up.
        var tx = dx > 0f ? (r.xMax - from.X) / dx : dx < 0f ? (r.xMin - from.X) / dx : float.PositiveInfinity;
        var ty = dy > 0f ? (r.yMax - from.Y) / dy : dy < 0f ? (r.yMin - from.Y) / dy : float.PositiveInfinity;
        var t = MathF.Max(0f, MathF.Min(tx, ty));
        var p = from + new Vector2(dx, dy) * t;
        // Rounding can land the point slightly outside the rect, which would also push its UV past
        // the sprite's edge.
        return new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));
    }

    // ---- hit test ----

    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        var threshold = _alphaHitTestMinimumThreshold;
        // The limits are settled before any texture is needed: 0 or less accepts outright, and
        // above 1 cannot be reached by an alpha.
        if (threshold <= 0f) return true;
        if (threshold > 1f) return false;
        if (activeSprite is not { } s || s.texture is not { } tex) return true;
        if (!tex.isReadable)
        {
            if (!_warnedUnreadable)
            {
                _warnedUnreadable = true;
                PlatformLog.LogWarning($"[Image] alpha hit test on '{name}' needs a readable texture; '{tex.name}' is not, so every tap hits");
            }
            return true;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, null, out var local)) return false;

        float px, py;
        // Must stay the same condition as the sliced case in OnPopulateMesh, so that the tap is
        // mapped through the layout actually drawn.
        if (_type == Type.Sliced && hasBorder)
        {
            var r = GetPixelAdjustedRect();
            var b = GetAdjustedBorders(s, r);
            px = MapSliced(local.X - r.xMin, r.width, b.X, b.Z, s.rect.width, s.border.X, s.border.Z);
            py = MapSliced(local.Y - r.yMin, r.height, b.Y, b.W, s.rect.height, s.border.Y, s.border.W);
        }
        else
        {
            var r = GetDrawingRect();
            // With preserveAspect the drawing rect can be smaller than the full rect, and taps in
            // the uncovered margin miss. A filled image is tested over this whole rect, whatever
            // its fillAmount.
            if (r.width <= 0f || r.height <= 0f || !r.Contains(local)) return false;
            px = (local.X - r.xMin) / r.width * s.rect.width;
            py = (local.Y - r.yMin) / r.height * s.rect.height;
        }
        // The sprite may be a region of a larger texture, so its offset is added before
        // normalising: pixel 16 of a sprite starting at 64 in a 256-wide texture gives 80 / 256 =
        // 0.3125.
        var u = (s.rect.x + px) / tex.width;
        var v = (s.rect.y + py) / tex.height;
        return tex.GetPixelBilinear(u, v).a >= threshold;
    }

    /// <summary>A local offset along one axis of a sliced image to sprite pixels: borders map to borders, the middle stretches.</summary>
    private static float MapSliced(float offset, float size, float lowUnits, float highUnits, float spriteSize, float lowPx, float highPx)
    {
        // Take size 100, borders of 10 units, and a 64-pixel sprite with 16-pixel borders. Offset
        // 5 maps to 8, offset 50 to 16 + 40 / 80 * 32 = 32, and offset 95 to 64 - 5 / 10 * 16 =
        // 56. The checks for positive widths avoid dividing by a missing border or a middle that
        // was squeezed away.
        if (offset < lowUnits) return lowUnits > 0f ? offset / lowUnits * lowPx : 0f;
        if (offset > size - highUnits) return highUnits > 0f ? spriteSize - (size - offset) / highUnits * highPx : spriteSize;
        var middle = size - lowUnits - highUnits;
        var middlePx = spriteSize - lowPx - highPx;
        return middle > 0f ? lowPx + (offset - lowUnits) / middle * middlePx : lowPx;
    }
}
