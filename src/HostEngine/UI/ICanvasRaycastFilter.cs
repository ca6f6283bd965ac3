namespace HostEngine;

/// <summary>A component that can refuse UI raycast hits on its node and below (masks, canvas groups).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}
