/*
 * Checks that Settings keeps typed values in a JSON file and copes with a missing, damaged or
 * half-written one. Each test points Settings at a file in its own temporary directory, and
 * calling UseFile again on the same path plays the part of a restart. What is read after that call
 * must therefore have come from disk, not from memory. Writes happen through Save, or through the
 * frame loop when time passes.
 */
namespace Quillmere.Engine.Tests;

public class SettingsTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qm-settings-").FullName;
    private string FilePath => Path.Combine(_dir, "settings.json");

    public override void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Values_survive_a_restart_with_their_kinds_and_exact_keys()
    {
        Settings.UseFile(FilePath);
        Settings.SetInt("Quillmere_EnableBGM", 1);
        Settings.SetFloat("Quillmere_MusicVol", 0.25f);
        Settings.SetString("name", "Ålë \"quoted\"");
        Settings.Save();

        Settings.UseFile(FilePath); // as a new process would
        Assert.Equal(1, Settings.GetInt("Quillmere_EnableBGM"));
        Assert.Equal(0.25f, Settings.GetFloat("Quillmere_MusicVol"));
        Assert.Equal("Ålë \"quoted\"", Settings.GetString("name"));
        // Keys are compared with case, so the lower-case spelling is a different key.
        Assert.False(Settings.HasKey("quillmere_enablebgm"));
        // A key read as another kind gives the default.
        Assert.Equal(7, Settings.GetInt("Quillmere_MusicVol", 7));
        Settings.DeleteKey("name");
        Settings.Save();
        Settings.UseFile(FilePath);
        Assert.False(Settings.HasKey("name"));
    }

    [Fact]
    public void Storing_the_values_already_held_writes_nothing_and_a_change_is_written()
    {
        Settings.UseFile(FilePath);
        Settings.SetInt("k", 5);
        Settings.SetFloat("f", 0.5f);
        Settings.SetString("s", "a");
        Settings.Save();
        Settings.UseFile(FilePath); // a new start, storing its defaults again
        // The values are read in before the file is deleted, so the calls below have held values
        // to compare with. With the file gone, any write by Save would show as a new file.
        Assert.Equal(5, Settings.GetInt("k"));
        File.Delete(FilePath);
        Settings.SetInt("k", 5);
        Settings.SetFloat("f", 0.5f);
        Settings.SetString("s", "a");
        Settings.Save();
        Assert.False(File.Exists(FilePath));
        Settings.SetString("s", "b");
        Settings.Save();
        Settings.UseFile(FilePath);
        // Only "s" was changed, yet "k" is back as well: a write stores all the values held, not
        // just the changed ones.
        Assert.Equal((5, "b"), (Settings.GetInt("k"), Settings.GetString("s")));
    }

    [Fact]
    public void Changes_are_written_by_the_frame_loop_soon_after_they_happen()
    {
        Settings.UseFile(FilePath);
        Settings.SetInt("k", 5);
        Assert.False(File.Exists(FilePath));
        Frames(60); // 1.2 s of simulated real time
        Assert.True(File.Exists(FilePath));
        Settings.UseFile(FilePath);
        Assert.Equal(5, Settings.GetInt("k"));
    }

    /// <summary>
    /// Covers broken syntax, a root that is not an object, a missing version, an empty file and a
    /// key given twice at two depths.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"values\": {\"k\": 5}}")]
    [InlineData("")]
    [InlineData("{\"version\": 1, \"values\": {}, \"values\": {}}")]
    [InlineData("{\"version\": 1, \"values\": {\"k\": {\"int\": 1, \"int\": 2}}}")]
    public void A_corrupt_file_warns_once_reads_empty_and_is_replaced_on_the_next_write(string content)
    {
        File.WriteAllText(FilePath, content);
        Settings.UseFile(FilePath);
        Assert.Equal(0, Settings.GetInt("k"));
        Assert.Equal("", Settings.GetString("s"));
        // Two reads have been made by now, but the damaged file is reported once.
        Assert.Single(Log.At(LogLevel.Warning), w => w.Contains(FilePath));

        Settings.SetInt("k", 9);
        Settings.Save();
        Settings.UseFile(FilePath);
        Assert.Equal(9, Settings.GetInt("k"));
        // The count is still one after reloading, so the file that Save wrote in place of the
        // damaged one was read without complaint.
        Assert.Single(Log.At(LogLevel.Warning));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_previous_file_intact()
    {
        Settings.UseFile(FilePath);
        Settings.SetInt("k", 1);
        Settings.Save();
        // A crash during the next write leaves only a partial temporary file beside the real one.
        File.WriteAllText(FilePath + ".tmp", "{\"version\":1,\"values\":{\"k\":{\"in");
        Settings.UseFile(FilePath);
        Assert.Equal(1, Settings.GetInt("k"));
        Assert.Empty(Log.At(LogLevel.Warning));
    }
}
