namespace Engine;

/// <summary>
/// Style of text. Faces are regular cuts; bold is drawn by thickening each glyph bitmap and italic by
/// slanting the glyph quads, so every font of the fallback chain can do both.
/// </summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
