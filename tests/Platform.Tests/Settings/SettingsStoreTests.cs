using Platform.Log;
using Platform.Settings;

namespace Platform.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-tests-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingSink _log = new();

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.Log.RemoveSink(_log);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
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

        SettingsStore.UseDirectory(_dir);
        Assert.Equal(4, SettingsStore.GetInt("max", 1));
        Assert.True(SettingsStore.HasKey("unlocked-Buggy"));
        Assert.False(File.Exists(Path.Combine(_dir, "settings.json.tmp")));
    }

    [Fact]
    public void Unsaved_values_are_not_on_disk()
    {
        SettingsStore.UseDirectory(_dir);
        SettingsStore.SetInt("vehicle-index", 2);
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(0, SettingsStore.GetInt("vehicle-index"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"max\": \"three\"}}")]
    [InlineData("{\"ints\": 5}")]
    public void A_corrupt_file_is_kept_aside_logged_and_defaults_are_used(string content)
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), content);
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(1, SettingsStore.GetInt("max", 1));
        Assert.Equal(1, _log.Count(LogLevel.Error));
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
        File.WriteAllText(Path.Combine(_dir, "settings.json.tmp"), "{ half writ");
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(3, SettingsStore.GetInt("max", 1));
        SettingsStore.SetInt("max", 5);
        Assert.True(SettingsStore.Save());
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(5, SettingsStore.GetInt("max", 1));
    }
}
