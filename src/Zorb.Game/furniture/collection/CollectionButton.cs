using System.Collections;

namespace Zorb.Game;

/// <summary>The home screen's entry to the career collection book: shown only while the book is open to the player.</summary>
public sealed class CollectionButton : MonoBehaviour
{
    /// <summary>Guide character set at the first opening.</summary>
    public const int FirstOpenDigit = 13;

    static CollectionButton() => Engine.RegisterReset(() => instance = null);

    public static CollectionButton? instance;

    /// <summary>Where the book and its cover are created (the full-panel root).</summary>
    public Transform? parent;
    public GameObject? panelObj, loadingObj, coverObj;
    public GameObject? cover, loading;
    public Button? button;

    protected override void Awake()
    {
        instance ??= this;
        button?.onClick.AddListener(openPanel);
    }

    protected override void Start()
    {
        if (parent is null && MainUI.Instance is { } ui) parent = ui.fullPanelRoot;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the button while the book is open to the player.</summary>
    public void Refresh() => gameObject.SetActive(PlayerData.Instance.honorIsOpen == 1);

    public void openPanel()
    {
        MusicTool.Instance?.PlaySound();
        if (CollectionMgr.instance != null || cover != null || parent is null) return;
        PanelCover.Show(coverObj, parent, loadingObj, transform, out cover, out loading);
        StartCoroutine(CreateNextFrame());
        var p = PlayerData.Instance;
        if (FirstOpenDigit >= p.guideDate1.Length || p.guideDate1[FirstOpenDigit] == '0')
        {
            p.SetGuideDigits(1, FirstOpenDigit, "1");
            FirstUIMgr.Instance?.FreshGuideHand(false);
        }
    }

    IEnumerator CreateNextFrame()
    {
        yield return null;
        if (panelObj is null || parent is null)
        {
            RemoveCover();
            yield break;
        }
        var book = Instantiate(panelObj, parent).GetComponent<CollectionMgr>();
        if (book is null)
        {
            RemoveCover();
            yield break;
        }
        book.callback = RemoveCover;
        GlobalTools.DebugLog("collection: the book opens", 1);
    }

    public void RemoveCover()
    {
        PanelCover.Remove(ref cover, ref loading);
    }
}
