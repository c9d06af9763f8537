namespace Platform.UI;

/// <summary>Something that reports sizes to the layout system. Negative values mean "no opinion".</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority's non-negative values win.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles during a layout rebuild: horizontal pass first, then vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its children's rectangles; the rebuild root extends up through layout groups.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller of its own rectangle; runs before the object's other controllers.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element that can ask its parent group to leave it alone.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
