/*
 * Checks sounds, music and narration of the static AudioManager against short WAV files generated
 * for the purpose. The constructor writes the clips to a temporary content folder and boots a
 * fixture on it; a test then calls AudioManager, steps a number of frames and looks at the
 * players. Clip lengths and steps share the unit of a 60th of a second, so the step counts decide
 * which clips have ended. Both volumes are 0 after the boot, so a test that wants to hear
 * something has to set them first.
 */
using HostEngine;

namespace VuziVevide.Tests.Base;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// These paths start with "Assets/", while the files written by the constructor lie in the
    /// content folder without that prefix.
    /// </summary>
    private const string Beep = "Assets/Arts/Audios/Sound/Beep.wav";
    private const string Hum = "Assets/Arts/Audios/Sound/Hum.wav";
    private const string MusicA = "Assets/Arts/Audios/Music/A.wav";
    private const string MusicB = "Assets/Arts/Audios/Music/B.wav";
    private const string Line1 = "Assets/Arts/Audios/Voice/Line1.wav";
    private const string Line2 = "Assets/Arts/Audios/Voice/Line2.wav";

    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("vuzivevide-audio-");
    /// <summary>
    /// Has no initializer because the clips have to be on disk before the fixture is created.
    /// </summary>
    private readonly BootFixture f;

    public AudioManagerTests()
    {
        // Clip lengths in 60ths of a second, so each ends on a known frame.
        Wav("Arts/Audios/Sound/Beep.wav", frames: 6);
        // Hum outlasts Beep by 24 frames, so a test can let the beeps end while a hum still plays.
        Wav("Arts/Audios/Sound/Hum.wav", frames: 30);
        Wav("Arts/Audios/Music/A.wav", frames: 120);
        Wav("Arts/Audios/Music/B.wav", frames: 120);
        Wav("Arts/Audios/Voice/Line1.wav", frames: 30);
        Wav("Arts/Audios/Voice/Line2.wav", frames: 30);
        f = new BootFixture(EntranceTests.Modules(""), contentFolder: content.FullName);
        f.Boot();
    }

    /// <summary>
    /// The fixture goes first, as the content folder has to outlast the booted shell that loads
    /// from it.
    /// </summary>
    public void Dispose()
    {
        f.Dispose();
        content.Delete(recursive: true);
    }

    /// <summary>
    /// Writes a mono 16-bit PCM file by hand; BinaryWriter is little-endian, as RIFF requires, and
    /// the casts to short pick its two-byte overload.
    /// </summary>
    private void Wav(string path, int frames)
    {
        const int rate = 48000;
        // 800 samples per frame: 6 frames give 4800 samples, which are 9600 bytes of data.
        var count = frames * rate / 60;
        var file = Path.Combine(content.FullName, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36, plus two bytes per sample.
        w.Write(36 + (count * 2));
        w.Write("WAVEfmt "u8);
        // The format chunk holds 16 bytes: PCM, one channel, sample rate, bytes per second, bytes
        // per sample frame, bits per sample.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(count * 2);
        // The peak of 16000 stays below the 32767 a short can hold.
        for (var i = 0; i < count; i++)
            w.Write((short)(Math.Sin(i * 0.05) * 16000));
    }

    /// <summary>
    /// Non-null only once the boot has created the players, hence the constructor boots before any
    /// test reads it.
    /// </summary>
    private static AudioManager.MusicPlayer Music => AudioManager.musicPlayer!;

    private static AudioManager.NarratorPlayer Narrator => AudioManager.narratorPlayer!;

    /// <summary>
    /// Counts busy and idle sound players alike. The music and narrator players are children of the
    /// same object, so they are taken out by reference.
    /// </summary>
    private static int SoundPlayerObjects() =>
        Music.transform.Cast<Transform>().Count(t => t.GetComponent<AudioManager.AudioPlayer>() is { } p && p != Music.player && p != Narrator.player);

    [Fact]
    public void Players_sit_below_the_boot_component_and_volumes_start_at_zero_and_clamp()
    {
        Assert.Equal("AudioManager", Music.gameObject.name);
        Assert.Equal(f.Entrance!.transform, Music.transform.parent);
        Assert.Equal(Music.gameObject, Narrator.gameObject);
        Assert.All([Music.player, Narrator.player], p => Assert.Equal("AudioPlayer", p.gameObject.name));
        Assert.Equal((0f, 0f), (AudioManager.GetMusicVolume(), AudioManager.GetSoundVolume()));

        // Before any volume is set nothing is loaded, by path or by music.
        AudioManager.PlayMusic(MusicA, 1);
        AudioManager.PlaySound(Beep);
        Assert.Null(Music.player.path);
        Assert.All(AudioManager.soundPlayings, p => Assert.Null(p.path));
        // The sound bundle stays unloaded and the music bundle has no entry: a request at volume 0
        // must not cost a load.
        Assert.Null(BundleManager.bundles["audios@sound"].bundle);
        Assert.Empty(BundleManager.bundles["audios@music"].arcs);

        // Both ends of the range: 1.5 becomes 1 and -2 becomes 0.
        f.Lua("CS.VuziVevide.AudioManager.SetMusicVolume(1.5) CS.VuziVevide.AudioManager.SetSoundVolume(-2)");
        Assert.Equal((1f, 0f), (AudioManager.GetMusicVolume(), AudioManager.GetSoundVolume()));
    }

    [Fact]
    public void Sounds_come_from_a_pool_as_large_as_the_most_played_at_once()
    {
        // Goes through Lua to cover calls that leave out trailing arguments. The second beep's own
        // volume 0.5 times the sound volume 1 gives the 0.5 checked below.
        f.Lua($"""
            local A = CS.VuziVevide.AudioManager
            A.SetSoundVolume(1)
            A.PlaySound("{Beep}")
            A.PlaySound("{Beep}", false, 0.5)
            A.PlaySound("{Hum}", false, 1, CS.HostEngine.Vector3(1, 2, 3))
            """);
        Assert.Equal(3, SoundPlayerObjects());
        Assert.Equal(3, AudioManager.soundPlayings.Count);
        Assert.Contains(AudioManager.soundPlayings, p => p.path == Hum && p.transform.position == new Vector3(1, 2, 3));
        Assert.Contains(AudioManager.soundPlayings, p => p.path == Beep && p.source.volume == 0.5f);

        // The beeps end after 6 frames and return to the pool; the next sounds reuse them.
        f.Step(7);
        // Only the hum, 30 frames long, is still busy.
        Assert.Single(AudioManager.soundPlayings);
        Assert.Equal(2, AudioManager.soundPlayers.Count);
        Assert.All(AudioManager.soundPlayers, p => Assert.Null(p.path));
        AudioManager.PlaySound(Beep);
        AudioManager.PlaySound(Beep);
        // One hum and two reused players: still three objects, so nothing new was created.
        Assert.Equal(3, SoundPlayerObjects());
        Assert.Empty(AudioManager.soundPlayers);
        // A sound by path is moved to the origin when no position is given.
        Assert.All(AudioManager.soundPlayings.Where(p => p.path == Beep), p => Assert.Equal(Vector3.zero, p.transform.position));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_looping_sound_plays_once_per_path_until_stopped()
    {
        AudioManager.SetSoundVolume(1);
        AudioManager.PlaySound(Hum, true);
        AudioManager.PlaySound(Hum, true);
        // The repeated looping request is ignored, but a one-shot of the same path gets a player
        // of its own, which makes two.
        AudioManager.PlaySound(Hum);
        Assert.Equal(2, AudioManager.soundPlayings.Count);
        // 90 frames are three lengths of the hum: the one-shot is long finished, while the loop
        // must still be playing.
        f.Step(90);
        var looping = Assert.Single(AudioManager.soundPlayings);
        Assert.True(looping.loop && looping.source.isPlaying);

        // Stopping a path that nobody plays must do no harm.
        AudioManager.StopSound(Beep);
        AudioManager.StopSound(Hum);
        Assert.False(looping.source.isPlaying);
        f.Step();
        Assert.Empty(AudioManager.soundPlayings);
        Assert.Equal(2, AudioManager.soundPlayers.Count);
    }

    [Fact]
    public void A_clip_plays_at_the_sound_volume_where_the_player_last_was()
    {
        AudioManager.SetSoundVolume(0.25f);
        AudioManager.PlaySound(Beep, false, 1, new Vector3(5, 0, 0));
        // The beep ends after 6 frames, so its player is back in the pool and is the one the clip
        // gets.
        f.Step(8);
        var clip = ResourceManager.LoadAsset<AudioClip>(Beep, false)!;
        AudioManager.PlaySound(clip);
        var player = Assert.Single(AudioManager.soundPlayings);
        Assert.Equal((0.25f, new Vector3(5, 0, 0)), (player.source.volume, player.transform.position));
        Assert.True(player.source.isPlaying);
        // A sound started from a clip has no path, so it can't be found by one.
        Assert.Null(player.path);
        // The cast selects the clip overload; a null clip must not occupy a player.
        AudioManager.PlaySound((AudioClip?)null);
        f.Step();
        Assert.Single(AudioManager.soundPlayings);
    }

    [Fact]
    public void The_music_stack_covers_the_base_track_and_uncovers_it_from_its_start()
    {
        AudioManager.SetMusicVolume(1);
        AudioManager.PlayMusic(MusicA, 1);
        f.Step(30);
        // One source carries whichever track is current, so this reference stays valid through
        // every push and pop below.
        var source = Music.player.source;
        Assert.Equal(MusicA, Music.player.path);
        // Asking again for the current track must not restart it: after 30 frames it stays at 0.5
        // s.
        AudioManager.PlayMusic(MusicA, 1);
        Assert.Equal(0.5f, source.time, 3);

        AudioManager.PushMusic(MusicB, 0.5f);
        Assert.Equal((MusicB, 0.5f), (Music.player.path, source.volume));
        f.Step(30);
        // Pushing the track that already plays doesn't restart it, yet it counts as a further
        // entry, so it takes two pops to get back to the base track.
        AudioManager.PushMusic(MusicB, 0.5f);
        Assert.Equal(0.5f, source.time, 3);
        AudioManager.PopMusic();
        Assert.Equal(MusicB, Music.player.path);
        AudioManager.PopMusic();
        Assert.Equal((MusicA, 0f, 1f), (Music.player.path, source.time, source.volume));
        Assert.True(source.isPlaying && source.loop);

        // Popping with nothing pushed is silent: no log line, and the base track stays.
        var logged = f.Log.Count;
        AudioManager.PopMusic();
        Assert.Equal(logged, f.Log.Count);
        Assert.Equal(MusicA, Music.player.path);

        AudioManager.PauseMusic();
        Assert.False(source.isPlaying);
        AudioManager.UnPauseMusic();
        Assert.True(source.isPlaying);
        AudioManager.StopMusic();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Music_asked_for_at_volume_zero_starts_when_the_volume_is_raised()
    {
        // The request is only remembered while the volume is 0; raising the volume below loads and
        // starts it at 0.5 times 1.
        AudioManager.PlayMusic(MusicA, 1);
        AudioManager.PlayMusic(MusicA, 1);
        Assert.Null(Music.player.path);
        AudioManager.SetMusicVolume(0.5f);
        Assert.Equal((MusicA, 0.5f), (Music.player.path, Music.player.source.volume));
        Assert.True(Music.player.source.isPlaying);

        // A covering track with its own volume 0 silences what played instead of leaving it loud.
        AudioManager.PushMusic(MusicB, 0);
        Assert.Equal(0f, Music.player.source.volume);
        AudioManager.PopMusic();
        Assert.Equal(0.5f, Music.player.source.volume);
    }

    [Fact]
    public void Narration_pauses_the_music_until_the_last_line_of_a_chain_ends()
    {
        AudioManager.SetMusicVolume(1);
        AudioManager.PlayMusic(MusicA, 1);
        var music = Music.player.source;
        // The last argument asks for the music to pause while the line is spoken.
        AudioManager.PlayNarrator(Line1, 1, true);
        Assert.False(music.isPlaying);
        f.Step(20);
        // A second line that does not ask for the pause still keeps the music waiting for its end.
        AudioManager.PlayNarrator(Line2, 1, false);
        // 40 frames in, the first line would have ended, but the second is only at 20 of its 30,
        // so the music still waits.
        f.Step(20);
        Assert.False(music.isPlaying);
        // Brings the second line to 32 frames, two past its end.
        f.Step(12);
        Assert.True(music.isPlaying);
        Assert.False(Narrator.pauseMusic);

        // A line that did not pause the music lets its clip go at its end, so it can be played again.
        AudioManager.PlayNarrator(Line1, 0.5f, false);
        Assert.True(music.isPlaying);
        f.Step(32);
        Assert.Null(Narrator.player.path);
        AudioManager.PlayNarrator(Line1, 0.5f, false);
        Assert.True(Narrator.player.source.isPlaying);
        Assert.Equal(0.5f, Narrator.player.source.volume);
        // Narration follows the music volume: the line's own 0.5 times 0.5 gives 0.25.
        AudioManager.SetMusicVolume(0.5f);
        Assert.Equal(0.25f, Narrator.player.source.volume);

        // Cutting a line off must release the paused music too, not only reaching its end.
        AudioManager.PlayNarrator(Line2, 1, true);
        AudioManager.StopNarrator();
        f.Step();
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void An_unknown_path_logs_the_load_error_and_its_player_returns_to_the_pool()
    {
        AudioManager.SetSoundVolume(1);
        AudioManager.SetMusicVolume(1);
        // The first path has a known folder but no such file; the second has an unknown folder as
        // well.
        AudioManager.PlaySound("Assets/Arts/Audios/Sound/Missing.wav");
        AudioManager.PlayMusic("Assets/Arts/Audios/Nowhere/Missing.wav", 1);
        Assert.Contains(f.Errors, e => e.Contains("加载资源失败", StringComparison.Ordinal));
        // The failed sound had already taken a player; a frame later that player is idle again.
        f.Step();
        Assert.Empty(AudioManager.soundPlayings);
        Assert.Single(AudioManager.soundPlayers);
    }

    [Fact]
    public void A_destroyed_busy_player_is_dropped_and_the_frame_goes_on()
    {
        AudioManager.SetSoundVolume(1);
        AudioManager.PlaySound(Hum);
        AudioManager.PlaySound(Beep);
        // Destroys the object behind AudioManager's back, so the list of busy players still refers
        // to it when the frames run.
        EngineObject.Destroy(AudioManager.soundPlayings.First(p => p.path == Hum).gameObject);
        f.Step(8);
        Assert.Empty(AudioManager.soundPlayings);
        // Only the beep's player comes back to the pool; the destroyed one must not be handed out
        // again.
        Assert.Single(AudioManager.soundPlayers);
        Assert.Empty(f.Errors);
        Assert.Contains("UIManager.Update", f.Order);
    }

    [Fact]
    public void A_script_restart_keeps_volumes_players_and_music()
    {
        AudioManager.SetMusicVolume(0.75f);
        AudioManager.SetSoundVolume(0.5f);
        AudioManager.PlayMusic(MusicA, 1);
        AudioManager.PushMusic(MusicB, 1);
        var player = Music.player;
        LuaManager.RestartLua("Startup", Entrance.Settings);
        f.Step(5);
        Assert.NotNull(LuaManager.runtime);
        Assert.Equal((0.75f, 0.5f), (AudioManager.GetMusicVolume(), AudioManager.GetSoundVolume()));
        // The same player object has to survive, not a new one with equal settings.
        Assert.Same(player, Music.player);
        Assert.Equal(MusicB, Music.player.path);
        // Two tracks were asked for, yet the stack holds one entry.
        Assert.Single(Music.musics);
        Assert.True(player.source.isPlaying);
    }
}
