namespace HostEngine;

/// <summary>How arrow-key navigation leaves a selectable: automatically to the nearest one in the direction, along one axis only, to explicit neighbours, or not at all.</summary>
public struct Navigation
{
    [Flags]
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Automatic = 3,
        Explicit = 4,
    }

    public Mode mode;
    public bool wrapAround;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}
