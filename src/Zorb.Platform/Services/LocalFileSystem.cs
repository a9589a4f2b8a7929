namespace Zorb.Platform.Services;

/// <summary>The data folder and the packaged content folder on the local disk.</summary>
public sealed class LocalFileSystem : IFileSystem
{
    public string DataPath { get; }
    public string ContentPath { get; }

    public LocalFileSystem(string dataPath, string contentPath)
    {
        DataPath = Path.GetFullPath(dataPath);
        ContentPath = Path.GetFullPath(contentPath);
        Directory.CreateDirectory(DataPath);
    }
}
