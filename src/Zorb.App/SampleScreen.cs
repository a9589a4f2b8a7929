using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.App;

/// <summary>
/// The logic of the sample screen (content/Scenes/Sample.json), shown until the game's first scene
/// exists: its button counts clicks, its name field echoes into the title, and one picture is
/// released while still shown, as a download cancelled under a screen would be.
/// </summary>
public static class SampleScreen
{
    public const string SceneName = "Sample";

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

        if (root.Find("ReleasedPicture")?.GetComponent<RawImage>() is { } picture)
        {
            var texture = new Texture2D(8, 8) { name = "released-picture" };
            picture.texture = texture;
            EngineObject.Destroy(texture);
        }
    }
}
