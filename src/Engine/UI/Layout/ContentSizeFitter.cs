/*
 * Drives the size of its own rectangle from the layout sizes LayoutUtility reports for it, each
 * axis on its own. Setters, enabling and dimension changes only mark the rectangle for rebuild.
 * The size is written when SetLayoutHorizontal and SetLayoutVertical run, both through Fit.
 */
namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size its layout elements report.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontalFit = FitMode.Unconstrained;
    private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => _horizontalFit; set => Set(ref _horizontalFit, value); }
    public FitMode verticalFit { get => _verticalFit; set => Set(ref _verticalFit, value); }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    protected override void OnEnable() => SetDirty();
    /// <summary>
    /// Marks directly because SetDirty marks only while IsActive() holds, and a rebuild is wanted
    /// here just as the component stops being active.
    /// </summary>
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    protected override void OnRectTransformDimensionsChange() => SetDirty();

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The axis index is cast straight to the enum, so 0 must stay horizontal and 1 vertical.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void Set(ref FitMode field, FitMode value)
    {
        if (value is < FitMode.Unconstrained or > FitMode.PreferredSize)
        {
            PlatformLog.LogWarning($"[Layout] fit mode {(int)value} on '{name}' is not valid; ignored");
            return;
        }
        if (field == value) return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
