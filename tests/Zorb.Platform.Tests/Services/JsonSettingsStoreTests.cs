using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

public class JsonSettingsStoreTests
{
    [Fact]
    public void SavedSettingsSurviveAReloadWithTheirTypes()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString("SetLanguage_", "Japanese");
        PlayerPrefs.SetInt("7001music", 0);
        PlayerPrefs.SetFloat("volume", 0.35f);
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();

        var reloaded = new JsonSettingsStore(host.DataPath);

        Assert.Equal("Japanese", reloaded.GetString("SetLanguage_"));
        Assert.True(reloaded.HasKey("7001music"));
        Assert.Equal(0, reloaded.GetInt("7001music", 5));
        Assert.Equal(0.35f, reloaded.GetFloat("volume"));
        Assert.False(reloaded.HasKey("gone"));
        Assert.False(File.Exists(reloaded.FilePath + ".tmp"));
    }

    [Fact]
    public void AValueIsReadOnlyAsTheTypeItWasStoredAs()
    {
        using var host = new HeadlessHost();
        var store = new JsonSettingsStore(host.DataPath);
        store.SetString("count", "12");
        store.SetInt("level", 3);
        store.Save();
        store = new JsonSettingsStore(host.DataPath);

        Assert.Equal(-1, store.GetInt("count", -1));
        Assert.Equal(-1f, store.GetFloat("count", -1f));
        Assert.Equal("none", store.GetString("level", "none"));
        Assert.Equal(-1f, store.GetFloat("level", -1f));
    }

    [Fact]
    public void UnsavedChangesAreNotOnDisk()
    {
        using var host = new HeadlessHost();
        var store = new JsonSettingsStore(host.DataPath);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.DeleteAll();

        Assert.Equal(1, new JsonSettingsStore(host.DataPath).GetInt("a"));
    }

    [Theory]
    [InlineData("{\"strings\":{\"Guide7001\":\"1111")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"ints\":{\"a\":\"not a number\"}}")]
    public void ADamagedFileIsSetAsideAndTheStoreStartsEmpty(string damaged)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataPath, JsonSettingsStore.FileName);
        File.WriteAllText(path, damaged);

        var store = new JsonSettingsStore(host.DataPath);

        Assert.False(store.HasKey("Guide7001"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(host.DataPath, JsonSettingsStore.FileName + ".broken-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(host.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("damaged"));
        store.SetString("k", "v");
        store.Save();
        Assert.Equal("v", new JsonSettingsStore(host.DataPath).GetString("k"));
    }

    [Fact]
    public void AMissingFileStartsEmptyWithoutComplaint()
    {
        using var host = new HeadlessHost();
        var store = new JsonSettingsStore(Path.Combine(host.DataPath, "fresh"));

        Assert.False(store.HasKey("lastID"));
        Assert.Empty(host.Log.Lines);
    }
}
