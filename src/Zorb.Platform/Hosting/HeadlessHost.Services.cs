namespace Zorb.Platform.Hosting;

public sealed partial class HeadlessHost
{
    // Tests run against the same settings file and HTTP stack as the game, on the host's temporary data folder.
    static partial void CreateSettingsPartial(string dataPath, ref ISettingsStore? store) => store = new JsonSettingsStore(dataPath);

    static partial void CreateHttpPartial(ref IHttp? http) => http = new HttpService();
}
