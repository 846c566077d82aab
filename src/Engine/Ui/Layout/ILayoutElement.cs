// Layout contracts. Texts and images (and any other component with a natural size) implement
// ILayoutElement so layout groups and size fitters can ask for their min/preferred/flexible sizes;
// return -1 for "no opinion". When a preferred size changes (new text, new sprite), call
// LayoutRebuilder.MarkLayoutForRebuild(rectTransform) so the owning layout is redone before drawing.
namespace Engine.Ui;

/// <summary>Something with a size opinion for layout: min, preferred and flexible sizes per axis (-1 = none).</summary>
public interface ILayoutElement
{
    /// <summary>Called before the widths are read: compute horizontal sizes here (children are already done).</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called before the heights are read, after every width was set.</summary>
    void CalculateLayoutInputVertical();

    /// <summary>Smallest width this element accepts.</summary>
    float minWidth { get; }

    /// <summary>Width this element would like.</summary>
    float preferredWidth { get; }

    /// <summary>Share of extra width this element takes, relative to its siblings.</summary>
    float flexibleWidth { get; }

    /// <summary>Smallest height this element accepts.</summary>
    float minHeight { get; }

    /// <summary>Height this element would like.</summary>
    float preferredHeight { get; }

    /// <summary>Share of extra height this element takes.</summary>
    float flexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Something that places rectangles: widths first (SetLayoutHorizontal), then heights.</summary>
public interface ILayoutController
{
    /// <summary>Sets horizontal positions and sizes.</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets vertical positions and sizes (every width is final by then).</summary>
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle; runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>A child that asks its parent's layout group to leave it alone.</summary>
public interface ILayoutIgnorer
{
    /// <summary>True to be skipped by the parent's layout group.</summary>
    bool ignoreLayout { get; }
}
