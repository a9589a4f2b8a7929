namespace Zorb.Platform.Services;

/// <summary>The host's gallery picker; the headless form until a host installs another.</summary>
public static class Gallery
{
    static IGalleryPicker? current;

    static Gallery() => Engine.RegisterReset(() => current = null);

    public static IGalleryPicker Current
    {
        get => current ??= new HeadlessGalleryPicker();
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The largest picture file a gallery hands over; a larger one is refused before it is read.</summary>
    public const long MaxPictureBytes = 32L * 1024 * 1024;

    /// <summary>Whether a file name is one of the picture kinds a gallery lists: PNG or JPEG.</summary>
    public static bool IsPictureName(string name)
    {
        var ext = Path.GetExtension(name);
        return ext.Equals(".png", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".jpg", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".jpeg", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The PNG and JPEG files lying directly in a folder, by name; none when it is missing or unreadable.</summary>
    public static List<string> ListPictures(string folder)
    {
        var list = new List<string>();
        try
        {
            if (!Directory.Exists(folder)) return list;
            foreach (var file in Directory.EnumerateFiles(folder))
                if (IsPictureName(file)) list.Add(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"gallery: {SafePath.Quote(folder)} cannot be listed: {e.Message}");
        }
        list.Sort(StringComparer.OrdinalIgnoreCase);
        return list;
    }

    /// <summary>A listed file's bytes, or null (logged) when it is too large, gone or unreadable.</summary>
    public static GalleryPick? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxPictureBytes)
            {
                Debug.LogWarning($"gallery: {SafePath.Quote(info.Name)} is larger than {MaxPictureBytes / (1024 * 1024)} MB; not taken");
                return null;
            }
            return new GalleryPick(info.Name, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"gallery: {SafePath.Quote(Path.GetFileName(path))} cannot be read: {e.Message}");
            return null;
        }
    }
}
