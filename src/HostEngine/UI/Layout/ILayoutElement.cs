namespace HostEngine;

/// <summary>
/// Something that reports sizes to layout: minimum, preferred and flexible (a share of left-over
/// space; 0 or less takes none) per axis. Layout asks for the horizontal sizes first
/// (<see cref="CalculateLayoutInputHorizontal"/>), then the vertical ones. −1 means "no opinion".
/// </summary>
public interface ILayoutElement
{
    /// <summary>Works out the horizontal sizes; called on the main thread in the layout pass, children before parents.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Works out the vertical sizes; called after every horizontal step, children before parents.</summary>
    void CalculateLayoutInputVertical();

    /// <summary>Smallest width, in canvas units; −1 for no opinion.</summary>
    float minWidth { get; }

    /// <summary>Width wanted when there is room, in canvas units; −1 for no opinion.</summary>
    float preferredWidth { get; }

    /// <summary>Share of left-over width (relative to siblings'); 0 or less takes none, −1 for no opinion.</summary>
    float flexibleWidth { get; }

    /// <summary>Smallest height, in canvas units; −1 for no opinion.</summary>
    float minHeight { get; }

    /// <summary>Height wanted when there is room, in canvas units; −1 for no opinion.</summary>
    float preferredHeight { get; }

    /// <summary>Share of left-over height (relative to siblings'); 0 or less takes none, −1 for no opinion.</summary>
    float flexibleHeight { get; }

    /// <summary>Among several layout elements on one node, the highest priority answering (not −1) wins.</summary>
    int layoutPriority { get; }
}
