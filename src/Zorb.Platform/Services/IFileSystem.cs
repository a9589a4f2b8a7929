namespace Zorb.Platform.Services;

/// <summary>
/// The writable data folder and the packaged read-only content folder. Paths built from outside
/// input go through <see cref="SafePath"/> so they cannot leave their root.
/// </summary>
public interface IFileSystem
{
    /// <summary>The writable data folder (--data-dir, else ZORB_DATA_DIR, else the XDG data home).</summary>
    string DataPath { get; }

    /// <summary>The packaged content folder beside the executable (read only).</summary>
    string ContentPath { get; }

    /// <summary>The full path of a '/'-separated relative path in the data folder; throws <see cref="UnsafePathException"/> when it would leave it.</summary>
    string DataFile(string relativePath) => SafePath.Combine(DataPath, relativePath);

    /// <summary>The full path of a '/'-separated relative path in the content folder; throws <see cref="UnsafePathException"/> when it would leave it.</summary>
    string ContentFile(string relativePath) => SafePath.Combine(ContentPath, relativePath);
}
