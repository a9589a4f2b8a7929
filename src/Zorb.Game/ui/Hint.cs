using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>The toast: a short message that shows, holds and fades by its one-shot clip, then hides itself.</summary>
public sealed class Hint : MonoBehaviour
{
    /// <summary>The clip that shows, holds and fades the toast; its end event calls <see cref="AnimationEnd"/>.</summary>
    public Animator? ani;
    public Text? text;
    /// <summary>The clip's name in <see cref="ani"/>; empty for its default clip.</summary>
    public string clip = "";

    /// <summary>Whether the clip is running.</summary>
    public bool isPlaying => ani != null && ani.isPlaying;

    /// <summary>Shows the text of a text id.</summary>
    public void Init(int index) => Init(TextContentMeta.GetText(index));

    /// <summary>Shows a ready text; a message while one shows replaces it and restarts the clip.</summary>
    public void Init(string str)
    {
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        if (text != null) text.text = str ?? "";
        if (ani is null) return;
        if (ani.isPlaying) ani.Stop();
        if (string.IsNullOrEmpty(clip)) ani.Play();
        else ani.Play(clip);
    }

    /// <summary>The clip's end: the toast goes.</summary>
    [AnimationEventTarget]
    public void AnimationEnd() => gameObject.SetActive(false);
}
