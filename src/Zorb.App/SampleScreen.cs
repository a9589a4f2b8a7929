using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.App;

/// <summary>
/// The logic of the sample screen (content/Scenes/Sample.json), shown until the game's first scene
/// exists: its button counts clicks, its name field echoes into the title, its popup button asks
/// through the common popup, a furniture picture comes from the content server, and one picture is
/// released while still shown, as a download cancelled under a screen would be.
/// </summary>
public static class SampleScreen
{
    public const string SceneName = "Sample";

    /// <summary>The furniture whose picture the screen downloads.</summary>
    public const string PictureItem = "sofa-harbour_sofa";

    // Text ids of the popup: "No theme event", its explanation, "OK" and "Cancel".
    const int PopupTitle = 13089, PopupInfo = 13090, PopupConfirm = 12001, PopupCancel = 12002;

    public static void OnSceneLoaded(string scene)
    {
        if (scene != SceneName) return;
        var canvas = GameObject.Find("Canvas");
        if (canvas is null) return;
        var root = canvas.transform;

        var counter = root.Find("Card/Counter")?.GetComponent<Text>();
        var button = root.Find("Card/Button")?.GetComponent<Button>();
        if (counter is not null && button is not null)
        {
            int clicks = 0;
            button.onClick.AddListener(() =>
            {
                counter.text = $"Clicks: {++clicks}";
                Debug.Log($"sample: clicks {clicks}");
            });
        }

        var name = root.Find("Card/Name")?.GetComponent<InputField>();
        var title = root.Find("Card/Title")?.GetComponent<Text>();
        if (name is not null && title is not null)
            name.onValueChanged.AddListener(value =>
            {
                title.text = value.Length == 0 ? "Zorb <b>sample</b>" : "Hello " + value;
                Debug.Log($"sample: name '{value}'");
            });

        if (root.Find("Card/PopupButton")?.GetComponent<Button>() is { } popupButton
            && root.Find("PopupAnswer")?.GetComponent<Text>() is { } answer)
            popupButton.onClick.AddListener(() => AskThroughPopup(answer));

        if (root.Find("Card/Picture/Image")?.GetComponent<RawImage>() is { } furniture)
            DownloadPicture(furniture);

        if (root.Find("ReleasedPicture")?.GetComponent<RawImage>() is { } picture)
        {
            var texture = new Texture2D(8, 8) { name = "released-picture" };
            picture.texture = texture;
            EngineObject.Destroy(texture);
        }
    }

    static void AskThroughPopup(Text answer)
    {
        if (CommonPopupMgr.Instance is not { } popups) return;
        void Answered(int buttonId)
        {
            answer.text = "Popup answer: " + TextContentMeta.GetText(buttonId);
            Debug.Log($"sample: popup answered {buttonId}");
        }
        popups.ShowPopup(PopupTitle, PopupInfo, PopupConfirm, PopupCancel, () => Answered(PopupConfirm), () => Answered(PopupCancel));
        Debug.Log("sample: popup shown");
    }

    // The placeholder shows until the download lands; a failed one leaves the placeholder. The picture
    // is shown at its own size: scaled up it would blur.
    static void DownloadPicture(RawImage image)
    {
        if (RemoteTextureManager.Instance is not { } pictures) return;
        image.texture = pictures.none;
        pictures.AddFuniturePicTask(PictureItem, image, texture =>
        {
            image.texture = texture;
            if (texture != pictures.none) image.SetNativeSize();
            Debug.Log($"sample: picture '{texture.name}' {texture.width}x{texture.height}");
        });
    }
}
