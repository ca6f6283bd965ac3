/*
 * Checks that settings held in memory by the static PlayerPrefs reach disk and come back, even
 * when a save is cut short or the file cannot be read. The tests set values, let a frame step or
 * Save write them, then call Unload so that the next read has to go back to the file. The fixture
 * supplies the data folder, and PlayerPrefs.FileName gives the file inside it.
 */
using HostEngine;

namespace HostEngine.Tests.Core;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose()
    {
        // The hook is static and would outlive this test, making a later test's save throw, so it
        // is cleared even when an assertion failed midway.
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
        // Read back before any reload, as well as after one.
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume", -1));
        Assert.Equal(7, PlayerPrefs.GetInt("level", -1));
        Assert.False(File.Exists(PrefsFile));
        fx.Step();
        Assert.True(File.Exists(PrefsFile));

        // Without this the getters below could answer from memory and prove nothing about the
        // file.
        PlayerPrefs.Unload();
        Assert.Equal(7, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("玩家 one", PlayerPrefs.GetString("name"));
        Assert.Equal(-1, PlayerPrefs.GetInt("missing", -1));
        // "level" was stored as an int, so asking for it as a string gives the fallback and not
        // "7".
        Assert.Equal("fallback", PlayerPrefs.GetString("level", "fallback"));
    }

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_rename_keeps_the_previous_settings()
    {
        PlayerPrefs.SetInt("coins", 100);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("coins", 999);
        // The hook runs after the temporary file is written and before it takes the real name, so
        // throwing here leaves 999 in the .tmp file and 100 in the real one.
        PlayerPrefs.beforeRename = () => throw new IOException("power lost");
        Assert.Throws<IOException>(PlayerPrefs.Save);
        PlayerPrefs.beforeRename = null;

        Assert.True(File.Exists(PrefsFile + ".tmp"));
        PlayerPrefs.Unload();
        Assert.Equal(100, PlayerPrefs.GetInt("coins"));
    }

    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "not JSON", "{ not json"u8.ToArray() },
        { "not an object", "[1, 2]"u8.ToArray() },
        { "a duplicate key", """{"coins": 100, "level": 3, "coins": 5}"""u8.ToArray() },
        // Read leniently, these bytes would turn into U+FFFD and be saved so.
        { "not UTF-8", [.. "{\"coins\": 100, \"name\": \""u8, 0xff, 0xfe, .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_byte_for_byte_and_a_later_save_loses_nothing(string what, byte[] bytes)
    {
        Directory.CreateDirectory(fx.DataPath);
        File.WriteAllBytes(PrefsFile, bytes);
        PlayerPrefs.Unload();

        // This first query triggers the load. Two of the inputs do contain "coins", so a false
        // answer shows that a bad file is rejected whole and not read in part.
        Assert.False(PlayerPrefs.HasKey("coins"), what);
        PlayerPrefs.SetInt("fresh", 1);
        PlayerPrefs.Save();

        var aside = Assert.Single(Directory.GetFiles(fx.DataPath, PlayerPrefs.FileName + ".*.bad"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        PlayerPrefs.Unload();
        Assert.Equal(1, PlayerPrefs.GetInt("fresh"));
    }

    [Fact]
    public void A_second_unreadable_file_never_replaces_the_first_one_set_aside()
    {
        Directory.CreateDirectory(fx.DataPath);
        File.WriteAllText(PrefsFile, "{ first");
        PlayerPrefs.Unload();
        Assert.False(PlayerPrefs.HasKey("x"));
        File.WriteAllText(PrefsFile, "{ second");
        PlayerPrefs.Unload();
        Assert.False(PlayerPrefs.HasKey("x"));

        // Directory listing order is not guaranteed, so the contents are sorted before comparing.
        var kept = Directory.GetFiles(fx.DataPath, PlayerPrefs.FileName + ".*.bad").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["{ first", "{ second"], kept);
    }
}
