namespace Zorb.Game;

/// <summary>One file of the downloadable content as the manifest lists it.</summary>
public sealed class ManifestAsset
{
    /// <summary>The path relative to the content root, '/'-separated; tables begin with "Meta/".</summary>
    public string FileName = "";
    /// <summary>MD5 of the file's bytes, 32 lowercase hexadecimal digits.</summary>
    public string Md5 = "";
    /// <summary>The size in bytes, for download progress.</summary>
    public int FileSize;
    /// <summary>A second size the client does not read.</summary>
    public int FileSize2;
}
