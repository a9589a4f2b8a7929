/*
 * Pins the static helpers of GlobalTools, such as time texts, emoji filtering, stored prices,
 * cached files and furniture levels, along with the manifest format. Tests that need texts or
 * tables create a host first and then call LoadTables; tests of prices and files work on the
 * host's preferences and data folder; plain string and number helpers run without a host. Time
 * cases sit on both sides of a unit change, so a different rounding shows at once.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Services;

public class GlobalToolsTests
{
    /// <summary>
    /// Call it only while a HeadlessHost is alive. The language must be stored before Init, which
    /// loads the texts that the expected strings are compared with.
    /// </summary>
    static void LoadTables()
    {
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
    }

    /// <summary>
    /// Units are cut down, not rounded: 172,799,999 ms is one short of two days (2 × 86,400,000)
    /// and still reads "1 day". The minute is the smallest unit and never drops below 1, so even -5
    /// gives "1 min".
    /// </summary>
    [Theory]
    [InlineData(172_799_999L, "1 day")]
    [InlineData(172_800_000L, "2 days")]
    [InlineData(86_400_000L, "1 day")]
    [InlineData(7_199_999L, "1 hr")]
    [InlineData(7_200_000L, "2 hrs")]
    [InlineData(119_999L, "1 min")]
    [InlineData(120_000L, "2 mins")]
    [InlineData(-5L, "1 min")]
    public void CountDown_picks_the_largest_whole_unit(long ms, string expected)
    {
        using var host = new HeadlessHost();
        LoadTables();
        Assert.Equal(expected, GlobalTools.CountDown(ms));
    }

    /// <summary>
    /// The letters do not come from the text table, so no host or tables are needed. Hours are cut
    /// down: 86,399,999 / 3,600,000 gives 23.
    /// </summary>
    [Theory]
    [InlineData(59_999L, "<1m")]
    [InlineData(60_000L, "1m")]
    [InlineData(3_600_000L, "1h")]
    [InlineData(86_399_999L, "23h")]
    [InlineData(86_400_000L, "1d")]
    public void InitTime_writes_fixed_letters(long ms, string expected) =>
        Assert.Equal(expected, GlobalTools.InitTime(ms));

    /// <summary>
    /// The second argument is an age in milliseconds, not the present time. Under a day only the
    /// age decides the text, so the moment can be 0 here.
    /// </summary>
    [Theory]
    [InlineData(60_000L, "1 min")]
    [InlineData(60_001L, "1 mins")]
    [InlineData(3_599_999L, "59 mins")]
    [InlineData(3_600_000L, "1 hr")]
    [InlineData(7_200_000L, "2 hrs")]
    [InlineData(86_399_999L, "23 hrs")]
    public void InitTime2_under_a_day_gives_the_age(long age, string expected)
    {
        using var host = new HeadlessHost();
        LoadTables();
        Assert.Equal(expected, GlobalTools.InitTime2(0, age));
    }

    [Fact]
    public void InitTime2_from_a_day_on_gives_the_utc_moment()
    {
        // The month name depends on the current culture, so it is fixed for the call and restored
        // afterwards.
        var old = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            // 2021-03-04 17:05 UTC
            long moment = new DateTimeOffset(2021, 3, 4, 17, 5, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
            // An age of exactly 86,400,000 ms is the first to give a date; one millisecond less
            // still reads "23 hrs". The hour is in UTC, so the machine's time zone must not
            // matter.
            Assert.Equal("Mar 04 at 17:05", GlobalTools.InitTime2(moment, 86_400_000));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// An emoji here is two UTF-16 units, and both must go. The spaces around it stay, which is why
    /// the third result has two spaces in a row. Letters of other scripts are single units and pass
    /// through.
    /// </summary>
    [Theory]
    [InlineData("Hello, world", "Hello, world")]
    [InlineData("héllo Привет 你好 สวัสดี", "héllo Привет 你好 สวัสดี")]
    [InlineData("nice 😀 room 🏠!", "nice  room !")]
    [InlineData("", "")]
    public void FilterEmoji_removes_characters_outside_the_basic_plane(string input, string expected) =>
        Assert.Equal(expected, GlobalTools.FilterEmoji(input));

    [Fact]
    public void FilterEmoji_drops_lone_surrogate_halves()
    {
        // One high half alone, then one low half between letters: a filter that only looked for
        // complete pairs would let both through.
        Assert.Equal("", GlobalTools.FilterEmoji(new string('\uD83D', 1)));
        Assert.Equal("ab", GlobalTools.FilterEmoji("a" + '\uDE00' + "b"));
    }

    [Fact]
    public void SetLocalPrize_replaces_a_known_id_and_appends_a_new_one()
    {
        using var host = new HeadlessHost();
        Assert.Null(GlobalTools.GetLocalPrize("a"));
        GlobalTools.SetLocalPrize("a", "$1.99");
        GlobalTools.SetLocalPrize("b", "$4.99");
        // A second price for "a" must overwrite the first in place.
        GlobalTools.SetLocalPrize("a", "€2,29");
        Assert.Equal("€2,29", GlobalTools.GetLocalPrize("a"));
        Assert.Equal("$4.99", GlobalTools.GetLocalPrize("b"));
        // Ids are compared with case.
        Assert.Null(GlobalTools.GetLocalPrize("A"));
        // The stored record is read directly because a lookup would not reveal a duplicate key;
        // appending instead of replacing would leave three keys.
        var record = Zorb.Protocol.WireJson.Deserialize<LocalPrizeClass>(PlayerPrefs.GetString(GlobalTools.LocalPrizeKey))!;
        Assert.Equal(["a", "b"], record.key);
    }

    /// <summary>
    /// The second record is valid JSON, but its two parallel lists differ in length: "a" is at
    /// index 0 and has no price there. It counts as no record, just like broken text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"key\":[\"a\"],\"price\":[]}")]
    public void An_unreadable_price_record_reads_as_none(string stored)
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString(GlobalTools.LocalPrizeKey, stored);
        Assert.Null(GlobalTools.GetLocalPrize("a"));
        // A bad record must not block later writes: setting a price has to leave a readable record
        // behind.
        GlobalTools.SetLocalPrize("a", "1");
        Assert.Equal("1", GlobalTools.GetLocalPrize("a"));
    }

    /// <summary>
    /// Kinds 1 and 11 map to texts, while 0 and 12 lie just outside and give an empty string.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(12, "")]
    [InlineData(1, "11102")]
    [InlineData(11, "11623")]
    public void InitTopText_maps_share_kinds_to_texts(int kind, string textId)
    {
        using var host = new HeadlessHost();
        LoadTables();
        Assert.Equal(textId == "" ? "" : TextContentMeta.GetText(int.Parse(textId)), GlobalTools.InitTopText(kind));
        // Without this check a text missing from the table could be empty on both sides and still
        // compare equal.
        if (textId != "") Assert.NotEqual("", GlobalTools.InitTopText(kind));
    }

    [Fact]
    public void SaveCache_writes_once_and_never_replaces()
    {
        using var host = new HeadlessHost();
        GlobalTools.SaveCache("WorksPicture/7.jpg", [1, 2, 3]);
        // The different bytes show which save won: the file must still hold the first three.
        GlobalTools.SaveCache("WorksPicture/7.jpg", [9]);
        GlobalTools.SaveCache("WorksPicture/8.jpg", (byte[]?)null);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(host.DataPath, "WorksPicture", "7.jpg")));
        Assert.False(File.Exists(Path.Combine(host.DataPath, "WorksPicture", "8.jpg")));
    }

    [Fact]
    public void SaveCache_writes_nothing_for_no_bytes_and_survives_a_write_it_may_not_make()
    {
        using var host = new HeadlessHost();
        GlobalTools.SaveCache("WorksPicture/7.jpg", []);
        Assert.False(File.Exists(Path.Combine(host.DataPath, "WorksPicture", "7.jpg")));

        // A folder where the temporary file goes: the system refuses the write as access denied.
        var blocked = Path.Combine(host.DataPath, "WorksPicture", "9.jpg");
        // The bytes go first to a file with ".part" added to the name. A folder of that name makes
        // the write fail, and the failure must end up in the log without an exception or a
        // half-made picture.
        Directory.CreateDirectory(blocked + ".part");
        GlobalTools.SaveCache("WorksPicture/9.jpg", [1, 2, 3]);
        Assert.False(File.Exists(blocked));
        Assert.True(host.Log.Contains("cache \"WorksPicture/9.jpg\""));
    }

    [Fact]
    public void LoadFromCacheOrDownload_prefers_local_copies_and_refuses_bad_names()
    {
        using var host = new HeadlessHost();
        const string url = "http://cdn/works/7.jpg";
        // The steps add one source at a time. With no local copy the url comes back unchanged, and
        // with an empty url the placeholder picture does.
        Assert.Equal(url, GlobalTools.LoadFromCacheOrDownload(url, "WorksPicture/7.jpg"));
        Assert.EndsWith("none.png", GlobalTools.LoadFromCacheOrDownload("", "WorksPicture/7.jpg"));
        Assert.False(GlobalTools.LoadFromCacheOrDownload2("WorksPicture/7.jpg"));

        Directory.CreateDirectory(Path.Combine(host.DataPath, "AssetsPack", "WorksPicture"));
        File.WriteAllBytes(Path.Combine(host.DataPath, "AssetsPack", "WorksPicture", "7.jpg"), [1]);
        Assert.Equal("file://" + Path.Combine(host.DataPath, "AssetsPack", "WorksPicture", "7.jpg"), GlobalTools.LoadFromCacheOrDownload(url, "WorksPicture/7.jpg"));

        // Both local copies exist now, and the cached one directly under the data folder wins over
        // the one in AssetsPack.
        GlobalTools.SaveCache("WorksPicture/7.jpg", [2]);
        Assert.Equal("file://" + Path.Combine(host.DataPath, "WorksPicture", "7.jpg"), GlobalTools.LoadFromCacheOrDownload(url, "WorksPicture/7.jpg"));
        Assert.True(GlobalTools.LoadFromCacheOrDownload2("WorksPicture/7.jpg"));

        // A name that climbs out with ".." gives the placeholder even though a url is at hand, and
        // saving under such a name writes nothing.
        Assert.EndsWith("none.png", GlobalTools.LoadFromCacheOrDownload(url, "WorksPicture/../../etc/passwd"));
        GlobalTools.SaveCache("../escaped.bin", [1]);
        Assert.False(File.Exists(Path.Combine(host.DataPath, "..", "escaped.bin")));
    }

    [Fact]
    public void The_packaged_manifest_is_read_once_and_compared_exactly()
    {
        // A folder of its own, with a random name, keeps runs apart. The manifest is written
        // before the host starts on that folder.
        var content = Path.Combine(Path.GetTempPath(), "zorb-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        try
        {
            new ProjectManifest { Version = "1.2.0", Assets = [new ManifestAsset { FileName = "Meta/Config.txt", Md5 = new string('a', 32), FileSize = 3 }] }
                .Save(Path.Combine(content, ProjectManifest.FileName));
            using var host = new HeadlessHost(contentDir: content);
            Assert.True(GlobalTools.IsInStreaming("Meta/Config.txt"));
            Assert.False(GlobalTools.IsInStreaming("meta/config.txt"));
            // Once the manifest is deleted, a true answer can only come from what was kept in
            // memory.
            File.Delete(Path.Combine(content, ProjectManifest.FileName));
            Assert.True(GlobalTools.IsInStreaming("Meta/Config.txt"));
            // The asset itself was never written: being listed in the manifest is enough to get
            // the local path.
            Assert.Equal("file://" + Path.Combine(content, "Meta", "Config.txt"), GlobalTools.LoadFromCacheOrDownload("http://x", "Meta/Config.txt"));
        }
        finally { Directory.Delete(content, true); }
    }

    /// <summary>
    /// The second case carries an unknown "Extra" field, which parsing must tolerate. The texts are
    /// compared after a second parse, so any field lost on the way in or out would show.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\":\"1.0.0\",\"Assets\":[]}", 0)]
    [InlineData("{\"Version\":\"1.0.0\",\"Assets\":[{\"FileName\":\"Script/a.lua\",\"Md5\":\"x\",\"FileSize\":5,\"FileSize2\":6}],\"Extra\":1}", 1)]
    public void Manifests_round_trip(string json, int count)
    {
        var m = ProjectManifest.Parse(json);
        Assert.Equal(count, m.Assets.Length);
        var again = ProjectManifest.Parse(m.ToJson());
        Assert.Equal(m.ToJson(), again.ToJson());
    }

    [Fact]
    public void GetFurnitureLV_takes_the_first_row_within_the_limit_and_follows_a_reload()
    {
        using var host = new HeadlessHost();
        LoadTables();
        var rows = LevelPrizeMeta.GetAll();
        var limit = ConfigMeta.Get(1)!.LevelLimit;
        // Works out the expected answer separately: rows within the level limit, in table order,
        // flattened to pairs of furniture and level. The first pair for an id is the one that
        // counts.
        var listed = rows.Where(r => r.Levels <= limit).SelectMany(r => r.FurnitureId.Select(f => (f, r.Levels))).ToList();
        Assert.NotEmpty(listed);
        var (id, level) = listed[0];
        Assert.Equal(listed.First(x => x.f == id).Levels, GlobalTools.GetFurnitureLV(id));
        // An id that no row lists gives 0.
        Assert.Equal(0, GlobalTools.GetFurnitureLV(-1));

        // Swaps in a table with a single row for furniture -1. The answers for -1 and for the old
        // id must both flip, so a lookup kept from the former table would fail here.
        LevelPrizeMeta.s_dict = new OrderedDictionary<int, LevelPrizeMeta> { [1] = new LevelPrizeMeta { LevelId = 1, Levels = 1, FurnitureId = [-1] } };
        Assert.Equal(1, GlobalTools.GetFurnitureLV(-1));
        Assert.Equal(0, GlobalTools.GetFurnitureLV(id));
        _ = level;
    }

    /// <summary>
    /// Holds one of each kind that matters for copying: a number, a string, a list and a nested
    /// object that may be null.
    /// </summary>
    sealed class Snapshot
    {
        public long id;
        public string name = "";
        public List<int> frames = new();
        public Snapshot? inner;
    }

    [Fact]
    public void DeepCopy_gives_an_independent_copy()
    {
        var a = new Snapshot { id = 3, name = "Ann", frames = [1, 2], inner = new Snapshot { id = 4 } };
        var b = GlobalTools.DeepCopy(a);
        // The copy is changed and the source checked: a shallow copy would share the list and the
        // inner object, and these edits would appear in a.
        b.frames.Add(3);
        b.inner!.id = 9;
        Assert.Equal([1, 2], a.frames);
        Assert.Equal(4, a.inner!.id);
        Assert.Equal("Ann", b.name);
        Assert.Equal(7L, GlobalTools.DeepCopy(7L));
    }
}
