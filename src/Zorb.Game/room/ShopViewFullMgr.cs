using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// The full-screen design room: the room picture fills the screen (1920 x 1080) and the
/// catalogue panel slides in beside the selected slot, away from its bubble.
/// </summary>
public sealed class ShopViewFullMgr : ShopViewCore
{
    /// <summary>The catalogue panel's places: hidden beside the screen, on the left, on the right.</summary>
    public const float HiddenX = 920f, LeftX = -1278f, RightX = -20f, Middle = 200f;

    public RectTransform? modelListRt;
    public Animator? anShow;
    public Image? imgFinish2;
    public Sprite? btnUnfinish;
    public Sprite? sprFinish2, sprUnfinish2;
    public new MissionMeta? missionMeta;
    /// <summary>The side the panel was last sent to: -1 left, 1 right, 0 none yet.</summary>
    public int lastClickWindowPos;
    /// <summary>The clip the panel plays each time it moves.</summary>
    public string showClip = "Show";

    protected override int RenderWidth => FullWidth;

    public override void Init(MissionMeta missionMeta, TypeIconMeta typeIconMeta, Action<bool>? finishCallback, Action? closeCallback, MonoBehaviour? slider)
    {
        base.Init(missionMeta, typeIconMeta, finishCallback, closeCallback, slider);
        SetPanel(HiddenX);
        this.missionMeta = missionMeta;
        var holder = showToggleButton?.transform;
        var caption = txtFinishTop?.transform.parent as RectTransform;
        bool collection = MissionId == 19998;
        if (collection)
        {
            if (imgFinish2 != null) imgFinish2.sprite = sprFinish2;
            if (imgFinish != null) imgFinish.sprite = btnFinish;
            if (holder != null) holder.localPosition = new Vector3(1217, 524, 0);
            if (caption != null) caption.sizeDelta = new Vector2(342, 108);
        }
        else
        {
            if (holder != null) holder.localPosition = new Vector3(1338, 524, 0);
            if (caption != null) caption.sizeDelta = new Vector2(221, 108);
            if (imgFinish2 != null) imgFinish2.sprite = sprUnfinish2;
        }
        FitCollectionParts(collection, caption?.sizeDelta.X ?? CaptionWidth);
        lastClickWindowPos = 0;
    }

    const float CaptionWidth = 221f;
    RectTransform? listView;
    Vector2 listViewPos, listViewSize, finishPos;
    int listPage;
    bool partsKept;

    /// <summary>
    /// The collection room's caption is longer: the button grows to its box, keeping its right edge, and
    /// the line under it (the progress elsewhere) would repeat it, so it hides, as do the need rows.
    /// Without the search bar and the tabs the list takes the panel's top too. Other rooms get the
    /// template's places back.
    /// </summary>
    void FitCollectionParts(bool collection, float captionWidth)
    {
        var finish = imgFinish?.transform as RectTransform;
        listView ??= modelList?.transform.Find("Scroll View") as RectTransform;
        if (!partsKept)
        {
            partsKept = true;
            if (listView != null) (listViewPos, listViewSize) = (listView.anchoredPosition, listView.sizeDelta);
            listPage = modelList?.pageHeigth ?? 0;
            if (finish != null) finishPos = finish.anchoredPosition;
        }
        if (finish != null)
        {
            float width = collection ? captionWidth : CaptionWidth;
            finish.sizeDelta = new Vector2(width, finish.sizeDelta.Y);
            finish.anchoredPosition = finishPos - new Vector2((width - CaptionWidth) / 2, 0);
        }
        txtFinish?.gameObject.SetActive(!collection);
        // The collection room has no needs: their row stays away.
        modelListRt?.Find("NeedPanel")?.gameObject.SetActive(!collection);
        if (listView != null)
        {
            // The template's bottom margin at the top too: (2 pos - size) / 2 is the band below the list.
            float margin = (2 * listViewPos.Y - listViewSize.Y) / 2;
            listView.anchoredPosition = collection ? new Vector2(listViewPos.X, 0) : listViewPos;
            listView.sizeDelta = collection ? new Vector2(listViewSize.X, -2 * margin) : listViewSize;
            // The page a "next page" scrolls grows by the band the list gained.
            if (modelList != null) modelList.pageHeigth = listPage - (collection ? (int)(listViewSize.Y + 2 * margin) : 0);
        }
    }

