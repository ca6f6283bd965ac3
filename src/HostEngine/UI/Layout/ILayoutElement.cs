namespace HostEngine;

/// <summary>
/// Something that reports sizes to layout: minimum, preferred and flexible (a share of left-over
/// space; 0 or less takes none) per axis. Layout asks for the horizontal sizes first
/// (<see cref="CalculateLayoutInputHorizontal"/>), then the vertical ones. −1 means "no opinion".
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

    /// <summary>Among several layout elements on one node, the highest priority answering (not −1) wins.</summary>
    int layoutPriority { get; }
}
