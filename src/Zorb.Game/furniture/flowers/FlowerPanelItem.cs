using System.Globalization;

namespace Zorb.Game;

/// <summary>One flower of the collection grid: picture (grey while locked), stars, fragment bar and count, badge.</summary>
public sealed class FlowerPanelItem : MonoBehaviour
{
    public const float BarWidth = 224;

    public Image? kuang;
    public RawImage? flowerImg;
    public GameObject?[] stars = new GameObject?[5];
    public RectTransform? progress;
    public Text? fragmentText;
    public GameObject? redPointObj;
    public Material? gayMat;
    public GameObject? gayCover;
    public Button? button;
    public FlowersPanel? flowersPanel;
    public int fid;

    public int flowerID => fid;

    protected override void Awake()
    {
        flowersPanel = FlowersPanel.instance;
        button?.onClick.AddListener(openDetail);
    }

    public void init(FlowerBean flowerInfo)
    {
        fid = flowerInfo.id;
        for (int k = 0; k < stars.Length; k++) stars[k]?.SetActive(k < flowerInfo.star);
        if (flowerImg) flowerImg!.texture = (flowersPanel ?? FlowersPanel.instance)?.pictures.Get(FlowersPanel.PicturePath(fid));
        bool locked = flowerInfo.star == 0;
        if (kuang) kuang!.material = locked ? gayMat : null;
        if (flowerImg) flowerImg!.material = locked ? gayMat : null;
        gayCover?.SetActive(locked);
        if (fragmentText) fragmentText!.text = FragmentText(flowerInfo);
        if (progress) progress!.sizeDelta = new Vector2(BarLength(flowerInfo, BarWidth), progress.sizeDelta.Y);
        redPointObj?.SetActive(flowerInfo.redpoint != 0);
    }

    /// <summary>"piece / need", or "piece / --" at the top star.</summary>
    public static string FragmentText(FlowerBean f) =>
        f.piece.ToString(CultureInfo.InvariantCulture) + " / " + (f.star >= 5 ? "--" : f.pieceneed.ToString(CultureInfo.InvariantCulture));

    /// <summary>The bar's width: full at the top star or past the need, else the share of it in whole units.</summary>
    public static float BarLength(FlowerBean f, float full)
    {
        if (f.star >= 5 || f.piece > f.pieceneed) return full;
        return f.pieceneed == 0 ? 0 : (int)(f.piece * (int)full / f.pieceneed);
    }

    public void openDetail() => (flowersPanel ?? FlowersPanel.instance)?.openDetail(fid);
}
