namespace Zorb.Game;

/// <summary>
/// The home screen's host of the mission slideshow: it keeps the source code the "missionpage" usage
/// event reports when the player reaches the mission panel. The slideshow itself is not built yet, so
/// adding and removing it do nothing.
/// </summary>
public sealed class ScrewImageCtrl : MonoBehaviour
{
    public const int FROM_SCREW = 1, FROM_DESKTOP = 2, FROM_DAILY_QUEST = 3, FROM_FLOWER = 4, FROM_COLLECTION = 5,
        FROM_SUBMIT_WORK = 6, FROM_TASKLIST = 7, FROM_CORE_DESIGN = 8, FROM_PASS = 9;

    public static ScrewImageCtrl? instance;

    /// <summary>The source the screen the player came from set, 0 when none.</summary>
    public int lastPage;

    static ScrewImageCtrl() => Engine.RegisterReset(() => instance = null);

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void AddScrewImage() { }

    public void DestroyScrewImage() { }

    /// <summary>Reports "missionpage" with the remembered source, else <paramref name="idx"/>, and forgets the source.</summary>
    public void SendTaskPoint(int idx)
    {
        int from = lastPage != 0 ? lastPage : idx;
        NetWork.Instance?.SendMsg("missionpage", from);
        lastPage = 0;
    }

    public void EnterWorksPage(int idx) => lastPage = idx;
}
