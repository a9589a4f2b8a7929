namespace Zorb.Game;

/// <summary>
/// The language picker of the settings panel: one toggle per language, each named after the
/// language it stands for; confirming stores the choice and starts again from "Login", where every
/// table is read in the new language.
/// </summary>
public sealed class LanguageMgr : MonoBehaviour
{
    public const int AskTitle = 13085, AskInfo = 13039, ConfirmButtonText = 12001, CancelButtonText = 12002;
    public const int StartError = 108;

    public string language = "";
    public List<Toggle> toggleList = new();
    public Button? btnCancel, btnConfirm;

    static void Click() => MusicTool.Instance?.PlaySound();

    protected override void Awake()
    {
        foreach (var t in toggleList)
        {
            var name = t.gameObject.name;
            t.onValueChanged.AddListener(on =>
            {
                if (on) ChangeLanguage(name);
            });
        }
        btnCancel?.onClick.AddListener(CancelButtn);
        btnConfirm?.onClick.AddListener(ConfirmButton);
    }

    public void Init()
    {
        language = PlayerPrefs.GetString(GameGlobal.LanguageKey, "");
        var chosen = toggleList.FirstOrDefault(t => t.gameObject.name == language);
        chosen?.SetIsOnWithoutNotify(true);
        foreach (var t in toggleList)
            if (t != chosen) t.SetIsOnWithoutNotify(false);
    }

    /// <summary>The label of the language's toggle (its name in its own script); the key itself when none stands for it.</summary>
    public string OwnName(string key) =>
        toggleList.FirstOrDefault(t => t.gameObject.name == key)?.GetComponentInChildren<Text>(true)?.text ?? key;

    public void ChangeLanguage(string name)
    {
        Click();
        language = name;
    }

    public void CancelButtn()
    {
        Click();
        gameObject.SetActive(false);
    }

    public void ConfirmButton()
    {
        Click();
        gameObject.SetActive(false);
        CommonPopupMgr.Instance?.ShowPopup(AskTitle, AskInfo, ConfirmButtonText, CancelButtonText, () =>
        {
            Click();
            // Only one of the languages the tables come in may be stored.
            if (!GameGlobal.Languages.Contains(language))
            {
                Debug.LogWarning($"language {SafePath.Quote(language)} is not one the texts come in; kept {PlayerPrefs.GetString(GameGlobal.LanguageKey, "")}");
                return;
            }
            PlayerPrefs.SetString(GameGlobal.LanguageKey, language);
            PlayerPrefs.Save();
            if (NetWork.Instance is { } net) net.startErrorId = StartError;
            SceneManager.LoadScene("Login");
        }, null);
    }
}
