using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Pictures;

/// <summary>A headless host with a picture loader on a manual pool and an in-memory content server.</summary>
sealed class PictureWorld : IDisposable
{
    public const string Cdn = "http://cdn.test/";

    public readonly HeadlessHost Host;
    public readonly FakePictureHttp Http = new();
    public readonly ManualPool Pool;
    public readonly RemoteTextureManager Loader;

    public PictureWorld(int downloads = 1, int memoryMB = 8192, string cdn = Cdn, bool fakeHttp = true, IPictureWorkPool? pool = null)
    {
        Host = new HeadlessHost();
        Host.Device.SystemMemoryMB = memoryMB;
        WriteUrlConfig(Host.DataPath, cdn);
        if (fakeHttp) EngineServices.Http = Http;
        Pool = new ManualPool();
        Loader = new GameObject("RemoteTextureManager").AddComponent<RemoteTextureManager>();
        Loader.pool = pool ?? Pool;
        Loader.startPauseMs = 0;
        Loader.maxDownloads = downloads;
        Host.Step();
    }

    /// <summary>A URL configuration in the update folder, which is read before the packaged one.</summary>
    public static void WriteUrlConfig(string dataPath, string cdn)
    {
        var dir = Path.Combine(dataPath, GlobalTools.UpdateFolder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "url-android.json"), $$"""
            { "CdnBaseUrl": "{{cdn}}", "FurniturePictureUrl": "furniture/pictures/", "FurniturePictureCache": "FurniturePicture/",
              "FurnitureSmallUrl": "furniture/small/", "FurnitureSmallCache": "FurnitureSmall/",
              "HouseBackUrl": "house/backgrounds/", "HouseBackCache": "HouseBack/",
              "WorksPictureUrl": "works/", "WorksPictureCache": "WorksPicture/",
              "PhotoPicUrl": "photos/", "PhotoPicCache": "PhotoPic/", "TemporaryTextureCache": "Temp/" }
            """);
    }

    /// <summary>A picture file of the given size whose red channel tells pictures apart.</summary>
    public static byte[] Png(int width, int height, byte red = 200)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = red; px[i + 3] = 255; }
        return ImageCodec.EncodePng(px, width, height);
    }

    public string CacheFile(string folder, string name) => Path.Combine(Host.DataPath, folder, name);

    /// <summary>Runs frames and pool work until the loader has nothing left to do.</summary>
    public void Settle(int frames = 20)
    {
        for (int i = 0; i < frames; i++)
        {
            Pool.RunAll();
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}
