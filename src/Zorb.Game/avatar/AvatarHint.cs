using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>The avatar hint box: a short text that shows by its clip and hides at the clip's end; its background fits one or more lines.</summary>
public sealed class AvatarHint : MonoBehaviour
{
    public const float OneLineHeight = 82, MoreLinesHeight = 100;

    public Animator? ani;
    public Text? tipTxt;
    public RectTransform? hintRt;
    public RectTransform? backRt;

    public void Init(int txtIndex) => Init(txtIndex, Vector2.Zero);

    public void Init(int txtIndex, Vector2 vec)
    {
        if (hintRt) hintRt!.anchoredPosition = vec;
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        if (tipTxt) tipTxt!.text = TextContentMeta.GetText(txtIndex);
        if (ani != null)
        {
            if (ani.isPlaying) ani.Stop();
            ani.Play();
        }
        FitHeight();
    }

    void FitHeight()
    {
        if (!backRt || !tipTxt) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(backRt!);
        float height = tipTxt!.lineCount <= 1 ? OneLineHeight : MoreLinesHeight;
        backRt!.sizeDelta = new Vector2(backRt.sizeDelta.X, height);
    }

    [AnimationEventTarget]
    public void AnimationEnd() => gameObject.SetActive(false);
}
