namespace HostEngine;

/// <summary>Something queued for the canvas update: a layout root or a graphic whose mesh or material changed.</summary>
public interface ICanvasElement
{
    /// <summary>Does the work of one update stage.</summary>
    void Rebuild(CanvasUpdate executing);

    /// <summary>The element's transform (for ordering rebuilds parent before child).</summary>
    Transform transform { get; }

    /// <summary>Called once all layout stages ran.</summary>
    void LayoutComplete();

    /// <summary>Called once all graphic stages ran.</summary>
    void GraphicUpdateComplete();

    /// <summary>Destroyed elements are dropped from the queues.</summary>
    bool IsDestroyed();
}
