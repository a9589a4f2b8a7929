using System.Globalization;

namespace Zorb.Game;

/// <summary>One step marker of a series card: earlier steps show whether they were finished, the card's own step its number.</summary>
public sealed class WeeklyProgress : MonoBehaviour
{
    public Image? imgBack;
    public Text? txtNum;
    public GameObject? finishGo, unfinishGo;
    public Sprite? sprNow, sprNotNow;

    public void Init(int num, int nowNum, bool isFinish)
    {
        bool now = num == nowNum, earlier = num < nowNum;
        if (imgBack != null) imgBack.sprite = now ? sprNow : sprNotNow;
        if (txtNum != null)
        {
            txtNum.text = (num + 1).ToString(CultureInfo.InvariantCulture);
            txtNum.gameObject.SetActive(now ? !isFinish : !earlier);
        }
        finishGo?.SetActive((earlier || now) && isFinish);
        unfinishGo?.SetActive(earlier && !isFinish);
    }
}
