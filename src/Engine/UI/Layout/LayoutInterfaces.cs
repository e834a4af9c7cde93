namespace Engine.UI;

/// <summary>
/// Something that reports the sizes its rectangle wants. Layout calls the two calculate methods first
/// (children before parents, horizontal before vertical), then reads the values; -1 means no opinion.
/// Text and images implement it to report their preferred sizes and mark the layout for rebuild when
/// those change (<see cref="LayoutRebuilder.MarkLayoutForRebuild"/>).
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among several elements on one object the highest priority with a value wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Something that sets rectangles during layout, parents before children, horizontal before vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its object's children.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>A controller that sets its own object's rectangle; runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>Lets an object opt out of its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
