/*
 * Reads the saved language name from the player preferences once, at start, and puts the sprite
 * matched to it on the image; a language saved later does not change this picture by itself.
 */
namespace Zorb.Game;

/// <summary>Shows the picture of the chosen language; English for any language it has no picture name for.</summary>
public sealed class MultiLanguageImage : MonoBehaviour
{
    public Image? img;
    public Sprite? sprEnglish, sprFrench, sprGerman, sprIndonesian, sprItalian, sprJapanese, sprKorean, sprPortuguese, sprRussian, sprSpanish, sprThai;

    protected override void Start()
    {
        if (img != null) img.sprite = For(PlayerPrefs.GetString(GameGlobal.LanguageKey, ""));
    }

    /// <summary>
    /// Names match exactly, case included, so "french" gets the English sprite. A listed language
    /// whose sprite is unassigned returns null, not English.
    /// </summary>
    public Sprite? For(string language) => language switch
    {
        "French" => sprFrench,
        "German" => sprGerman,
        "Indonesian" => sprIndonesian,
        "Italian" => sprItalian,
        "Japanese" => sprJapanese,
        "Korean" => sprKorean,
        "Portuguese" => sprPortuguese,
        "Russian" => sprRussian,
        "Spanish" => sprSpanish,
        "Thai" => sprThai,
        _ => sprEnglish,
    };
}
