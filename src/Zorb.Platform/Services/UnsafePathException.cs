namespace Zorb.Platform.Services;

/// <summary>A path built from outside input would leave its root or is not a plain relative path.</summary>
public sealed class UnsafePathException(string path, string reason) : Exception($"unsafe path {SafePath.Quote(path)}: {reason}")
{
    public string PathText { get; } = path;
}
