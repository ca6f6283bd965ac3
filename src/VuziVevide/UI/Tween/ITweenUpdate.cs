namespace VuziVevide;

/// <summary>An object the UI manager calls once per frame while it is registered (<see cref="UIManager.AddUpdate"/>).</summary>
public interface ITweenUpdate
{
    /// <summary>One frame of work; may register or unregister items, which takes effect from the next frame.</summary>
    void OnUpdate();
}
