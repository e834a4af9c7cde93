/*
 * Holds the inline style values of an element and resolves them for layout and drawing. Values
 * arrive in small structs pairing a plain value with a keyword, and implicit conversions let a
 * caller assign a number, colour, enum member or keyword directly. The setters of InlineStyle turn
 * clearing keywords into null and drop numbers they cannot use, then Set stores the result and,
 * only if it differs, reports a StyleChange to the owning element. The element reads back the
 * resolved properties, where an unset field yields an initial value or null, and applies them to
 * its objects.
 */
namespace Engine.UIElements;

public enum DisplayStyle
{
    /// <summary>Shown and laid out.</summary>
    Flex = 0,
    /// <summary>Hidden and taking no room: the element's object is deactivated.</summary>
    None = 1,
}

/// <summary>The direction children are laid out in.</summary>
public enum FlexDirection
{
    Column = 0,
    Row = 1,
}

public enum Position
{
    /// <summary>Placed by the parent's row or column.</summary>
    Relative = 0,
    /// <summary>Out of the parent's flow, placed by left/top/right/bottom from the parent's edges.</summary>
    Absolute = 1,
}

public enum WhiteSpace
{
    /// <summary>Text wraps at the element's width.</summary>
    Normal = 0,
    /// <summary>Text stays on its lines.</summary>
    NoWrap = 1,
}

/// <summary>A style value that is not a plain value: <see cref="Null"/> (and <see cref="Initial"/>) clears the inline value.</summary>
public enum StyleKeyword
{
    /// <summary>
    /// Zero, so a struct built from a plain value, or a default one, counts as carrying that value
    /// and not a keyword.
    /// </summary>
    Undefined = 0,
    Null = 1,
    /// <summary>
    /// Accepted for lengths, where it stores null just as Null does, so reading the property back
    /// gives Null and not Auto.
    /// </summary>
    Auto = 2,
    None = 3,
    Initial = 4,
}

public enum LengthUnit
{
    Pixel = 0,
    /// <summary>Not laid out by this toolkit; a percent length counts as auto, with a warning.</summary>
    Percent = 1,
}

public readonly record struct Length(float value, LengthUnit unit = LengthUnit.Pixel)
{
    /// <summary>
    /// A bare number means pixels, because the unit parameter defaults to Pixel.
    /// </summary>
    public static implicit operator Length(float value) => new(value);
}

/// <summary>A length in pixels, or a keyword (auto, or null to clear).</summary>
public readonly record struct StyleLength(Length value, StyleKeyword keyword = StyleKeyword.Undefined)
{
    public StyleLength(StyleKeyword keyword) : this(default, keyword) { }

    public static implicit operator StyleLength(float value) => new(new Length(value));
    public static implicit operator StyleLength(Length value) => new(value);
    public static implicit operator StyleLength(StyleKeyword keyword) => new(keyword);

    internal bool IsClear => keyword is StyleKeyword.Null or StyleKeyword.Initial;
}

public readonly record struct StyleFloat(float value, StyleKeyword keyword = StyleKeyword.Undefined)
{
    public StyleFloat(StyleKeyword keyword) : this(0f, keyword) { }

    public static implicit operator StyleFloat(float value) => new(value);
    public static implicit operator StyleFloat(StyleKeyword keyword) => new(keyword);

    /// <summary>
    /// A number has no use for Auto or None either, so any keyword but Undefined clears the inline
    /// value.
    /// </summary>
    internal bool IsClear => keyword != StyleKeyword.Undefined;
}

public readonly record struct StyleColor(Color value, StyleKeyword keyword = StyleKeyword.Undefined)
{
    public StyleColor(StyleKeyword keyword) : this(default, keyword) { }

    public static implicit operator StyleColor(Color value) => new(value);
    public static implicit operator StyleColor(StyleKeyword keyword) => new(keyword);

    internal bool IsClear => keyword != StyleKeyword.Undefined;
}

public readonly record struct StyleEnum<T>(T value, StyleKeyword keyword = StyleKeyword.Undefined) where T : struct, Enum
{
    public StyleEnum(StyleKeyword keyword) : this(default, keyword) { }

    public static implicit operator StyleEnum<T>(T value) => new(value);
    public static implicit operator StyleEnum<T>(StyleKeyword keyword) => new(keyword);

    internal bool IsClear => keyword != StyleKeyword.Undefined;
}

