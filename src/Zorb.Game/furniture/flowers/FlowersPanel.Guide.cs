namespace Zorb.Game;

// The collection's first-time tutorial: steps 1 to 8 are characters 22 to 29 of the first guide part.
public sealed partial class FlowersPanel
{
    /// <summary>Step s is the guide character at s + 21.</summary>
    public const int GuideOffset = 21;
    /// <summary>The flowers the tutorial points at: one to unlock (step 4), one to look at (step 7).</summary>
    public const int Step4Flower = 900015, Step7Flower = 900057;

    /// <summary>Whether a step is done (its character is not '0').</summary>
    public static bool isPassGuideStep(int step) => IsDone(PlayerData.Instance.guideDate1, step);

    public static bool IsDone(string guide, int step)
    {
        int i = step + GuideOffset;
        return i < guide.Length && guide[i] != '0';
    }

    /// <summary>Marks a step done, stored and sent; a step already done sends nothing.</summary>
    public static void updateGuideFlag(int currentStep)
    {
        if (isPassGuideStep(currentStep)) return;
        PlayerData.Instance.SetGuideDigits(1, currentStep + GuideOffset, "1");
        GlobalTools.DebugLog($"flowers: tutorial step {currentStep} done", 1);
    }

    /// <summary>The step the screen opens once it has slid in, or 0.</summary>
    public static int FirstStep(string guide)
    {
        bool Done(int s) => IsDone(guide, s);
        if (!Done(2)) return 2;
        if (!Done(3)) return 3;
        if (!Done(4)) return 4;
        if (Done(5) && !Done(6)) return 6;
        if (Done(6) && !Done(7)) return 7;
        return 0;
    }

    void OpenFirstStep()
    {
        if (FirstStep(PlayerData.Instance.guideDate1) is > 0 and var step) openGuideStep(step);
    }

    /// <summary>Step 4's highlight offset from the first cell to flower 900015's display position (6 when absent).</summary>
    public static Vector2 Step4Offset(int[] nameOrder, Vector2 flowerSize)
    {
        int a = Array.IndexOf(nameOrder, Step4Flower - FirstFlowerId);
        if (a < 0) a = 6;
        return new Vector2(flowerSize.X * (a % 6), -(flowerSize.Y + 3) * (a / 6));
    }

    public void openGuideStep(int step)
    {
        if (isPassGuideStep(step) || step >= guidesObj.Length || guidesObj[step] is not { } template) return;
        var go = Instantiate(template, transform);
        var p = go.GetComponent<FlowerPopup>();
        if (p is null) return;
        p.guideStep = step;
        p.flowersPanel = this;
        GlobalTools.DebugLog($"flowers: tutorial step {step} shown", 1);
        if (step == 4)
        {
            p.flowerId = Step4Flower;
            if (allImages.Length > 0 && allImages[0] is RectTransform first) p.PlaceOn(first);
            var o = Step4Offset(nameOrder, flowerSize);
            p.setPosition(o.X, o.Y);
        }
        else if (step == 7)
        {
            p.flowerId = Step7Flower;
            if (Cell(Step7Flower) is { } cell) go.transform.SetParent(cell.transform, false);
            p.setHandPosition(0, 0);
            ((RectTransform)go.transform).anchoredPosition = Vector2.Zero;
            guide7 = p;
        }
        else if (step == 3 && timeButton)
        {
            p.PlaceOn((RectTransform)timeButton!.transform);
        }
    }

    /// <summary>The full-screen blocker: a clear shade in front that takes every touch, or the dimming shade put away.</summary>
    public void openShader(bool open)
    {
        if (shade is null) return;
        var c = shade.color;
        if (open)
        {
            shade.color = new Color(c.r, c.g, c.b, 0);
            shade.gameObject.SetActive(true);
            shade.transform.SetAsLastSibling();
            shade.transform.localScale = Vector3.One;
        }
        else if (shade.gameObject.activeSelf && popup == null)
        {
            shade.color = new Color(c.r, c.g, c.b, 0.5f);
            shade.gameObject.SetActive(false);
        }
    }

    /// <summary>A fragment notice ended: the first time step 3 is done and 4 is not, step 4 opens.</summary>
    public void fragmentAnimationFinish()
    {
        if (isOpen4 || !isPassGuideStep(3) || isPassGuideStep(4)) return;
        isOpen4 = true;
        openShader(false);
        openGuideStep(4);
    }

    void OpenStep6()
    {
        if (isPassGuideStep(5) && !isPassGuideStep(6)) openGuideStep(6);
    }

    void Step7Shown(FlowerDetail? detail)
    {
        if (guide7 == null || detail is null || detail.getID() != guide7.flowerId) return;
        updateGuideFlag(7);
        Destroy(guide7.gameObject);
        guide7 = null;
    }
}
