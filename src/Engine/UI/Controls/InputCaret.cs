/*
 * Refresh compares the field's focus, caret, selection and text with what was last shown and marks
 * the mesh dirty only on a difference; OnPopulateMesh then reads the field again and draws either
 * highlight boxes or a caret bar. The _shown fields serve only that comparison, not the drawing.
 * Field must be set before the first Refresh, because without a field the object destroys itself.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws an input field's caret bar and selection highlight, lying over the field's text component
/// (drawn just before it, so the text stays readable over the highlight).
/// </summary>
internal sealed class InputCaret : MaskableGraphic
{
    /// <summary>
    /// State at the last redraw request. Anything new that affects the mesh needs a counterpart
    /// here, or its change won't trigger a redraw by itself.
    /// </summary>
    private bool _shownCaret;
    private int _shownStart = -1;
    private int _shownEnd = -1;
    private string _shownText = string.Empty;
    private bool _shownFocused;

    public InputField? Field { get; set; }

    /// <summary>Follows the text component's rectangle and redraws when what it shows changed.</summary>
    public void Refresh()
    {
        if (!IsAlive) return;
        var field = Field.OrNull();
        if (field == null)
        {
            // Without its field the caret has nothing to follow, so it removes its whole object.
            Destroy(gameObject);
            return;
        }
        if (field.Label is { } label && label.transform is RectTransform source)
        {
            var rt = rectTransform;
            rt.anchorMin = source.anchorMin;
            rt.anchorMax = source.anchorMax;
            rt.pivot = source.pivot;
            rt.sizeDelta = source.sizeDelta;
            rt.anchoredPosition = source.anchoredPosition;
            rt.localScale = source.localScale;
            rt.localRotation = source.localRotation;
        }
        var focused = field.isFocused && field.isActiveAndEnabled;
        var caret = field.caretVisible;
        // Compared as well as the indices, because the same index can lie elsewhere once the text
        // differs.
        var text = TextGraphic.GetText(field.Label);
        // Equal anchor and focus mean nothing is selected; start and end then both hold the caret
        // index, so moving the caret also counts as a change.
        var start = field.selectionAnchorPosition == field.selectionFocusPosition ? field.LabelCaretIndex : field.LabelSelectionStart;
        var end = field.selectionAnchorPosition == field.selectionFocusPosition ? start : field.LabelSelectionEnd;
        if (focused == _shownFocused && caret == _shownCaret && _shownStart == start && _shownEnd == end && text == _shownText) return;
        _shownFocused = focused;
        _shownCaret = caret;
        _shownStart = start;
        _shownEnd = end;
        _shownText = text;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Cleared before the early returns, so a field that lost focus ends up with an empty mesh.
        vh.Clear();
        var field = Field.OrNull();
        if (field == null || !field.isFocused || field.Label is not { } label) return;
        var labelRect = ((RectTransform)label.transform).rect;
        var rect = rectTransform.rect;
        // Geometry is measured in the label's space; this rectangle mirrors it, so only the origin may differ.
        var shift = rect.min - labelRect.min;
        if (field.selectionAnchorPosition != field.selectionFocusPosition)
        {
            Color32 highlight = field.selectionColor;
            foreach (var box in TextGraphic.GetSelectionBoxes(label, field.LabelSelectionStart, field.LabelSelectionEnd))
                AddQuad(vh, box.min + shift, box.max + shift, highlight, Vector2.Zero, Vector2.One);
            // A selection replaces the caret; the bar is drawn only when nothing is selected.
            return;
        }
        if (!field.caretVisible || !TextGraphic.TryGetCaret(label, field.LabelCaretIndex, out var bottom, out var height)) return;
        // A width of zero or less still gives a bar 1 unit wide.
        var width = Math.Max(1, field.caretWidth);
        Color32 color = field.caretColor;
        AddQuad(vh, bottom + shift, bottom + shift + new Vector2(width, height), color, Vector2.Zero, Vector2.One);
    }
}
