/*
 * Checks the device services: an identifier kept in a file under the data path, the mapping from
 * culture to language name, and basic machine figures. The identifier tests call LoadOrCreate
 * repeatedly on one host's data path, since the file is what links one call to the next.
 */
using System.Globalization;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

public class DeviceTests
{
    [Fact]
    public void TheDeviceIdIsWrittenOnceAndKept()
    {
        using var host = new HeadlessHost();

        var first = DeviceId.LoadOrCreate(host.DataPath);
        var again = DeviceId.LoadOrCreate(host.DataPath);

        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, again);
        // The file holds the identifier alone, without even a trailing line break.
        Assert.Equal(first, File.ReadAllText(Path.Combine(host.DataPath, DeviceId.FileName)));
    }

    [Fact]
    public void ADamagedDeviceIdFileIsReplaced()
    {
        using var host = new HeadlessHost();
        File.WriteAllText(Path.Combine(host.DataPath, DeviceId.FileName), "garbage");

        var id = DeviceId.LoadOrCreate(host.DataPath);

        Assert.True(Guid.TryParse(id, out _));
        // The replacement must have been written back, or this second call would produce a
        // different one.
        Assert.Equal(id, DeviceId.LoadOrCreate(host.DataPath));
    }

    [Theory]
    [InlineData("en-US", null, "English")]
    [InlineData("ja-JP", null, "Japanese")]
    [InlineData("ko-KR", null, "Korean")]
    [InlineData("th-TH", null, "Thai")]
    [InlineData("zh-CN", null, "ChineseSimplified")]
    [InlineData("zh-Hans", null, "ChineseSimplified")]
    [InlineData("zh-TW", null, "ChineseTraditional")]
    [InlineData("zh-HK", null, "ChineseTraditional")]
    [InlineData("pt-BR", null, "Portuguese")]
    [InlineData("de-AT", null, "German")]
    [InlineData("sw-KE", null, "Swahili")]
    [InlineData("", "ru_RU.UTF-8", "Russian")]
    [InlineData("", "C", "English")]
    [InlineData("", null, "English")]
    public void TheSystemLanguageIsAnEnglishName(string culture, string? lang, string expected)
    {
        // An empty name gives the invariant culture, and then the second argument decides:
        // "ru_RU.UTF-8" gives Russian, while "C" or null falls back to English.
        Assert.Equal(expected, DeviceInfo.LanguageOf(CultureInfo.GetCultureInfo(culture), lang));
    }

    [Fact]
    public void TheMachineFiguresAreReadable()
    {
        Assert.True(DeviceInfo.PhysicalMemoryMB() > 0);
        // Either answer is fine, as a test machine may be offline; the call only has to return.
        _ = DeviceInfo.NetworkReachable();
        Assert.False(string.IsNullOrEmpty(DeviceInfo.SystemLanguage()));
    }
}
