using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// A slot's bubble over the rendered room: the name of the furniture type the slot takes, an add
/// icon when other slots stand on it, a loading look while its model downloads. A tap selects or
/// deselects the slot. The same component marks a bubble's place in a room scene; there it does
/// nothing, since nothing initialises it.
/// </summary>
public sealed class HouseViewBubble : MonoBehaviour
{
    public const string AppearClip = "Bubble", TouchClip = "Bubble_touch";

    public int m_index;
    public Text? txtOn, txtOff;
    public GameObject? bubbleOnGo, bubbleOffGo;
    public GameObject? addIconGo;
    public GameObject? loadingGo;
    public RectTransform? bubbleTf;
    public Animator? anim;
    public ShopViewCore? view;
    public bool isParent;
    public float iconScale = 1f;
    public Vector2 originPosition;
    public TypeIconSlot? slotMeta;
    /// <summary>The button the tap goes through; wired once, on the first set-up.</summary>
    public Button? button;
    bool wired;

    public void Init(int index, Vector2 pos2, ShopViewCore view, string missionScene, float posScale)
    {
        m_index = index;
        this.view = view;
        originPosition = pos2 * posScale;
        if (!wired && button != null)
        {
            button.onClick.AddListener(OnButtonClick);
            wired = true;
        }
        var row = TypeIconMeta.GetFirstScene(missionScene);
        slotMeta = row?.GetSlot(index);
        if (slotMeta != null)
        {
            int typeId = slotMeta.TypesId.Length > 0 ? slotMeta.TypesId[0] : 0;
            if (FurnitureTypeMeta.Get(typeId) is { } type)
            {
                var name = TextContentMeta.GetText(type.NameId);
                if (txtOn != null) txtOn.text = name;
                if (txtOff != null) txtOff.text = name;
                iconScale = type.Size;
                if (bubbleTf != null) bubbleTf.localScale *= iconScale;
            }
            else GlobalTools.DebugLog("TypeIconMeta 表填写错误， 找不到对应的家具 : " + typeId, 2);
        }
        else GlobalTools.DebugLog($"TypeIconMeta没找到位置 任务:{missionScene} 位置:{index}", 2);
        isParent = row != null && IsParent(row);
        resetBasePosition();
    }

    /// <summary>Some slot of the scene stands on this one.</summary>
    public bool IsParent(TypeIconMeta meta)
    {
        foreach (var s in meta.Slot.Values)
            if (s.PremiseIconId == m_index) return true;
        return false;
    }

    public void UpdateImage(bool selected, bool parentReady, bool loading)
    {
        bubbleOnGo?.SetActive(selected && parentReady && !loading);
        bubbleOffGo?.SetActive(parentReady && !selected && !loading);
        addIconGo?.SetActive(parentReady && !loading && isParent);
        loadingGo?.SetActive(parentReady && loading);
    }

    public void OnButtonClick()
    {
        MusicTool.Instance?.PlaySound();
        if (view == null) return;
        bool looks = bubbleOnGo is { activeSelf: true } || bubbleOffGo is { activeSelf: true };
        if (looks)
        {
            if (view.CurrentSlot == m_index) view.SelectSlot(-1, true);
            else
            {
                anim?.Play(TouchClip);
                view.SelectSlot(m_index, true);
            }
        }
        else if (loadingGo is { activeSelf: true })
        {
            view.CancelLoadModel(m_index);
            view.UpView();
        }
    }

    public void PlayAnim() => anim?.Play(AppearClip);

    public void StopAnim()
    {
        if (anim == null || !anim.IsPlaying(TouchClip)) return;
        anim.Stop();
        transform.localScale = Vector3.One;
    }

    public void resetBasePosition()
    {
        if (transform is RectTransform rt) rt.anchoredPosition = originPosition;
    }

    /// <summary>Follows a 3D point vertically: the home x stays, y is the point's height in the camera's picture.</summary>
    public void adjustBasePosition(Vector3 newPosition, Camera cam)
    {
        if (transform is not RectTransform rt) return;
        var v = cam.WorldToViewportPoint(newPosition);
        rt.anchoredPosition = new Vector2(originPosition.X, (v.Y - 0.5f) * cam.pixelHeight);
    }
}
