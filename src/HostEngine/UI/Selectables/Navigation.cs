namespace HostEngine;

/// <summary>How arrow-key navigation leaves a selectable: automatically to the nearest one in the direction, along one axis only, to explicit neighbours, or not at all.</summary>
public struct Navigation
{
    /// <summary>Which neighbours arrow keys move the selection to.</summary>
    [Flags]
    public enum Mode
    {
        /// <summary>Arrow keys do not leave this control.</summary>
        None = 0,
        /// <summary>Left and right only, to the nearest control that way.</summary>
        Horizontal = 1,
        /// <summary>Up and down only, to the nearest control that way.</summary>
        Vertical = 2,
        /// <summary>All four directions, to the nearest control each way.</summary>
        Automatic = 3,
        /// <summary>The controls named in the select-on fields.</summary>
        Explicit = 4,
    }

    /// <summary>Which neighbours arrow keys move the selection to.</summary>
    public Mode mode;
    /// <summary>Wrap from the last control in a direction to the first; stored with the navigation, not used by this engine's neighbour search.</summary>
    public bool wrapAround;
    /// <summary>The control up moves to (explicit mode).</summary>
    public Selectable? selectOnUp;
    /// <summary>The control down moves to (explicit mode).</summary>
    public Selectable? selectOnDown;
    /// <summary>The control left moves to (explicit mode).</summary>
    public Selectable? selectOnLeft;
    /// <summary>The control right moves to (explicit mode).</summary>
    public Selectable? selectOnRight;

    /// <summary>Automatic navigation.</summary>
    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}
