namespace HostEngine;

/// <summary>Something that sets rectangles during layout: horizontal sizes and positions first, then vertical ones.</summary>
public interface ILayoutController
{
    /// <summary>Sets the horizontal sizes and positions it controls; called on the main thread in the layout pass, parents before children, before any vertical step.</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets the vertical sizes and positions it controls; called on the main thread after every horizontal step.</summary>
    void SetLayoutVertical();
}
