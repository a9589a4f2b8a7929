namespace Zorb.Game;

public sealed partial class RemoteTextureManager
{
    /// <summary>One picture request.</summary>
    public sealed class Task
    {
        /// <summary>The picture's folder on the content server; the address is this plus the escaped file name.</summary>
        public string url = "";
        public string contentName = "";
        /// <summary>The cache folder (download side) or the folder's decode address (decode side).</summary>
        public string localPath = "";
        public bool isVIP;
        public Action<Texture2D>? callback;
        public int retryTime;
        public int tryTime;
        public EngineObject? owner;
        public bool textureReadAble;
        public volatile bool isFinish;
        public long addTime;

        /// <summary>The data-folder cache folder of the picture, where a download lands.</summary>
        internal string cacheFolder = "";

        public string Key => url + contentName;

        /// <summary>The owner if it still exists; a destroyed owner counts as none.</summary>
        internal EngineObject? LiveOwner => owner ? owner : null;

        internal bool BelongsTo(EngineObject live) => ReferenceEquals(LiveOwner, live);
    }
}
