using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Keeps its own rectangle at a width-to-height ratio: by deriving one side from the other, or by fitting
/// inside (or covering) the parent rectangle, centred, with the anchors stretched over the parent.
/// </summary>
public class AspectRatioFitter : UIBehaviour, ILayoutSelfController
{
    public enum AspectMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2, FitInParent = 3, EnvelopeParent = 4 }

    private AspectMode _aspectMode = AspectMode.None;
    private float _aspectRatio = 1f;

    public AspectMode aspectMode
    {
        get => _aspectMode;
        set
        {
            if (value is < AspectMode.None or > AspectMode.EnvelopeParent)
            {
                PlatformLog.LogWarning($"[Layout] aspect mode {(int)value} on '{name}' is not valid; ignored");
                return;
            }
            if (_aspectMode == value) return;
            _aspectMode = value;
            SetDirty();
        }
    }

    /// <summary>Width divided by height; must be positive.</summary>
    public float aspectRatio
    {
        get => _aspectRatio;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                PlatformLog.LogWarning($"[Layout] aspect ratio {value} on '{name}' must be a positive number; ignored");
                return;
            }
            if (_aspectRatio == value) return;
            _aspectRatio = value;
            SetDirty();
        }
    }

    // Width from height and the parent-relative modes act in the horizontal pass, height from width in the
    // vertical one, so that each reads a side that the same rebuild has already settled.
    public void SetLayoutHorizontal()
    {
        if (_aspectMode is AspectMode.HeightControlsWidth or AspectMode.FitInParent or AspectMode.EnvelopeParent) UpdateRect();
    }

    public void SetLayoutVertical()
    {
        if (_aspectMode == AspectMode.WidthControlsHeight) UpdateRect();
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    protected override void OnRectTransformDimensionsChange() => SetDirty();

    private void UpdateRect()
    {
        var rt = rectTransform;
        switch (_aspectMode)
        {
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.rect.height * _aspectRatio);
                break;
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.rect.width / _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parentSize = rt.parent is RectTransform p ? p.rect.size : Vector2.Zero;
                // The parent is wider than the ratio: fitting keeps its height, enveloping keeps its width.
                var parentWider = parentSize.Y * _aspectRatio < parentSize.X;
                var delta = parentWider ^ (_aspectMode == AspectMode.FitInParent)
                    ? new Vector2(0f, parentSize.X / _aspectRatio - parentSize.Y)
                    : new Vector2(parentSize.Y * _aspectRatio - parentSize.X, 0f);
                rt.SetState(Vector2.Zero, Vector2.One, rt.pivot, delta, Vector2.Zero);
                break;
        }
    }

    private void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
