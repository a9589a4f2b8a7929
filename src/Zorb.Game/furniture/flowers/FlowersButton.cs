using System.Collections;

namespace Zorb.Game;

/// <summary>The home screen's entry to the flower collection: shown only while the collection is open to the player.</summary>
public sealed class FlowersButton : MonoBehaviour
{
    static FlowersButton() => Engine.RegisterReset(() => Instance = null);

    public static FlowersButton? Instance { get; private set; }

    public FlowersPanel? flowersPanel;
    /// <summary>Where the screen and its cover are created (the full-panel root).</summary>
    public Transform? parent;
    /// <summary>The screen's template.</summary>
    public GameObject? panelObj;
    public GameObject? loadingObj, coverObj;
    public GameObject? loading, cover;
    public Button? button;

    protected override void Awake()
    {
        Instance = this;
        button?.onClick.AddListener(openPanel);
    }

    protected override void Start()
    {
        if (parent is null && MainUI.Instance is { } ui) parent = ui.fullPanelRoot;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the button while the player's collection is open.</summary>
    public void Refresh() => gameObject.SetActive(PlayerData.Instance.flowerIsOpen == 1);

    public void openPanel()
    {
        MusicTool.Instance?.PlaySound();
        if (FlowersPanel.instance != null || cover != null || parent is null) return;
        PanelCover.Show(coverObj, parent, loadingObj, transform, out cover, out loading);
        StartCoroutine(CreateAtFrameEnd());
        FlowersPanel.updateGuideFlag(1);
        FirstUIMgr.Instance?.FreshGuideHand(false);
    }

    IEnumerator CreateAtFrameEnd()
    {
        yield return new WaitForEndOfFrame();
        if (panelObj is null || parent is null)
        {
            RemoveCover();
            yield break;
        }
        var screen = Instantiate(panelObj, parent).GetComponent<FlowersPanel>();
        screen?.init(RemoveCover);
        GlobalTools.DebugLog("flowers: the collection opens", 1);
    }

    /// <summary>Takes the loading indicator and the cover away.</summary>
    public void RemoveCover()
    {
        PanelCover.Remove(ref cover, ref loading);
    }
}
