using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Services;

public class ResourceUrlTests
{
    [Fact]
    public void The_relative_addresses_get_the_base_and_a_missing_key_stays_empty()
    {
        using var host = new HeadlessHost();
        var url = ResourceURL.Parse("""{"CdnBaseUrl":"http://cdn/","HouseUrl":"house/","DesignUploadUrl":"http://up/design","Unknown":1,"FurniturePictureCache":"FurniturePicture/"}""");
        Assert.Equal("http://cdn/house/", url.HouseUrl);
        // PassPicUrl is not in the JSON, yet it comes out as the bare base address. The two
        // missing keys below stay empty instead.
        Assert.Equal("http://cdn/", url.PassPicUrl);
        Assert.Equal("http://up/design", url.DesignUploadUrl);
        Assert.Equal("", url.ArticleUploadUrl);
        Assert.Equal("", url.FBPhotoUrl);
        // A cache folder is a local path, so it gets no base address in front.
        Assert.Equal("FurniturePicture/", url.FurniturePictureCache);
    }

    /// <summary>
    /// The first two climb out of the data folder, the next is rooted, "Works" lacks the closing
    /// slash, and the last uses a drive and backslashes.
    /// </summary>
    [Theory]
    [InlineData("../outside/")]
    [InlineData("Works/../../")]
    [InlineData("/etc/")]
    [InlineData("Works")]
    [InlineData("C:\\cache\\")]
    public void A_bad_cache_folder_is_refused_with_a_log_line(string value)
    {
        using var host = new HeadlessHost(rethrow: false);
        var json = "{\"WorksPictureCache\":" + System.Text.Json.JsonSerializer.Serialize(value) + "}";
        var url = ResourceURL.Parse(json);
        // A refused value is replaced by a folder named after the field itself, so the cache still
        // has a place of its own.
        Assert.Equal("WorksPictureCache/", url.WorksPictureCache);
        Assert.True(host.Log.Contains("WorksPictureCache"));
    }

    [Fact]
    public void The_sample_file_is_whole_and_points_at_loopback()
    {
        using var host = new HeadlessHost();
        var url = ResourceURL.Instance;
        Assert.Same(url, ResourceURL.Instance);
        var fields = typeof(ResourceURL).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
        Assert.Equal(48, fields.Length);
        foreach (var f in fields) Assert.False(string.IsNullOrEmpty((string)f.GetValue(url)!), f.Name);
        Assert.StartsWith("http://127.0.0.1:", url.HouseUrl);
        Assert.True(ResourceURL.IsCacheFolder(url.TemporaryTextureCache));
    }

    [Fact]
    public void The_debug_file_is_read_from_the_update_folder_only_in_a_test_build_with_the_key()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(Path.Combine(host.DataPath, "UpdateAssets"));
        File.WriteAllText(Path.Combine(host.DataPath, "UpdateAssets", ResourceURL.DebugFileName), """{"CdnBaseUrl":"http://debug/"}""");
        // The test switch and the key are both needed, and both are set before Instance is first
        // read.
        ZorbConfig.Current = new ZorbConfig { isTest = true };
        DebugKey.Write();
        Assert.Equal("http://debug/", ResourceURL.Instance.CdnBaseUrl);
    }

    [Fact]
    public void A_release_build_ignores_the_debug_key()
    {
        using var host = new HeadlessHost();
        ZorbConfig.Current = new ZorbConfig { isTest = false };
        DebugKey.Write();
        Assert.Equal("http://127.0.0.1:8080/cdn/", ResourceURL.Instance.CdnBaseUrl);
    }
}
