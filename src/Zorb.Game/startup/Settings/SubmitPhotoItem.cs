using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// One photo slot of a form: empty it offers its add button, filled it shows the photo and its
/// delete button. A picked picture is scaled down to <see cref="MaxSide"/> and named after the
/// player and the server time; taps that follow the last one within <see cref="TapFrames"/> frames
/// are taken for a double tap and ignored.
/// </summary>
public sealed class SubmitPhotoItem : MonoBehaviour
{
    public const int MaxSide = 960;
    public const int TapFrames = 9;

    public Button? btnAdd;
    public Button? btnDel;
    /// <summary>The photo; tapping it picks another in its place.</summary>
    public RawImage? rawPhoto;
    public Button? btnPhoto;

    public string photoName = "";
    public int number;
    Action<int>? addCallback;
    Action<int>? delCallback;
    Texture2D? photoTex;
    int lastTapFrame = int.MinValue / 2;

    /// <summary>The slot's picture, or null when it holds none.</summary>
    public Texture2D? PhotoTex => photoTex;

    protected override void Awake()
    {
        btnAdd?.onClick.AddListener(OnClickAdd);
        btnPhoto?.onClick.AddListener(OnClickAdd);
        btnDel?.onClick.AddListener(OnClickDel);
    }

    /// <summary>Sets the slot up: an empty name shows the add button; a name loads that photo from the submit cache.</summary>
    public void Init(string? name, int num, Action<int>? add, Action<int>? del)
    {
        number = num;
        addCallback = add;
        delCallback = del;
        if (string.IsNullOrEmpty(name))
        {
            SetPhoto("", null);
            SetState(false);
            return;
        }
        var texture = LoadCached(name);
        SetPhoto(texture is null ? "" : name, texture);
        SetState(texture is not null);
    }

    public void SetPhoto(string name, Texture2D? picture)
    {
        photoName = name ?? "";
        photoTex = picture;
        if (rawPhoto != null)
        {
            rawPhoto.texture = picture;
            rawPhoto.uvRect = SquareCrop(picture);
            rawPhoto.gameObject.SetActive(picture is not null);
        }
    }

    /// <summary>The centre square of a picture, so the square slot shows it undistorted.</summary>
    public static Rect SquareCrop(Texture2D? picture)
    {
        if (picture is null || picture.width == picture.height) return new Rect(0, 0, 1, 1);
        if (picture.width > picture.height)
        {
            float w = (float)picture.height / picture.width;
            return new Rect((1 - w) / 2, 0, w, 1);
        }
        float h = (float)picture.width / picture.height;
        return new Rect(0, (1 - h) / 2, 1, h);
    }

    /// <summary>True shows the delete button (the slot holds a photo), false the add button.</summary>
    public void SetState(bool showPhoto)
    {
        btnDel?.gameObject.SetActive(showPhoto);
        btnAdd?.gameObject.SetActive(!showPhoto);
        rawPhoto?.gameObject.SetActive(showPhoto && photoTex is not null);
    }

    bool TakeTap()
    {
        int now = Time.frameCount;
        if (now - lastTapFrame < TapFrames) return false;
        lastTapFrame = now;
        return true;
    }

    public void OnClickAdd()
    {
        if (!TakeTap()) return;
        MusicTool.Instance?.PlaySound();
        Gallery.Current.Pick(OnPicked);
    }

    public void OnClickDel()
    {
        if (!TakeTap()) return;
        MusicTool.Instance?.PlaySound();
        delCallback?.Invoke(number);
    }

    void OnPicked(GalleryPick? pick)
    {
        if (pick is null || !this) return;
        var texture = Decode(pick.Bytes, pick.FileName);
        if (texture is null) return;
        bool wasEmpty = photoTex is null;
        SetPhoto(NewName(PlayerData.Instance.UserId, NextNameTime(NetWork.SystemTime)), texture);
        SetState(true);
        if (wasEmpty) addCallback?.Invoke(number);
    }

    static DateTime lastNameTime = DateTime.MinValue;

    static SubmitPhotoItem() => Engine.RegisterReset(() => lastNameTime = DateTime.MinValue);

    /// <summary>
    /// The time a new photo is named after: the server clock, moved on by a hundredth of a second
    /// past the last one named, since the clock steps in whole seconds and two photos picked within
    /// one would share a name and overwrite each other's file.
    /// </summary>
    public static DateTime NextNameTime(DateTime serverTime)
    {
        // Compared in the name's own hundredths: a clock a few milliseconds on still writes the same name.
        var hundredths = new DateTime(serverTime.Ticks - serverTime.Ticks % (TimeSpan.TicksPerMillisecond * 10), serverTime.Kind);
        var t = hundredths > lastNameTime ? hundredths : lastNameTime.AddMilliseconds(10);
        lastNameTime = t;
        return t;
    }

    /// <summary>"{userId}_{yyMMddHHmmssff}" of the server time.</summary>
    public static string NewName(long userId, DateTime serverTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1:yyMMddHHmmssff}", userId, serverTime);

    /// <summary>A picture's bytes as a texture no larger than <see cref="MaxSide"/>; null (logged) when they are no picture.</summary>
    public static Texture2D? Decode(byte[] bytes, string what)
    {
        try
        {
            var image = ImageScale.Fit(ImageCodec.Decode(bytes), MaxSide);
            return new Texture2D(image.Width, image.Height, image.Rgba) { name = what };
        }
        catch (ImageDecodeException e)
        {
            Debug.LogWarning($"photo {SafePath.Quote(what)}: {e.Message}; not taken");
            return null;
        }
    }

    /// <summary>The full path of a photo in the submit cache; null when the name is no plain file name.</summary>
    public static string? CachePath(string name)
    {
        var folder = ResourceURL.Instance.SubmitCache;
        if (!SafePath.IsSafeName(name + ".jpg")) return null;
        return SafePath.TryCombine(EngineServices.Files.DataPath, folder + name + ".jpg", out var full) ? full : null;
    }

    /// <summary>A photo of the submit cache as a texture; null when it is not there or no picture.</summary>
    public static Texture2D? LoadCached(string name)
    {
        var path = CachePath(name);
        if (path is null || !File.Exists(path)) return null;
        try
        {
            return Decode(File.ReadAllBytes(path), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"photo {SafePath.Quote(name)}: {e.Message}");
            return null;
        }
    }
}
