namespace Zorb.Game;

/// <summary>One file record of a resource pack: the builder's path of the file and its bytes.</summary>
public sealed class SerializeFileInfo(string fileName, byte[] fileBuffer)
{
    /// <summary>The type name a pack records for these files; the reader accepts only this class.</summary>
    public const string TypeName = "Holvard.GZipCompression.GZipCompress+SerializeFileInfo";

    public string FileName { get; } = fileName;
    public byte[] FileBuffer { get; } = fileBuffer;

    /// <summary>
    /// The name the record is written under: the part after the builder's last '\'; null when
    /// that is not one plain file name (empty, ".", "..", a '/' or anything else that could leave the folder).
    /// </summary>
    public string? OutputName => NameOf(FileName);

    /// <summary>The output name of a record recorded as <paramref name="fileName"/>; see <see cref="OutputName"/>.</summary>
    public static string? NameOf(string fileName)
    {
        var cut = fileName.LastIndexOf('\\');
        var name = cut < 0 ? fileName : fileName[(cut + 1)..];
        return SafePath.IsSafeName(name) ? name : null;
    }
}
