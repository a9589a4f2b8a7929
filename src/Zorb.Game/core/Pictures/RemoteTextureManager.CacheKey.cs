namespace Zorb.Game;

public sealed partial class RemoteTextureManager
{
    /// <summary>An entry of the memory cache's order list, oldest first.</summary>
    public sealed class CacheKey
    {
        public string key = "";
        public bool isVip;
    }
}
