using System.Globalization;

namespace Zorb.Game;

// The flower fragment notices: one per entry of the latest reply's fragments, stacked from the bottom left.
public sealed partial class FirstUIMgr
{
    /// <summary>The fragment notice's template.</summary>
    public GameObject? flowerFragmentObj;

    /// <summary>The local place of notice i under the main canvas: off screen until its fourth frame places it.</summary>
    public static Vector3 NoticePosition(int i, int gameHeight) => new(-9990, 229 + 150 * i - gameHeight / 2f, 0);

    void ShowFlowerNotices(List<FlowerPieceBean> pieces)
    {
        var canvas = GameObject.Find("MainCanvas")?.transform;
        if (flowerFragmentObj is null || canvas is null)
        {
            LogAbsent("FlowerFragment", $"({pieces.Count} fragments)");
            return;
        }
        int height = RateAdaptation.Instance?.GameHeight ?? RateAdaptation.ReferenceHeight;
        for (int i = 0; i < pieces.Count; i++)
        {
            var notice = Instantiate(flowerFragmentObj, canvas);
            notice.transform.localPosition = NoticePosition(i, height);
            notice.transform.SetAsLastSibling();
            notice.transform.Find("flowerFragment")?.GetComponent<FlowerFragment>()?.init(pieces[i].id, pieces[i].count);
        }
        GlobalTools.DebugLog("flowers: " + pieces.Count.ToString(CultureInfo.InvariantCulture) + " fragment notices", 1);
    }
}
