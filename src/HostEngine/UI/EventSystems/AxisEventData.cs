namespace HostEngine;

/// <summary>A navigation move event.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public Vector2 moveVector { get; set; }

    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}
