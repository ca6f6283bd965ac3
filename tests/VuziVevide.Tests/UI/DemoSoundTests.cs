using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>The demo's sound: music from the content, click sounds, and the panel's sound controls driving the volumes.</summary>
public sealed class DemoSoundTests : IDisposable
{
    private const string Theme = "Assets/Arts/Audios/Music/Theme.wav";
    private readonly DemoFixture demo = new();

    private BootFixture f => demo.Fixture;

    public void Dispose() => demo.Dispose();

    private UIComponent Panel => demo.Panel;

    // The panel loaded from template <name> in <layer>, once it is there.
    private static UIComponent? Loaded(int layer, string name) =>
        UIManager.GetLayer(layer)!.GetComponentsInChildren<UIComponent>().FirstOrDefault(c => c.name.StartsWith(name, StringComparison.Ordinal));

    // The frame after the release is left to the test: what a click plays shows in that frame.
    private void Click(string widget) => Click(Panel, widget);

    private void Click(UIComponent panel, string widget) => demo.Click(panel, widget, stepAfterRelease: false);

    [Fact]
    public void The_music_plays_from_the_content_at_the_panels_volume()
    {
        var music = AudioManager.musicPlayer!.player;
        Assert.Equal(Theme, music.path);
        Assert.True(music.source.isPlaying && music.source.loop);
        Assert.True(music.source.clip!.isStreamed);
        // The slider starts at 50 of 100 and the music sits at 0.6 of the sound volume.
        Assert.Equal((0.5f, 0.3f), (AudioManager.GetSoundVolume(), AudioManager.GetMusicVolume()));
        Assert.Equal(0.3f, music.source.volume, 5);
        Assert.NotNull(SettingManager.buttonClip);
        Assert.NotNull(SettingManager.toggleClip);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_button_click_plays_its_sound_and_the_controls_set_the_volumes()
    {
        Click("ClickButton");
        f.Step();
        // The button's extension plays the global click clip, once.
        var click = Assert.Single(AudioManager.soundPlayings);
        Assert.Same(SettingManager.buttonClip, click.source.clip);
        Assert.Equal(0.5f, click.source.volume);
        f.Step(5);
        Assert.Empty(AudioManager.soundPlayings);

        Panel.GetWidget<Slider>("VolumeSlider")!.value = 100;
        Assert.Equal((1f, 0.6f), (AudioManager.GetSoundVolume(), AudioManager.GetMusicVolume()));

        Click("SoundToggle");
        f.Step();
        Assert.False(Panel.GetWidget<Toggle>("SoundToggle")!.isOn);
        Assert.Equal((0f, 0f), (AudioManager.GetSoundVolume(), AudioManager.GetMusicVolume()));
        Assert.True(AudioManager.musicPlayer!.player.source.mute);
        // The toggle's own click sounds once, as the change happens (before the callback mutes the rest).
        var toggled = Assert.Single(AudioManager.soundPlayings);
        Assert.Same(SettingManager.toggleClip, toggled.source.clip);
        Assert.True(f.Logged("Demo: sound off"));
        Assert.Empty(f.Errors);
    }

    // Clicks <widget> once the sounds of earlier clicks have ended; the clips it started.
    private List<AudioClip?> SoundsOfClick(UIComponent panel, string widget)
    {
        for (var i = 0; i < 120 && AudioManager.soundPlayings.Count > 0; i++)
            f.Step();
        Assert.Empty(AudioManager.soundPlayings);
        Click(panel, widget);
        f.Step();
        return [.. AudioManager.soundPlayings.Select(p => p.source.clip)];
    }

    [Theory]
    [InlineData("ClickButton", false)]
    [InlineData("ResetButton", false)]
    [InlineData("ReplayButton", false)]
    [InlineData("SoundToggle", true)]
    [InlineData("GrayToggle", true)]
    public void Every_control_of_the_panel_sounds_exactly_once_per_click(string widget, bool toggle)
    {
        for (var k = 0; k < 2; k++)
        {
            var clip = Assert.Single(SoundsOfClick(Panel, widget));
            Assert.Same(toggle ? SettingManager.toggleClip : SettingManager.buttonClip, clip);
            // The replay button sends the panel away: the next click waits for it to come back.
            f.Step(90);
        }
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_web_windows_open_and_close_buttons_sound_once_each()
    {
        var opener = Loaded(11, "WebToggle")!;
        Assert.Same(SettingManager.buttonClip, Assert.Single(SoundsOfClick(opener, "OpenButton")));
        f.Step(30);
        var window = Loaded(11, "WebPanel")!;
        var entry = window.controllers.First(c => c.name == "面板动画");
        Assert.Equal(UIComponent.UI_SHOW, entry.state);
        Assert.Same(SettingManager.buttonClip, Assert.Single(SoundsOfClick(window, "Dock > Window > CloseButton")));
        Assert.Equal(UIComponent.UI_HIDE, entry.state);
        Assert.Empty(f.Errors);
    }
}
