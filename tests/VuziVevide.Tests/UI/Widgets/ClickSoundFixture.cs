using HostEngine;

namespace VuziVevide.Tests.UI.Widgets;

/// <summary>A widget fixture whose buttons and toggles have global click sounds, at full sound volume.</summary>
internal sealed class ClickSoundFixture : IDisposable
{
    public ClickSoundFixture()
    {
        SettingManager.buttonClip = ButtonClip;
        SettingManager.toggleClip = ToggleClip;
        AudioManager.SetSoundVolume(1f);
    }

    public WidgetFixture Widgets { get; } = new();

    public AudioClip ButtonClip { get; } = AudioClip.Create("ButtonClip", 44100, 1, 44100);

    public AudioClip ToggleClip { get; } = AudioClip.Create("ToggleClip", 44100, 1, 44100);

    /// <summary>How many of the sounds playing now play <paramref name="clip"/>.</summary>
    public static int Plays(AudioClip clip) => AudioManager.soundPlayings.Count(p => p.source.clip == clip);

    public void Dispose()
    {
        SettingManager.buttonClip = null;
        SettingManager.toggleClip = null;
        Widgets.Dispose();
    }
}
