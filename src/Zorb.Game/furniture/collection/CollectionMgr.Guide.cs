namespace Zorb.Game;

/// <summary>The book's tutorial on the first page: steps 2 to 8 at guide characters 14 to 20.</summary>
public sealed partial class CollectionMgr
{
    /// <summary>Guide character of step <paramref name="step"/>.</summary>
    public static int StepDigit(int step) => step + 12;

    public static bool StepPassed(int step)
    {
        var g = P.guideDate1;
        int at = StepDigit(step);
        return at < g.Length && g[at] != '0';
    }

    /// <summary>Marks a step passed, stores the guide string and sends it (value 98).</summary>
    public static void SetStep(int step) => P.SetGuideDigits(1, StepDigit(step), "1");

    public void ShowGuide(int step)
    {
        if (step < 0 || step >= guidePrefabs.Length || guidePrefabs[step] is not { } template) return;
        if (guideOBJ != null) Destroy(guideOBJ);
        guideOBJ = Instantiate(template, transform);
        guideOBJ.transform.SetAsLastSibling();
        GlobalTools.DebugLog($"collection: tutorial step {step}", 1);
    }

    public void closeGuide(int step)
    {
        if (guideOBJ != null) Destroy(guideOBJ);
        guideOBJ = null;
        if (!StepPassed(step)) SetStep(step);
        if (step == 8) MainUI.Instance?.CheckPassUpgrade();
    }

    /// <summary>What an overlay's button does once the overlay is gone.</summary>
    public void guideClick(int step)
    {
        switch (step)
        {
            case 2:
                if (!StepPassed(3)) ShowGuide(3);
                break;
            case 3:
                canClick = true;
                clickImage(2);
                break;
            case 4:
                closePopup();
                canClick = false;
                StartCoroutine(runLockAnimation(true));
                break;
            case 5:
                errorNum = 0;
                canClick = true;
                openRoom();
                break;
            case 7:
                canClick = true;
                clickImage(1);
                break;
            case 8:
                if (collectionSlider?.PageObjectOf(currentIndex) is { } k) setHand(k, currentIndex - 1);
                break;
        }
    }
}
