/*
 * Checks how JsonSettingsStore keeps typed settings in one JSON file in a data folder, and what it
 * does when that file is missing, damaged, unreadable or unwritable. Each test makes a
 * HeadlessHost, whose DataPath holds the folder and whose Log collects the store's messages.
 * Values stay in memory until Save, so the tests prove what reached the disk by opening a new
 * store on the same folder. Damage and unreadability end differently: a damaged file is moved
 * aside and saving goes on, while an unreadable one stays where it is and saving leaves it alone.
 */
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

public class JsonSettingsStoreTests
{
    [Fact]
    public void SavedSettingsSurviveAReloadWithTheirTypes()
    {
        // The host has to exist first: the static PlayerPrefs calls below end up in the file under
        // its DataPath.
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
        // The default of 5 differs from the stored 0, so a zero that was dropped on saving would
        // show up here.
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

        // The text "12" would parse as a number, yet GetInt gives the default: nothing is
        // converted between types. The int 3 is not widened to a float either.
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
        // No Save follows this change or the DeleteAll, so a new store must still read 1 from the
        // file.
        store.SetInt("a", 2);
        store.DeleteAll();

        Assert.Equal(1, new JsonSettingsStore(host.DataPath).GetInt("a"));
    }

    /// <summary>
    /// The cases are JSON cut off inside a string, an empty file, and valid JSON of the wrong
    /// shape: a null root, an array root, and text where an int belongs.
    /// </summary>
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
        // Exactly one copy is kept, with its text unchanged, so the old settings can still be
        // recovered by hand.
        var aside = Assert.Single(Directory.GetFiles(host.DataPath, JsonSettingsStore.FileName + ".broken-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(host.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("damaged"));
        // Moving the damaged file away frees its name, so this store can save and be reloaded as
        // usual.
        store.SetString("k", "v");
        store.Save();
        Assert.Equal("v", new JsonSettingsStore(host.DataPath).GetString("k"));
    }

    [Fact]
    public void AMissingFileStartsEmptyWithoutComplaint()
    {
        using var host = new HeadlessHost();
        // Neither the file nor its folder exists here, as on a first run, which is why the log has
        // to stay empty.
        var store = new JsonSettingsStore(Path.Combine(host.DataPath, "fresh"));

        Assert.False(store.HasKey("lastID"));
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>
    /// Good content with a string and an int. Tests compare the file with this exact text to show
    /// that nothing rewrote it.
    /// </summary>
    const string Stored = "{\"strings\":{\"lastID\":\"p-77\"},\"ints\":{\"Guide7001\":3}}";

    // Each case leaves a good settings file that cannot be read this run.
    [Theory]
    [InlineData("held by another open handle")]
    [InlineData("larger than a settings file may be")]
    public void AnUnreadableFileStartsEmptyWithOneLineAndIsNeverOverwritten(string why)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataPath, JsonSettingsStore.FileName);
        File.WriteAllText(path, Stored);
        // Kept so that the growth below can be cut off again before the text is compared.
        long length = new FileInfo(path).Length;
        if (why.StartsWith("larger"))
        {
            // Sparse: the length is there without the bytes.
            using var grow = new FileStream(path, FileMode.Open);
            grow.SetLength(JsonSettingsStore.MaxFileBytes + 1);
        }
        // FileShare.None makes other opens fail while this handle lives. It must stay open through
        // the constructor and both saves, and be closed before the checks open the file
        // themselves.
        var holder = why.StartsWith("held") ? new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null;
        JsonSettingsStore store;
        try
        {
            store = new JsonSettingsStore(host.DataPath);
            store.SetString("lastID", "someone else");
            store.Save();
            // The second save must not add another error line, since the check below allows just
            // one for the whole run.
            store.Save();
        }
        finally
        {
            holder?.Dispose();
        }

        Assert.False(store.HasKey("Guide7001"));
        Assert.True(store.KeepsFileUntouched);
        Assert.Single(host.Log.Lines, l => l.level == LogLevel.Error && l.message.Contains("cannot read settings.json"));
        // Cuts the zero bytes off the grown file. In the held case the length is already right and
        // nothing changes.
        using (var grown = new FileStream(path, FileMode.Open)) grown.SetLength(length);
        Assert.Equal(Stored, File.ReadAllText(path));
        // The settings file is alone in the folder, so there is no set-aside copy and no temporary
        // file.
        Assert.Equal([path], Directory.GetFiles(host.DataPath));
    }

    [Fact]
    public void AFileWithAUtf8ByteOrderMarkIsRead()
    {
        using var host = new HeadlessHost();
        // EF BB BF is the UTF-8 byte order mark. A JSON parser fed raw bytes can reject it, and
        // the file would then be taken for damaged; the empty log below shows that it is not.
        File.WriteAllBytes(Path.Combine(host.DataPath, JsonSettingsStore.FileName), [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Stored)]);

        var store = new JsonSettingsStore(host.DataPath);

        Assert.Equal(("p-77", 3), (store.GetString("lastID"), store.GetInt("Guide7001")));
        Assert.Empty(host.Log.Lines);
    }

    // As root in CI no permission can be taken away; these fail the rename and the folder instead.
    [Theory]
    [InlineData("a folder where the file goes")]
    [InlineData("a file where the data folder goes")]
    public void AFailedSaveKeepsWhatIsOnDiskAndLeavesNoTemporaryFile(string why)
    {
        using var host = new HeadlessHost();
        var dataPath = why.StartsWith("a file") ? Path.Combine(host.DataPath, "data") : host.DataPath;
        var path = Path.Combine(dataPath, JsonSettingsStore.FileName);
        // In one case a directory occupies the file's own name; in the other the store's folder is
        // really a file, so nothing can be created inside it.
        if (why.StartsWith("a folder")) Directory.CreateDirectory(path);
        else File.WriteAllText(dataPath, Stored);
        var store = new JsonSettingsStore(dataPath);
        store.SetString("nickname", "Zo");

        // The failure must be logged and not thrown, as an exception here would fail the test.
        store.Save();

        Assert.Contains(host.Log.Lines, l => l.level == LogLevel.Error && l.message.Contains("cannot write settings.json"));
        // The search starts at the host's folder because dataPath may be a file, which cannot be
        // listed.
        Assert.Empty(Directory.GetFiles(host.DataPath, "*.tmp", SearchOption.AllDirectories));
        if (why.StartsWith("a folder")) Assert.True(Directory.Exists(path));
        else Assert.Equal(Stored, File.ReadAllText(dataPath));
    }
}
