using System.Collections;
using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// One fragment notice: the flower's picture and "x{count}" slide in from the left edge, wait, and
/// slide back out fading; an open collection counts the fragments at once and hears when it ends.
/// </summary>
public sealed class FlowerFragment : MonoBehaviour
{
    public const string TemplatePath = "Prefab/Flowers/FlowerFragment";
    /// <summary>The notice's text: a format with "{0}" the count.</summary>
    public const int CountText = 12088;

    public Text? endText;
    public RawImage? flowerImg;
    public Image? bgImg;
    public string endString = "";
    public int flowerId;
    public int count;
    public int refreshCounter = 4;
    public float offetX;

    Texture2D? picture;
    bool started;

    public void init(int flowerId, int count)
    {
        this.flowerId = flowerId;
        this.count = count;
        picture = FlowersPanel.LoadImg(flowerId.ToString(System.Globalization.CultureInfo.InvariantCulture), "jpg");
        if (flowerImg) flowerImg!.texture = picture;
        if (FlowersPanel.instance is { } panel) panel.addFramgment(flowerId, count);
        GlobalTools.DebugLog($"flowers: a notice of {count} fragments of {flowerId}", 1);
    }

    protected override void Start() => started = true;

    /// <summary>The template's text with "{0}" the count; the text itself when it is no format.</summary>
    public static string Format(string template, int count)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, template, count);
        }
        catch (FormatException)
        {
            return template;
        }
    }

    protected override void Update()
    {
        if (!started || refreshCounter <= 0) return;
        // The first frame, once the label has its template text: the count goes in.
        if (refreshCounter == 4 && endText) endText!.text = Format(endText.text, count);
        if (--refreshCounter > 0) return;
        var shape = RateAdaptation.Instance;
        if (shape is { Rate: 1 }) offetX = (1920 - shape.GameWidth) / 2f;
        var root = Root;
        root.localPosition = new Vector3(offetX - 960, root.localPosition.Y, 0);
        float width = root.rect.width;
        var s = Tween.Sequence().SetTarget(root);
        s.Append(root.DOLocalMoveX(root.localPosition.X + width, 0.4f));
        s.AppendInterval(2f);
        s.Append(root.DOLocalMoveX(root.localPosition.X, 0.4f));
        if (bgImg) s.Join(bgImg!.DOFade(0, 0.4f));
        if (flowerImg) s.Join(flowerImg!.DOFade(0, 0.4f));
        if (endText) s.Join(endText!.DOFade(0, 0.4f));
        s.AppendCallback(animationFinish);
    }

    RectTransform Root => (RectTransform)(transform.parent ?? transform);

    /// <summary>The notice's end: the open collection hears of it and the notice goes.</summary>
    public void animationFinish()
    {
        if (FlowersPanel.instance is { } panel) panel.fragmentAnimationFinish();
        Destroy(Root.gameObject);
    }

    protected override void OnDestroy()
    {
        if (picture is not null) EngineObject.Destroy(picture);
        picture = null;
    }
}
