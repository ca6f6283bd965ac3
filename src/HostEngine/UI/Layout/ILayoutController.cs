namespace HostEngine;

/// <summary>Something that sets rectangles during layout: horizontal sizes and positions first, then vertical ones.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
