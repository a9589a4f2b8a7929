/*
 * Chooses and shows the login picture once, in Awake. A stored theme name that does not begin with
 * 'l' goes to ShowTheme, which looks for it in the cache; otherwise a packaged picture is shown
 * and the name for the next start is stored, so the turn moves on only when no theme is stored.
 * Both ways end in Show, which decodes the file, and Scale then fits the picture to the screen
 * shape.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The login scene's background: a running theme activity's picture when it is on hand, else one
/// of the three packaged pictures "l0", "l1", "l2" in turn, one per start.
/// </summary>
public sealed class ThemeLoginBack : MonoBehaviour
{
    public const string LoginBackKey = "LoginBackImg", ThemeBackKey = "ThemeBackImg";
    public const string Folder = "AutoActivityBG/";
    static readonly string[] Defaults = ["l0", "l1", "l2"];

    public RawImage? LoginBackImg;
    public RectTransform? loginBackRect;
    public string PicName = "l0";

    /// <summary>The picture shown, by its content path.</summary>
    public string? Shown { get; private set; }

    protected override void Awake()
    {
        var stored = PlayerPrefs.GetString(LoginBackKey, "l0");
        // Only a listed name is accepted, because the code below builds a file path from PicName
        // and parses what follows the 'l' as a number.
        PicName = Array.IndexOf(Defaults, stored) >= 0 ? stored : "l0";
        if (stored != PicName) Debug.LogWarning("login background: the stored name is not l0, l1 or l2; l0 is shown");

        var theme = PlayerPrefs.GetString(ThemeBackKey, "");
        if (theme.Length > 0 && theme[0] != 'l') ShowTheme(theme);
        else
        {
            Show(GlobalTools.GetLocalAsset(Folder + PicName + ".jpg", true), Folder + PicName + ".jpg");
            // After "l1", n is 1 and "l2" is stored; after "l2" the turn goes back to "l0". From
            // here on PicName names the next picture, while Shown keeps the present one.
            int n = int.Parse(PicName.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture);
            PicName = n < 2 ? "l" + (n + 1).ToString(CultureInfo.InvariantCulture) : "l0";
            PlayerPrefs.SetString(LoginBackKey, PicName);
        }
        Scale(PlayerPrefs.GetString(LoginBackKey, "l0"));
        if (!string.IsNullOrEmpty(PlayerPrefs.GetString("SetLanguage_", ""))) MetaManager.Instance.Init(true);
    }

    void ShowTheme(string theme)
    {
        var cachePath = ResourceURL.Instance.AutoActivityBgCache + theme + ".jpg";
        if (GlobalTools.LoadFromCacheOrDownload2(cachePath))
        {
            var address = GlobalTools.LoadFromCacheOrDownload("", cachePath);
            const string file = "file://";
            Show(address.StartsWith(file, StringComparison.Ordinal) ? address[file.Length..] : null, cachePath);
        }
        else Show(GlobalTools.GetLocalAsset(Folder + "l0.jpg", true), Folder + "l0.jpg");
    }

    void Show(string? path, string name)
    {
        // Set before loading, so Shown names the chosen picture even when its file is missing or
        // cannot be decoded.
        Shown = name;
        if (LoginBackImg == null) return;
        Texture2D? texture = null;
        if (path is not null && File.Exists(path))
        {
            try
            {
                var image = ImageCodec.Decode(File.ReadAllBytes(path));
                texture = new Texture2D(image.Width, image.Height, image.Rgba) { name = name };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageDecodeException)
            {
                Debug.LogWarning($"login background {name}: {e.Message}");
            }
        }
        else Debug.LogWarning($"login background {name}: not found");
        LoginBackImg.texture = texture;
    }

    void Scale(string storedName)
    {
        if (loginBackRect == null) return;
        var shape = RateAdaptation.Instance;
        int rate = shape?.Rate ?? 0;
        // One factor serves both axes, so the picture keeps its proportions. At rate 1 a game a
        // quarter wider than the reference gives 1.25; rate -1 does the same with the heights.
        float s = rate switch
        {
            1 when storedName == "l1" => loginBackRect.localScale.X,
            1 => (shape?.GameWidth ?? RateAdaptation.ReferenceWidth) / (float)RateAdaptation.ReferenceWidth,
            -1 => (shape?.GameHeight ?? RateAdaptation.ReferenceHeight) / (float)RateAdaptation.ReferenceHeight,
            _ => 1f,
        };
        loginBackRect.localScale = new Vector3(s, s, 1f);
    }
}