    public override void InitSceneCamera(GameObject sceneObject) => SetUpCamera(sceneObject, FullWidth);

    public override void SelectSlot(int index, bool isUpdateModelList)
    {
        base.SelectSlot(index, isUpdateModelList);
        if (slotDic.TryGetValue(index, out var slot) && modelListRt != null)
        {
            float bubbleX = slot.bubble != null ? slot.bubble.transform.localPosition.X : 0f;
            float x = modelListRt.anchoredPosition.X;
            float? to = null;
            if (x == LeftX)
            {
                if (bubbleX < -Middle) { to = RightX; lastClickWindowPos = 1; }
            }
            else if (x == RightX)
            {
                if (bubbleX > Middle) { to = LeftX; lastClickWindowPos = -1; }
            }
            else if (lastClickWindowPos != 0 && bubbleX > -Middle && bubbleX < Middle) to = lastClickWindowPos < 0 ? LeftX : RightX;
            else if (bubbleX > 0) { to = LeftX; lastClickWindowPos = -1; }
            else { to = RightX; lastClickWindowPos = 1; }
            if (to is { } target)
            {
                SetPanel(target);
                anShow?.Play(showClip);
            }
        }
        else SetPanel(HiddenX);
        int id = MissionId;
        if (id is 19996 or 19997) RoomGuide.OwendImage(id != 19996, modelListRt != null && modelListRt.anchoredPosition.X == LeftX);
    }

    // The panel keeps the height its template gives it, clear of the finish buttons above and below.
    void SetPanel(float x)
    {
        if (modelListRt != null) modelListRt.anchoredPosition = new Vector2(x, modelListRt.anchoredPosition.Y);
    }

    /// <summary>The rows as the core sets them; the button shows its own unfinished sprite, never the grey.</summary>
    protected override void ResetProgress()
    {
        base.ResetProgress();
        if (imgFinish != null)
        {
            imgFinish.sprite = btnUnfinish;
            imgFinish.color = Color.white;
        }
    }

    public override void UpdateProgress()
    {
        bool ready = EvaluateNeeds(out int progress);
        if (MissionId == 19998)
        {
            // The tutorial's finger points at the finish button once a collection piece stands in the room.
            if (FirstUIMgr.Digit(PlayerData.Instance.guideDate1, 19) == '0')
                fingerGroup?.SetActive(CollectionMgr.inRoomStock.Any(row => row.Length >= 2 && row[1] == 0));
        }
        else
        {
            if (imgFinish != null)
            {
                imgFinish.sprite = ready ? btnFinish : btnUnfinish;
                imgFinish.color = Color.white;
            }
            if (imgFinish2 != null) imgFinish2.sprite = ready ? sprFinish2 : sprUnfinish2;
        }
        SendScenePoint(progress);
    }

    protected override void ShowOverlays(bool isShow)
    {
        houseRt?.gameObject.SetActive(isShow);
        switch (MissionId)
        {
            case 19998:
                imgFinish2?.gameObject.SetActive(isShow);
                modelListRt?.gameObject.SetActive(isShow);
                break;
            case 19996 or 19997 or 10000 or 19999:
                topButton?.SetActive(isShow);
                imgFinish2?.gameObject.SetActive(isShow);
                modelListRt?.gameObject.SetActive(isShow);
                if (backShown) backButton?.SetActive(isShow);
                break;
            default:
                topButton?.SetActive(isShow);
                imgFinish2?.gameObject.SetActive(isShow);
                modelListRt?.gameObject.SetActive(isShow);
                backButton?.SetActive(isShow);
                break;
        }
    }
}
