namespace Engine.UI;

/// <summary>
/// Base of the toolkit's behaviours: they live on a <see cref="RectTransform"/> (added in place of the plain
/// transform when the object has none) and hear about changes of their rectangle through
/// <see cref="OnRectTransformDimensionsChange"/>.
/// </summary>
public abstract class UIBehaviour : Behaviour, IRectSizeListener
{
    public RectTransform rectTransform =>
        transform as RectTransform ?? throw new InvalidOperationException($"'{name}' has no RectTransform");

    /// <summary>Active in the hierarchy and enabled.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>The object's rectangle changed size or moved relative to its pivot.</summary>
    protected virtual void OnRectTransformDimensionsChange() { }

    void IRectSizeListener.OnRectTransformDimensionsChange() => OnRectTransformDimensionsChange();

    internal override void OnAttached()
    {
        base.OnAttached();
        UIContext.RequireRectTransform(this);
    }
}
