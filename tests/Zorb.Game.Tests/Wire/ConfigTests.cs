/*
 * Checks how the client's configuration is read and which switches a test build unlocks. The first
 * tests work on ZorbConfig alone, through FaceUrl and through Load on a temporary file. The later
 * ones set ZorbConfig.Current inside a headless host and then look at the NetWork created from it.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Wire;

public class ConfigTests
{
    [Theory]
    [InlineData("http", "http://{0}:8080/zorbserver/", "http://10.0.0.2:8080/zorbserver/vote_works")]
    [InlineData("https", "http://{0}:8080/zorbserver/", "https://10.0.0.2:8080/zorbserver/vote_works")]
    [InlineData("https", "http://{0}:9443/api/", "https://10.0.0.2:9443/api/vote_works")]
    public void The_face_address_uses_the_template_and_the_scheme(string scheme, string template, string expected)
    {
        // The host replaces {0} and urlScheme replaces the template's own http, while port and
        // path stay as written.
        var config = new ZorbConfig { urlScheme = scheme, serverUrl = template };
        Assert.Equal(expected, config.FaceUrl("10.0.0.2", "vote_works"));
    }

    /// <summary>
    /// The first row leaves out serverUrl and gets the default address; the second leaves out
    /// isTest and gets false.
    /// </summary>
    [Theory]
    [InlineData("{\"payloadKey\":\"AAECAwQFBgcICQoLDA0ODw==\",\"isTest\":true}", true, "http://{0}:8080/zorbserver/")]
    [InlineData("{\"serverUrl\":\"http://{0}:1234/zorbserver/\"}", false, "http://{0}:1234/zorbserver/")]
    public void A_configuration_file_is_read_with_defaults(string json, bool isTest, string url)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, json);
            var config = ZorbConfig.Load(path);
            Assert.Equal((isTest, url), (config.isTest, config.serverUrl));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The rows fail for different reasons: broken JSON, an address without the {0} place for the
    /// host, and a scheme other than http or https.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"serverUrl\":\"http://nohost/\"}")]
    [InlineData("{\"urlScheme\":\"ftp\"}")]
    public void A_bad_configuration_file_is_refused_with_a_clear_error(string json)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, json);
            var e = Assert.Throws<InvalidDataException>(() => ZorbConfig.Load(path));
            // The message has to name the file, so that whoever edits it knows which one to
            // correct.
            Assert.Contains(Path.GetFileName(path), e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void The_debug_key_counts_only_in_a_test_build(bool isTest, bool keyPresent, bool set)
    {
        using var host = new HeadlessHost();
        ZorbConfig.Current = new ZorbConfig { isTest = isTest, serverHost = "prod", testHost = "test" };
        if (keyPresent) DebugKey.Write();
        Assert.Equal(set, DebugKey.IsSet);
        // A build that isn't a test build ignores the key but leaves it stored.
        Assert.Equal(keyPresent, PlayerPrefs.HasKey("rniihQcgl"));
        var net = NetWork.Create();
        Assert.Equal(set ? "test" : "prod", net.baseUrl);
    }

    [Fact]
    public void Only_a_test_build_lets_the_developer_switch_host_and_encoding()
    {
        using var host = new HeadlessHost();
        ZorbConfig.Current = new ZorbConfig { serverHost = "prod" };
        var net = NetWork.Create();
        net.serverInfo = "elsewhere";
        net.debugEncode = false;
        // Both assignments are dropped without an exception: serverInfo stays null and debugEncode
        // stays true.
        Assert.Equal(("prod", null, true), (net.baseUrl, net.serverInfo, net.debugEncode));

        // The same NetWork object obeys the flag at once, so isTest is read from the current
        // configuration and not copied at creation.
        ZorbConfig.Current.isTest = true;
        Assert.True(net.isTest);
        net.serverInfo = "elsewhere";
        net.debugEncode = false;
        Assert.Equal(("elsewhere", "elsewhere", false), (net.baseUrl, net.serverInfo, net.debugEncode));
    }
}
