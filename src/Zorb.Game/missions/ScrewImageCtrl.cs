namespace Zorb.Game;

/// <summary>
/// The home screen's host of the mission slideshow: it makes and removes the slideshow (never on a
/// low-memory device, never two), and keeps the source code the "missionpage" usage event reports
/// when the player reaches the mission panel.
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

    protected override void Start() => AddScrewImage();

    static bool IsLow => RemoteTextureManager.Instance is { isLow: true };

    GameObject? Slideshow()
    {
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).gameObject.name.Contains("SlideScrew", StringComparison.Ordinal)) return transform.GetChild(i).gameObject;
        return null;
    }

    /// <summary>Makes the slideshow under the host unless one is there or the device is low on memory.</summary>
    public void AddScrewImage()
    {
        if (IsLow || Slideshow() is not null) return;
        if (Resources.Load<GameObject>(ScrewImageMgr.TemplatePath) is not { } template)
        {
            Debug.LogWarning($"slideshow: no template {ScrewImageMgr.TemplatePath}");
            return;
        }
        EngineObject.Instantiate(template, transform);
    }

    /// <summary>Removes the slideshow; it goes at once by name, so one added in the same frame is a new one.</summary>
    public void DestroyScrewImage()
    {
        if (IsLow || Slideshow() is not { } slideshow) return;
        slideshow.name = "Removed";
        slideshow.SetActive(false);
        EngineObject.Destroy(slideshow);
    }

    /// <summary>Reports "missionpage" with the remembered source, else <paramref name="idx"/>, and forgets the source.</summary>
    public void SendTaskPoint(int idx)
    {
        int from = lastPage != 0 ? lastPage : idx;
        NetWork.Instance?.SendMsg("missionpage", from);
        lastPage = 0;
    }

    public void EnterWorksPage(int idx) => lastPage = idx;
}
