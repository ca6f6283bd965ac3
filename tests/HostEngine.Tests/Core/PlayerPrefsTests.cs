using HostEngine;

namespace HostEngine.Tests.Core;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose()
    {
        PlayerPrefs.beforeRename = null;
        fx.Dispose();
    }

    private string PrefsFile => Path.Combine(fx.DataPath, PlayerPrefs.FileName);

    [Fact]
    public void Values_of_each_kind_survive_a_restart_and_changes_save_at_the_end_of_the_frame()
    {
        PlayerPrefs.SetInt("level", 7);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("name", "玩家 one");
        Assert.False(File.Exists(PrefsFile));
        fx.Step();
        Assert.True(File.Exists(PrefsFile));

        PlayerPrefs.Unload();
        Assert.Equal(7, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("玩家 one", PlayerPrefs.GetString("name"));
        Assert.Equal(-1, PlayerPrefs.GetInt("missing", -1));
        Assert.Equal("fallback", PlayerPrefs.GetString("level", "fallback"));
    }

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_rename_keeps_the_previous_settings()
    {
        PlayerPrefs.SetInt("coins", 100);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("coins", 999);
        PlayerPrefs.beforeRename = () => throw new IOException("power lost");
        Assert.Throws<IOException>(PlayerPrefs.Save);
        PlayerPrefs.beforeRename = null;

        Assert.True(File.Exists(PrefsFile + ".tmp"));
        PlayerPrefs.Unload();
        Assert.Equal(100, PlayerPrefs.GetInt("coins"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_settings_start_empty()
    {
        Directory.CreateDirectory(fx.DataPath);
        File.WriteAllText(PrefsFile, "{ not json");
        PlayerPrefs.Unload();
        Assert.False(PlayerPrefs.HasKey("anything"));
        Assert.Single(Directory.GetFiles(fx.DataPath, PlayerPrefs.FileName + ".*.bad"));
    }
}
