/*
 * Exercises how PlayerDataSave puts files on disk: atomic replacement, creation of directories,
 * text encoding, and the moving aside of broken files. Each test works with real files in its own
 * temporary directory, which Dispose removes with all its contents.
 */
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

public class AtomicSaveTests : IDisposable
{
    /// <summary>
    /// The trailing slash matters, because the tests build paths by plain concatenation.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brinemaw-save-").FullName + "/";

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_replace_leaves_the_old_file_intact()
    {
        string path = _dir + "Save.sav";
        PlayerDataSave.SetData(path, new PlayerData { Level = 4 });
        string before = File.ReadAllText(path);

        // The hook throws once the temporary file is written but before it replaces the real one,
        // which is where a power cut would do most harm.
        Assert.Throws<IOException>(() =>
            PlayerDataSave.WriteAtomically(path, "new content", beforeReplace: () => throw new IOException("power lost")));

        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(4, PlayerDataSave.GetData<PlayerData>(path).Level);

        // The next save replaces the leftover temporary file and the old one.
        PlayerDataSave.SetData(path, new PlayerData { Level = 5 });
        Assert.Equal(5, PlayerDataSave.GetData<PlayerData>(path).Level);
        Assert.False(File.Exists(path + PlayerDataSave.TempSuffix));
    }

    [Fact]
    public void The_empty_data_path_means_the_working_directory()
    {
        PlayerDataSave.CreateDirectory("");
        PlayerDataSave.CreateDirectory(_dir + "x/y/");
        Assert.True(PlayerDataSave.IsDirectoryExists(_dir + "x/y/"));
    }

    [Fact]
    public void Writing_creates_missing_directories_and_writes_no_byte_order_mark()
    {
        string path = _dir + "a/b/Config.ini";
        PlayerDataSave.CreateFile(path, "é");
        // The letter é is C3 A9 in UTF-8; a byte order mark would put three more bytes in front.
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(path));
    }

    [Fact]
    public void Moving_aside_keeps_the_bytes_under_a_time_stamped_name_and_never_overwrites()
    {
        string path = _dir + "Save.sav";
        var now = new DateTime(2026, 12, 22, 21, 30, 5);
        File.WriteAllText(path, "broken 1");
        string first = PlayerDataSave.MoveAside(path, now);
        File.WriteAllText(path, "broken 2");
        // The same time is passed twice, so both calls start from the same stamped name and the
        // second has to find another.
        string second = PlayerDataSave.MoveAside(path, now);

        Assert.Equal(path + ".corrupt-20261222-213005", first);
        Assert.NotEqual(first, second);
        Assert.Equal("broken 1", File.ReadAllText(first));
        Assert.Equal("broken 2", File.ReadAllText(second));
        Assert.False(File.Exists(path));
    }
}
