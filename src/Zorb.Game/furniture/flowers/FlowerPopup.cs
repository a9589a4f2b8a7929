namespace Zorb.Game;

/// <summary>
/// One step of the collection tutorial: a dark mask with a lit hole ("Mask/trans"), the button in
/// the hole ("bgButton") and the pointing hand ("ForCollectionHand"), moved onto what the step points at.
/// </summary>
public sealed class FlowerPopup : MonoBehaviour
{
    public int guideStep;
    public int flowerId;
    public FlowersPanel? flowersPanel;
    /// <summary>The buttons the template binds, by handler.</summary>
    public Button? detailButton, drawButton, nextButton, closeButton;

    protected override void Awake()
    {
        flowersPanel ??= FlowersPanel.instance;
        detailButton?.onClick.AddListener(openDetail);
        drawButton?.onClick.AddListener(clickTimeRecieve);
        nextButton?.onClick.AddListener(closeGuideUpdate);
        closeButton?.onClick.AddListener(closeGuideWidthoutUpdateFlag);
    }

    RectTransform? Part(string path) => transform.Find(path) as RectTransform;

    /// <summary>Moves the hole, its button and the hand by an offset from where they stand.</summary>
    public void setPosition(float offsetX, float offsetY)
    {
        foreach (var path in new[] { "Mask/trans", "bgButton", "ForCollectionHand" })
            if (Part(path) is { } rt) rt.anchoredPosition += new Vector2(offsetX, offsetY);
    }

    public void setHandPosition(float offsetX, float offsetY)
    {
        if (Part("ForCollectionHand") is { } hand) hand.anchoredPosition += new Vector2(offsetX, offsetY);
    }

    /// <summary>Lays the hole, its button and the hand over a control, middle on middle, the hole its size.</summary>
    public void PlaceOn(RectTransform target)
    {
        var centre = target.WorldRect().center;
        float k = target.lossyScale.X;
        var size = target.rect.size * new Vector2(target.lossyScale.X, target.lossyScale.Y);
        foreach (var path in new[] { "Mask/trans", "bgButton", "ForCollectionHand" })
        {
            if (Part(path) is not { } rt) continue;
            if (path != "ForCollectionHand" && rt.lossyScale.X > 0) rt.sizeDelta = size / rt.lossyScale.X;
            rt.position += new Vector3(centre - rt.WorldRect().center, 0);
        }
        _ = k;
    }

    public void openDetail()
    {
        (flowersPanel ?? FlowersPanel.instance)?.openDetail(flowerId);
        Destroy(gameObject);
    }

    public void clickTimeRecieve()
    {
        var panel = flowersPanel ?? FlowersPanel.instance;
        panel?.clickTimeButton();
        FlowersPanel.updateGuideFlag(3);
        panel?.openShader(true);
        Destroy(gameObject);
    }

    public void closeGuideUpdate()
    {
        MusicTool.Instance?.PlaySound();
        FlowersPanel.updateGuideFlag(guideStep);
        var panel = flowersPanel ?? FlowersPanel.instance;
        if (guideStep == 2) panel?.openGuideStep(3);
        else if (guideStep == 6) panel?.openGuideStep(7);
        Destroy(gameObject);
    }

    public void closeGuideWidthoutUpdateFlag() => Destroy(gameObject);
}
