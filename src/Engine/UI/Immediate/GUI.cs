using Engine.UI;

namespace Engine;

/// <summary>The look of immediate-mode widgets: the font and its size.</summary>
public sealed class GUISkin
{
    private int _fontSize = 14;

    /// <summary>Null uses <see cref="Font.Default"/>.</summary>
    public Font? font { get; set; }

    /// <summary>Text size in pixels, 1..300.</summary>
    public int fontSize
    {
        get => _fontSize;
        set
        {
            if (value is < 1 or > TextGenerator.MaxFontSize)
            {
                PlatformLog.LogWarning($"[GUI] skin font size {value} is outside 1..{TextGenerator.MaxFontSize}; keeping {_fontSize}");
                return;
            }
            _fontSize = value;
        }
    }
}

/// <summary>
/// Immediate-mode widgets for developer panels, called from <see cref="IOnGUI.OnGUI"/>. Rectangles are in
/// screen pixels with the origin at the top-left of the screen and y growing downwards; inside a
/// <see cref="GUILayout.BeginArea"/> they are relative to the area's top-left. The widgets are retained
/// objects on a hidden overlay canvas (sorting order 32000), reused by call order each frame, so they draw
/// and take input through the ordinary renderer and event system.
/// <see cref="color"/> and <see cref="enabled"/> return to white and true before each OnGUI call.
/// </summary>
public static class GUI
{
    /// <summary>Tints everything drawn after it is set: backgrounds and text.</summary>
    public static Color color
    {
        get => ImmediateGuiContext.Current.Color;
        set => ImmediateGuiContext.Current.Color = value;
    }

    /// <summary>False draws the following widgets dimmed, and their buttons ignore clicks.</summary>
    public static bool enabled
    {
        get => ImmediateGuiContext.Current.Enabled;
        set => ImmediateGuiContext.Current.Enabled = value;
    }

    /// <summary>The skin in use; setting null restores the default one.</summary>
    public static GUISkin skin
    {
        get => ImmediateGuiContext.Current.Skin;
        set => ImmediateGuiContext.Current.Skin = value ?? new GUISkin();
    }

    /// <summary>A translucent panel with its caption at the top centre.</summary>
    public static void Box(Rect position, string? text) => ImmediateGuiContext.Current.Box(position, text ?? string.Empty);

    /// <summary>Text wrapped inside <paramref name="position"/>, top-left aligned.</summary>
    public static void Label(Rect position, string? text) => ImmediateGuiContext.Current.Label(position, text ?? string.Empty);

    /// <summary>
    /// A push button; true in the OnGUI pass that follows a click on it (once per click), false otherwise.
    /// A button is identified by its place in the call order among this frame's buttons.
    /// </summary>
    public static bool Button(Rect position, string? text) => ImmediateGuiContext.Current.Button(position, text ?? string.Empty);
}

/// <summary>
/// Automatic layout for immediate-mode widgets. Outside any area the layout starts at the screen's top-left.
/// Vertical groups (areas are vertical) stack their children and stretch them to their width; horizontal
/// groups give each child its natural width and share what is left among labels, buttons and groups.
/// Controls are separated by 4 pixels. Positions are resolved when the area (or the OnGUI call) ends.
/// </summary>
public static class GUILayout
{
    /// <summary>A fixed area in screen pixels (y down; relative to an enclosing area) that lays its content out vertically.</summary>
    public static void BeginArea(Rect screenRect) => ImmediateGuiContext.Current.BeginArea(screenRect);

    public static void EndArea() => ImmediateGuiContext.Current.EndArea();

    public static void Label(string? text) => ImmediateGuiContext.Current.LayoutLabel(text ?? string.Empty);

    /// <summary>See <see cref="GUI.Button"/>.</summary>
    public static bool Button(string? text) => ImmediateGuiContext.Current.LayoutButton(text ?? string.Empty);

    public static void BeginHorizontal() => ImmediateGuiContext.Current.BeginGroup(horizontal: true);

    public static void EndHorizontal() => ImmediateGuiContext.Current.EndGroup(horizontal: true);

    public static void BeginVertical() => ImmediateGuiContext.Current.BeginGroup(horizontal: false);

    public static void EndVertical() => ImmediateGuiContext.Current.EndGroup(horizontal: false);

    /// <summary>Empty room of <paramref name="pixels"/> along the current group's direction.</summary>
    public static void Space(float pixels) => ImmediateGuiContext.Current.Space(pixels);
}
