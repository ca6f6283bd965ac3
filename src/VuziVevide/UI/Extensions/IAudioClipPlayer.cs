namespace VuziVevide;

/// <summary>A control extension that plays click sounds and can be muted (<see cref="UIComponent.SetMute"/>).</summary>
public interface IAudioClipPlayer
{
    /// <summary>Silences (or restores) the control's click sound; callbacks still run.</summary>
    void SetMute(bool mute);
}
