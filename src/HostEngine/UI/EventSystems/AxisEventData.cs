namespace HostEngine;

/// <summary>A navigation move event.</summary>
public class AxisEventData : BaseEventData
{
    /// <summary>Move data for the given event system (none outside one).</summary>
    public AxisEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>The raw move input, x right and y up.</summary>
    public Vector2 moveVector { get; set; }

    /// <summary>The move input as one of four directions, or none inside the dead zone.</summary>
    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}