/// <summary>
/// The inline style of an element. Reading gives what was set inline (keyword Null when nothing was);
/// setting applies at once to the element's objects. Lengths are pixels.
/// </summary>
public interface IStyle
{
    StyleEnum<DisplayStyle> display { get; set; }
    /// <summary>0..1, applied through a canvas group on the element's object.</summary>
    StyleFloat opacity { get; set; }
    /// <summary>
    /// Unset, an element in the flow of a column fills the parent's width, and in a row it takes
    /// its preferred width plus its flexGrow share.
    /// </summary>
    StyleLength width { get; set; }
    StyleLength height { get; set; }
    StyleColor backgroundColor { get; set; }
    /// <summary>Text colour of labels and buttons.</summary>
    StyleColor color { get; set; }
    StyleLength fontSize { get; set; }
    /// <summary>
    /// A change swaps the element's layout group for one of the other kind and places its children
    /// again, since their sizing depends on the parent's direction.
    /// </summary>
    StyleEnum<FlexDirection> flexDirection { get; set; }
    /// <summary>Share of the parent's spare room along its direction.</summary>
    StyleFloat flexGrow { get; set; }
    StyleEnum<Position> position { get; set; }
    /// <summary>
    /// The four insets count only while position is Absolute. With both edges of an axis set, the
    /// element stretches between them and its size on that axis is ignored: left 10 and right 20
    /// give a width 30 less than the parent's.
    /// </summary>
    StyleLength left { get; set; }
    StyleLength top { get; set; }
    StyleLength right { get; set; }
    StyleLength bottom { get; set; }
    StyleEnum<WhiteSpace> whiteSpace { get; set; }
}

/// <summary>Which part of the element's objects a style change touches.</summary>
[Flags]
internal enum StyleChange
{
    /// <summary>
    /// Each member is a separate bit because the owner tests them with masks, so several can be
    /// combined in one notification.
    /// </summary>
    None = 0,
    Display = 1,
    Opacity = 2,
    Size = 4,
    Background = 8,
    Text = 16,
    Direction = 32,
    Position = 64,
}

/// <summary>
/// Keeps one nullable field per property, null meaning not set inline. The owner is needed for its
/// name in warnings and to be told of changes.
/// </summary>
internal sealed class InlineStyle(VisualElement owner) : IStyle
{
    private StyleEnum<DisplayStyle>? _display;
    private float? _opacity;
    /// <summary>
    /// May hold a percent length, so layout code must go through the resolved properties below and
    /// not read these directly.
    /// </summary>
    private Length? _width, _height, _left, _top, _right, _bottom, _fontSize;
    private Color? _backgroundColor, _color;
    private StyleEnum<FlexDirection>? _flexDirection;
    private float? _flexGrow;
    private StyleEnum<Position>? _position;
    private StyleEnum<WhiteSpace>? _whiteSpace;

    // ---- resolved values (inline, else initial) ----

    public DisplayStyle Display => _display?.value ?? DisplayStyle.Flex;
    public float Opacity => _opacity ?? 1f;
    public float? Width => Pixels(_width);
    public float? Height => Pixels(_height);
    public float? Left => Pixels(_left);
    public float? Top => Pixels(_top);
    public float? Right => Pixels(_right);
    public float? Bottom => Pixels(_bottom);
    /// <summary>
    /// Rounds to a whole size and then clamps, so 0.3 rounds to 0 and becomes 1. Unset or percent
    /// sizes give 14.
    /// </summary>
    public int FontSize => Pixels(_fontSize) is { } s ? Math.Clamp((int)MathF.Round(s), 1, Engine.UI.TextGenerator.MaxFontSize) : 14;
    /// <summary>
    /// The caller supplies the fallback because it differs by control: a button has a grey of its
    /// own, a plain element is clear.
    /// </summary>
    public Color BackgroundColorOr(Color initial) => _backgroundColor ?? initial;
    public Color? TextColor => _color;
    public FlexDirection FlexDirection => _flexDirection?.value ?? FlexDirection.Column;
    public float FlexGrow => _flexGrow ?? 0f;
    public Position Position => _position?.value ?? Position.Relative;
    public WhiteSpace WhiteSpace => _whiteSpace?.value ?? WhiteSpace.Normal;

    /// <summary>
    /// Null both for an unset length and for one in another unit, which is how a width of 50
    /// percent ends up laid out as auto.
    /// </summary>
    private static float? Pixels(Length? length) => length is { unit: LengthUnit.Pixel } l ? l.value : null;

    // ---- IStyle ----

    public StyleEnum<DisplayStyle> display
    {
        get => _display ?? new StyleEnum<DisplayStyle>(StyleKeyword.Null);
        set => Set(ref _display, value.IsClear ? null : value, StyleChange.Display);
    }

    public StyleFloat opacity
    {
        get => _opacity is { } v ? v : new StyleFloat(StyleKeyword.Null);
        set
        {
            // NaN has to be stopped here, since Math.Clamp would let it through. Infinity is
            // refused as well instead of being clamped to 1.
            if (!value.IsClear && !float.IsFinite(value.value))
            {
                PlatformLog.LogWarning($"[UIElements] opacity {value.value} on '{owner.DebugName}' is not a number; ignored");
                return;
            }
            // Clamped before it is compared and stored, so 1.5 reads back as 1, and setting 2
            // after it changes nothing.
            Set(ref _opacity, value.IsClear ? null : Math.Clamp(value.value, 0f, 1f), StyleChange.Opacity);
        }
    }

