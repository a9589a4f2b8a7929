using Zorb.Game;

namespace Zorb.Window.Tests;

/// <summary>The game's addresses follow the embedded server to the port it took for the run, and only those.</summary>
public sealed class LoopbackPortTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8080/cdn/furniture/", "http://127.0.0.1:40123/cdn/furniture/")]
    [InlineData("http://localhost:8080/update/", "http://localhost:40123/update/")]
    [InlineData("http://127.0.0.1:8080/cdn/firstpack/FirstPack.bytes?v=2", "http://127.0.0.1:40123/cdn/firstpack/FirstPack.bytes?v=2")]
    [InlineData("http://127.0.0.1:9090/cdn/", "http://127.0.0.1:9090/cdn/")]         // another port: another program's, left alone
    [InlineData("https://cdn.example.org:8080/x", "https://cdn.example.org:8080/x")] // not this machine
    [InlineData("furniture/pictures/", "furniture/pictures/")]                       // relative: joined to the base later
    [InlineData("", "")]
    public void Only_addresses_at_the_configured_loopback_port_move(string address, string expected)
    {
        var config = new ZorbConfig { loopbackPort = 40123 };
        Assert.Equal(expected, config.FollowLoopback(address));
        // With no loopbackPort set, even the 8080 rows must come back unchanged.
        Assert.Equal(address, new ZorbConfig().FollowLoopback(address));
    }

    [Fact]
    public void Face_and_content_addresses_use_the_moved_port()
    {
        var config = new ZorbConfig { loopbackPort = 40123 };
        Assert.Equal("http://127.0.0.1:40123/zorbserver/login", config.FaceUrl("127.0.0.1", "login"));
        var previous = ZorbConfig.Current;
        try
        {
            ZorbConfig.Current = config;
            // The relative picture path is joined to the moved base, the absolute upload address
            // moves by itself, and the cache value is neither joined nor moved.
            var url = ResourceURL.Parse("""{ "CdnBaseUrl": "http://127.0.0.1:8080/cdn/", "FurniturePictureUrl": "furniture/pictures/", "PhotoUploadUrl": "http://127.0.0.1:8080/upload/photo", "FurniturePictureCache": "FurniturePicture/" }""");
            Assert.Equal("http://127.0.0.1:40123/cdn/furniture/pictures/", url.FurniturePictureUrl);
            Assert.Equal("http://127.0.0.1:40123/upload/photo", url.PhotoUploadUrl);
            Assert.Equal("FurniturePicture/", url.FurniturePictureCache);
        }
        finally
        {
            ZorbConfig.Current = previous;
        }
    }
}
