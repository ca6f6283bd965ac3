namespace HostEngine;

/// <summary>A component that can refuse UI raycast hits on its node and below (masks, canvas groups).</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>Whether a pointer hit at the screen point <paramref name="sp"/> (pixels) counts for this object; the camera is none for screen-space overlay.</summary>
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}