    public StyleLength width { get => Get(_width); set => SetLength(ref _width, value, nameof(width), StyleChange.Size); }
    public StyleLength height { get => Get(_height); set => SetLength(ref _height, value, nameof(height), StyleChange.Size); }
    public StyleLength left { get => Get(_left); set => SetLength(ref _left, value, nameof(left), StyleChange.Position); }
    public StyleLength top { get => Get(_top); set => SetLength(ref _top, value, nameof(top), StyleChange.Position); }
    public StyleLength right { get => Get(_right); set => SetLength(ref _right, value, nameof(right), StyleChange.Position); }
    public StyleLength bottom { get => Get(_bottom); set => SetLength(ref _bottom, value, nameof(bottom), StyleChange.Position); }
    public StyleLength fontSize { get => Get(_fontSize); set => SetLength(ref _fontSize, value, nameof(fontSize), StyleChange.Text); }

    public StyleColor backgroundColor
    {
        get => _backgroundColor is { } c ? c : new StyleColor(StyleKeyword.Null);
        // Clearing brings back the control's default background, as the owner resolves the colour
        // again on this change.
        set => Set(ref _backgroundColor, value.IsClear ? null : value.value, StyleChange.Background);
    }

    public StyleColor color
    {
        get => _color is { } c ? c : new StyleColor(StyleKeyword.Null);
        set => Set(ref _color, value.IsClear ? null : value.value, StyleChange.Text);
    }

    public StyleEnum<FlexDirection> flexDirection
    {
        get => _flexDirection ?? new StyleEnum<FlexDirection>(StyleKeyword.Null);
        set => Set(ref _flexDirection, value.IsClear ? null : value, StyleChange.Direction);
    }

    public StyleFloat flexGrow
    {
        get => _flexGrow is { } v ? v : new StyleFloat(StyleKeyword.Null);
        set
        {
            // Written as a negated "0 or more" because every comparison with NaN is false; "value
            // < 0" would let NaN pass this half of the test.
            if (!value.IsClear && !(value.value >= 0f && float.IsFinite(value.value)))
            {
                PlatformLog.LogWarning($"[UIElements] flexGrow {value.value} on '{owner.DebugName}' must be 0 or more; ignored");
                return;
            }
            // Reported as Size because the share is written to the same layout element as width
            // and height, in the same placement step.
            Set(ref _flexGrow, value.IsClear ? null : value.value, StyleChange.Size);
        }
    }

    public StyleEnum<Position> position
    {
        get => _position ?? new StyleEnum<Position>(StyleKeyword.Null);
        set => Set(ref _position, value.IsClear ? null : value, StyleChange.Position);
    }

    public StyleEnum<WhiteSpace> whiteSpace
    {
        get => _whiteSpace ?? new StyleEnum<WhiteSpace>(StyleKeyword.Null);
        set => Set(ref _whiteSpace, value.IsClear ? null : value, StyleChange.Text);
    }

    private static StyleLength Get(Length? field) => field is { } l ? new StyleLength(l) : new StyleLength(StyleKeyword.Null);

    /// <summary>
    /// Shared by all the length properties: the field comes by reference, and the property name
    /// serves only the warnings.
    /// </summary>
    private void SetLength(ref Length? field, StyleLength value, string property, StyleChange change)
    {
        Length? next;
        // Tests for any keyword, so Auto and None also reset the length to null.
        if (value.keyword != StyleKeyword.Undefined) next = null;
        else if (!float.IsFinite(value.value.value))
        {
            PlatformLog.LogWarning($"[UIElements] {property} {value.value.value} on '{owner.DebugName}' is not a number; ignored");
            return;
        }
        else
        {
            if (value.value.unit != LengthUnit.Pixel)
                PlatformLog.LogWarning($"[UIElements] {property} in {value.value.unit} on '{owner.DebugName}' is not supported; treated as auto");
            // A percent length is stored despite the warning, so it reads back as it was set while
            // its resolved value is null.
            next = value.value;
        }
        Set(ref field, next, change);
    }

    /// <summary>
    /// The one place where fields are written. The field must be assigned before the owner is told,
    /// because the owner reads the resolved values back during that call.
    /// </summary>
    private void Set<T>(ref T? field, T? value, StyleChange change) where T : struct
    {
        // Two nulls count as equal, so clearing an unset property does no work. Setting an initial
        // value explicitly, such as opacity 1 on an unset field, still counts as a change.
        if (Nullable.Equals(field, value)) return;
        field = value;
        owner.OnStyleChanged(change);
    }
}
