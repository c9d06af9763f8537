/*
 * Checks how the static SettingsStore loads, repairs and saves settings.json, using real files in
 * a scratch folder. The tests point the store at a folder with UseDirectory, which drops the
 * values held in memory, so a second call on the same folder stands for a restart of the program
 * and shows what really reached the disk. Store and log are both static, so UseDirectory has to
 * come before the first read or write of a test, and the capturing sink is attached and detached
 * around each one.
 */
using Platform.Log;
using Platform.Settings;

namespace Platform.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so folder and sink start fresh.
    /// The folder converts to a path string where one is expected.
    /// </summary>
    private readonly ScratchFolder _dir = new("settings-tests");
    private readonly CapturingSink _log = new();

    public SettingsStoreTests()
    {
        // Some tests write settings.json themselves before the store has saved anything, and
        // File.WriteAllText does not create a missing folder.
        Directory.CreateDirectory(_dir);
        Log.Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The log is static and would go on feeding this sink after the test has ended.
        Log.Log.RemoveSink(_log);
        _dir.Dispose();
    }

    [Fact]
    public void Values_survive_a_save_and_a_fresh_read()
    {
        SettingsStore.UseDirectory(_dir);
        Assert.False(SettingsStore.HasKey("max"));
        Assert.Equal(1, SettingsStore.GetInt("max", 1));
        SettingsStore.SetInt("max", 4);
        SettingsStore.SetInt("unlocked-Buggy", 1);
        Assert.True(SettingsStore.Save());

        // Reopening the folder discards memory, so the 4 below can only come from the file and not
        // from the fallback of 1.
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(4, SettingsStore.GetInt("max", 1));
        Assert.True(SettingsStore.HasKey("unlocked-Buggy"));
        // A successful save leaves no temporary file beside the real one.
        Assert.False(File.Exists(Path.Combine(_dir, "settings.json.tmp")));
    }

    [Fact]
    public void Unsaved_values_are_not_on_disk()
    {
        SettingsStore.UseDirectory(_dir);
        SettingsStore.SetInt("vehicle-index", 2);
        SettingsStore.UseDirectory(_dir);
        // Without a second argument GetInt falls back to 0, which here shows that the 2 was lost.
        Assert.Equal(0, SettingsStore.GetInt("vehicle-index"));
    }

    /// <summary>
    /// In order: broken syntax, a root that is no object, text for an int, a section that is no
    /// object, a number above int.MaxValue (about 2.1e9), and a number for a string. One bad entry
    /// is enough to reject the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"max\": \"three\"}}")]
    [InlineData("{\"ints\": 5}")]
    [InlineData("{\"ints\": {\"max\": 1e10}}")]
    [InlineData("{\"strings\": {\"name\": 5}}")]
    public void A_corrupt_file_is_kept_aside_logged_and_defaults_are_used(string content)
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), content);
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(1, SettingsStore.GetInt("max", 1));
        Assert.Equal(1, _log.Count(LogLevel.Error));
        // The name put in place of the * varies, so the file is found by pattern.
        var aside = Directory.GetFiles(_dir, "settings.corrupt-*.json");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.False(File.Exists(Path.Combine(_dir, "settings.json")));

        // the store works normally afterwards
        SettingsStore.SetInt("max", 2);
        Assert.True(SettingsStore.Save());
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(2, SettingsStore.GetInt("max", 1));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crashed_save_does_not_hide_the_saved_values()
    {
        SettingsStore.UseDirectory(_dir);
        SettingsStore.SetInt("max", 3);
        SettingsStore.Save();
        // Half-written text under the temporary name must be ignored at load and must not block
        // the next save, which needs that name again.
        File.WriteAllText(Path.Combine(_dir, "settings.json.tmp"), "{ half writ");
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(3, SettingsStore.GetInt("max", 1));
        SettingsStore.SetInt("max", 5);
        Assert.True(SettingsStore.Save());
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(5, SettingsStore.GetInt("max", 1));
    }

    [Fact]
    public void A_repeated_key_takes_its_last_value_with_a_warning()
    {
        // The second "ints" section wins, and inside it the last "max", which gives 4. The 5 and
        // the vehicle-index of the first section go with it.
        const string content = "{\"ints\": {\"max\": 1, \"max\": 5, \"vehicle-index\": 2}, \"ints\": {\"max\": 1, \"max\": 4}}";
        File.WriteAllText(Path.Combine(_dir, "settings.json"), content);
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(4, SettingsStore.GetInt("max"));
        // The later section replaces the earlier one as a whole, as any repeated key does.
        Assert.False(SettingsStore.HasKey("vehicle-index"));
        Assert.True(_log.Contains(LogLevel.Warning, "'ints.max' appears more than once"));
        Assert.True(_log.Contains(LogLevel.Warning, "'ints' appears more than once"));
        // A repeated key counts as readable input: there is no error and the file is not set
        // aside.
        Assert.Equal(0, _log.Count(LogLevel.Error));
        Assert.Empty(Directory.GetFiles(_dir, "settings.corrupt-*.json"));
    }

    [Fact]
    public void A_float_too_large_for_its_type_is_dropped_at_load_and_the_rest_still_saves()
    {
        // 1e400 is beyond even double (about 1.8e308). Unlike a wrong type, it costs only its own
        // entry, and volume and max are kept. JSON has no number for infinity, so such a value
        // could not be written back.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"ints\": {\"max\": 3}, \"floats\": {\"volume\": 0.5, \"speed\": 1e400, \"drag\": -1e400}}");
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(3, SettingsStore.GetInt("max"));
        Assert.Equal(0.5f, SettingsStore.GetFloat("volume"));
        Assert.False(SettingsStore.HasKey("speed"));
        Assert.False(SettingsStore.HasKey("drag"));
        Assert.True(_log.Contains(LogLevel.Warning, "'floats.speed' = 1e400"));

        SettingsStore.SetInt("max", 4);
        Assert.True(SettingsStore.Save());
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(4, SettingsStore.GetInt("max"));
        Assert.Equal(0.5f, SettingsStore.GetFloat("volume"));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void A_non_finite_float_is_refused_and_the_old_value_kept(float value)
    {
        SettingsStore.UseDirectory(_dir);
        SettingsStore.SetFloat("volume", 0.25f);
        // The check comes before the assignment, so the 0.25 survives and the store can still be
        // saved.
        Assert.Throws<ArgumentOutOfRangeException>(() => SettingsStore.SetFloat("volume", value));
        Assert.Equal(0.25f, SettingsStore.GetFloat("volume"));
        Assert.True(SettingsStore.Save());
    }

    /// <summary>
    /// Values below, just below and just above the range are replaced, while the limits 1 and 100
    /// themselves are valid.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(101, 1)]
    [InlineData(1, 1)]
    [InlineData(100, 100)]
    public void A_value_outside_its_declared_range_is_logged_and_replaced_by_its_default_at_load(int stored, int expected)
    {
        // Declared before the load, so the range is applied while the file is read.
        SettingsStore.DeclareIntRange("test-level", 1, 100, 1);
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"ints\": {\"test-level\": " + stored + ", \"other\": -7}}");
        SettingsStore.UseDirectory(_dir);
        // A repaired key holds the declared default of 1. Getting 55 would mean that the key had
        // been removed instead.
        Assert.Equal(expected, SettingsStore.GetInt("test-level", 55));
        Assert.Equal(-7, SettingsStore.GetInt("other"));
        Assert.Equal(stored != expected, _log.Contains(LogLevel.Warning, "'test-level' = " + stored));
        // The repair reaches the disk with the next save, the one at quit included.
        Assert.Equal(stored != expected, SettingsStore.HasUnsavedChanges);
    }

    [Fact]
    public void A_range_declared_after_the_file_was_read_repairs_the_value_at_once()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"ints\": {\"test-late\": 0}}");
        SettingsStore.UseDirectory(_dir);
        // With no range declared yet, 0 is an ordinary value.
        Assert.Equal(0, SettingsStore.GetInt("test-late"));
        SettingsStore.DeclareIntRange("test-late", 1, 10, 1);
        Assert.Equal(1, SettingsStore.GetInt("test-late"));
    }

    [Fact]
    public void A_failed_save_keeps_the_changes_pending_says_why_and_the_next_save_writes_them()
    {
        // A file where the settings folder should be: the folder cannot be created.
        var blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "");
        var dir = Path.Combine(blocker, "settings");
        SettingsStore.UseDirectory(dir);
        SettingsStore.SetInt("max", 3);

        Assert.False(SettingsStore.Save());
        Assert.True(SettingsStore.HasUnsavedChanges);
        Assert.NotNull(SettingsStore.SaveFailureReason);
        Assert.True(_log.Contains(LogLevel.Error, "could not be saved"));
        // A failed save leaves the store dirty, so SaveIfDirty tries again and fails for the same
        // reason.
        Assert.False(SettingsStore.SaveIfDirty());
        Assert.Equal(3, SettingsStore.GetInt("max"));

        // With the blocking file gone, the save can create both missing folder levels, and its
        // success clears the failure reason.
        File.Delete(blocker);
        Assert.True(SettingsStore.SaveIfDirty());
        Assert.False(SettingsStore.HasUnsavedChanges);
        Assert.Null(SettingsStore.SaveFailureReason);
        SettingsStore.UseDirectory(dir);
        Assert.Equal(3, SettingsStore.GetInt("max"));
    }
}
