using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The persistent boot object of the first scene: settles the language, loads every table and
/// sets the frame rate and quality once per run.
/// </summary>
public sealed class GameGlobal : MonoBehaviour
{
    /// <summary>The settings key of the chosen language.</summary>
    public const string LanguageKey = "SetLanguage_";

    /// <summary>The languages the texts come in, by the names the settings store keeps.</summary>
    public static readonly IReadOnlyList<string> Languages =
        ["English", "German", "French", "Italian", "Spanish", "Portuguese", "Russian", "Japanese", "Korean", "Thai", "Indonesian"];

    const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    static GameGlobal() => Engine.RegisterReset(() => Instance = null);

    /// <summary>The registered boot object, or null before the first scene starts.</summary>
    public static GameGlobal? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        ChangeLanguage();
        MetaManager.Instance.Init(false);
        QualitySettings.antiAliasing = 0;
        QualitySettings.vSyncCount = 0;
        QualitySettings.shadowResolution = ShadowResolution.Medium;
        QualitySettings.shadowProjection = ShadowProjection.StableFit;
        Input.multiTouchEnabled = false;
        Application.targetFrameRate = 30;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Stores the system language on first start; a language once stored is kept.</summary>
    public void ChangeLanguage()
    {
        if (!string.IsNullOrEmpty(PlayerPrefs.GetString(LanguageKey, ""))) return;
        var system = Application.systemLanguage;
        PlayerPrefs.SetString(LanguageKey, Languages.Contains(system) ? system : "English");
    }

    /// <summary>Text to float in the invariant format (',' groups ignored); 0 when missing or malformed.</summary>
    public float FloatFormat(string? value) => ParseFloat(value);

    /// <summary>The parse behind <see cref="FloatFormat"/>, for loaders that run before the boot object.</summary>
    public static float ParseFloat(ReadOnlySpan<char> value)
    {
        if (!float.TryParse(value, FloatStyle, CultureInfo.InvariantCulture, out float v)) return 0f;
        return float.IsFinite(v) ? v : 0f;
    }
}
