using System.Collections;

namespace Zorb.Game;

/// <summary>
/// Places a finger, frame or text of a guide space beside a control found by path, by a numbered
/// rule, when it starts and, with <see cref="isUpdate"/>, every frame. The rules measure in guide
/// units: the reference 1080 rows over the screen's height, so one unit is the adaptation's
/// vertical scale in canvas units (1 up to 16:9, more on taller screens).
/// </summary>
public sealed class GuidePosCorrect : MonoBehaviour
{
    /// <summary>The placement rule.</summary>
    public int id;
    public bool isUpdate;
    /// <summary>Whether the target's half width and half height enter the offsets.</summary>
    public bool CorrectX, CorrectY;
    /// <summary>The target: found by the rule's path while unset, or set in the template.</summary>
    public RectTransform? targetTran;
    public bool firstFrame = true;
    public bool updateFinish;
    /// <summary>The element has been placed beside the target it holds now.</summary>
    public bool Placed { get; private set; }

    const string Full = "MainCanvas/MainPanel/FullPanelRoot/";
    const string Home = "MainCanvas/MainPanel/FirstUI/";
    const string MissionButton = Full + "MissionPanel/Scroll View/Viewport/Content/ParentRt/MissionItem(Clone)/Panel/MissionInfo/Button/Scroll View/Viewport/Content/Button/Image";
    /// <summary>The share popup's submit button, framed by the first tutorial design's last step.</summary>
    public const string ShareSubmit = "MainCanvas/MainPanel/PopupRoot/SharePopup(Clone)/Submit";
    /// <summary>The rule that lays the element over its target, middle on middle.</summary>
    public const int OverTarget = 37;
    const string Flower = Full + "FlowersPanel(Clone)/Scroll View/Viewport/Content/flower(Clone)";
    const string Title = Full + "CollectionPanel(Clone)/titleImg";

    protected override void Start()
    {
        firstFrame = true;
        updateFinish = false;
        Apply();
    }

    protected override void Update()
    {
        if (isUpdate) Apply();
    }

    /// <summary>The full object path of a rule's target, or null when it has none for this player.</summary>
    public static string? TargetPath(int id, PlayerData p)
    {
        string? room = p.ConductType switch { 0 => "CoreDesign(Clone)", 1 => "CoreDesignFull(Clone)", _ => null };
        string RoomPath(string rest) => Full + room + rest;
        return id switch
        {
            0 => "MainCanvas/MainPanel/PopupRoot/SharePopup(Clone)/PanelBack/Panel/Introduc/InputField",
            1 => Home + "RightPanel/News",
            2 => Home + "RightPanel/Design",
            4 => p.works is 1 or 2 ? Full + $"GameLevel/Scroll View/Viewport/Content/ParentRt/GameLevelCell01(Clone)/Works ({p.works})/photo" : null,
            5 or 50 => MissionButton,
            6 => Full + "CoreDesign(Clone)/Panel/ModelList/NeedPanel/Need/Need1",
            7 => room is null ? null : RoomPath("/Panel/ModelList/TopLabel/Search"),
            8 => room is null ? null : RoomPath("/Panel/ModelList/TopLabel/Search/SearchBtn1/Icon"),
            9 => "MainCanvas/MainPanel/PopupRoot/FiltratePopup(Clone)/PanelBack/Bottom/NeedBtns/Btn1/Button",
            10 => room is null ? null : RoomPath("/Panel/ModelList/TopLabel/Search/SearchBtn2/Button (1)"),
            11 => Full + (p.ConductType == 0 ? "CoreDesign(Clone)" : "CoreDesignFull(Clone)") + "/Panel/ModelList/Scroll View/Viewport/Content/Owned",
            12 => Full + "FlowersPanel(Clone)/timeBtn",
            13 or 14 => Flower,
            15 => Full + "FlowersPanel(Clone)/FlowerDetail(Clone)/upgrade",
            16 or 21 => Title,
            17 => Full + "CollectionPanel(Clone)/Scroll View/Viewport/Content/0/2",
            18 => Full + "CollectionPanel(Clone)/Popup_progress_finish(Clone)/bg/condition",
            19 => Full + "CollectionPanel(Clone)/room",
            20 => Full + "CollectionPanel(Clone)/Scroll View/Viewport/Content/0/1",
            30 => "MainCanvas/MainPanel/PanelRoot/StoryView(Clone)/Panel/MainPanel/StoryPanel/BottomList/StoryItem(Clone)/ItemBackImg/Button/Button1",
            32 => Home + "LeftPanel/BtnMail",
            33 => Full + "MissionPanel/Scroll View/Viewport/Content/ParentRt/MissionItem(Clone)/Panel/MissionInfo",
            34 => Full + "AvatarPanel(Clone)/Panel/TypePanel/ClothTypeUI/TypeParent/AvatarTypeIcon(Clone)",
            35 => Full + "AvatarPanel(Clone)/Panel/leftPanel/SaveBtn",
            36 => Full + "AvatarPanel(Clone)/Panel/leftPanel/personRotation",
            OverTarget => ShareSubmit,
            _ => null,
        };
    }

    /// <summary>Applies the rule once: finds the target, then places the element.</summary>
    public void Apply()
    {
        // A card or popup rebuilt since: its old control is gone, look again.
        if (targetTran is { } old && (old.IsDestroyed || old.gameObject.IsDestroyed)) targetTran = null;
        if (targetTran == null && TargetPath(id, PlayerData.Instance) is { } path)
        {
            targetTran = GameObject.Find(path)?.transform as RectTransform;
            Placed = false;
        }
        if (targetTran == null) return;
        if (id == 2)
        {
            if (firstFrame)
            {
                firstFrame = false;
                if (isActiveAndEnabled)
                {
                    StartCoroutine(PlaceAtFrameEnd());
                    return;
                }
                updateFinish = true;
            }
            else if (!updateFinish) return;
        }
        if (id == 10) GuideMgr.Instance?.Third5Rect();
        PlaceNow();
    }

    IEnumerator PlaceAtFrameEnd()
    {
        yield return new WaitForEndOfFrame();
        PlaceNow();
        updateFinish = true;
    }

    void PlaceNow()
    {
        if (targetTran == null) return;
        Placed = true;
        var own = (RectTransform)transform;
        float k = targetTran.lossyScale.X;                   // pixels per canvas unit
        float s = RateAdaptation.Instance?.scaleXY.Y ?? 1f;
        // Sizes in canvas units, own scales kept: the target's may be scaled up on its own.
        var targetSize = targetTran.rect.size * new Vector2(targetTran.lossyScale.X, targetTran.lossyScale.Y) / k;
        var ownSize = own.rect.size * new Vector2(own.lossyScale.X, own.lossyScale.Y) / k;
        var mask = new Vector2(CorrectX ? 1 : 0, CorrectY ? 1 : 0);
        var h = targetSize / (2 * s) * mask;
        var d = (targetSize - ownSize) / (2 * s) * mask;
        if (id == 36) own.localScale = new Vector3(s, s, 1);
        if (id == OverTarget)
        {
            // Middle on middle, whatever either pivot.
            own.position += new Vector3(targetTran.WorldRect().center - own.WorldRect().center, 0);
            return;
        }
        if (Placement(id, PivotPoint(targetTran), own.position, h, d, k, s, PlayerData.Instance.ConductType) is { } p)
            own.position = p;
    }

    /// <summary>The world point of a rectangle's pivot, wherever its layout put its local origin.</summary>
    static Vector3 PivotPoint(RectTransform t)
    {
        var r = t.rect;
        return t.TransformPoint(new Vector3(r.x + r.width * t.pivot.X, r.y + r.height * t.pivot.Y, 0));
    }

    /// <summary>
    /// Where rule <paramref name="id"/> puts the element, in pixels: <paramref name="t"/> the target's
    /// world position, <paramref name="p"/> the element's, <paramref name="h"/> and <paramref name="d"/>
    /// the masked half size and half difference in guide units, <paramref name="k"/> pixels per canvas
    /// unit, <paramref name="s"/> the adaptation's vertical scale (canvas units per guide unit). Null
    /// leaves the element where it is.
    /// </summary>
    public static Vector3? Placement(int id, Vector3 t, Vector3 p, Vector2 h, Vector2 d, float k, float s, int variant)
    {
        float u = k * s;                                     // pixels per guide unit
        Vector3 V(float x, float y) => new(x * u, y * u, 0);
        var H = V(h.X, h.Y);
        var Hp = V(h.X, -h.Y);
        var D = V(d.X, d.Y);
        switch (id)
        {
            case 0: return t - D;
            case 1 or 2 or 3 or 5 or 6 or 8 or 12 or 13: return t - H;
            case 4 or 36: return t;
            case 7: return t - Hp - V(0, 9);
            case 9: return t - H + V(0, 3);
            case 10: return t - H - V(0, 10);
            case 11:
                var r = t - H;
                if (variant != 0 && r.Y < 3 * u) r.Y += 30 * u;
                return r;
            case 14 or 15: return t + H;
            case 16: return t - Hp + V(-10, -10);
            case 17: return t + H + V(0, 40);
            case 18: return t + H + V(0, -41);
            case 19: return t + H - D;
            case 20: return t - H + V(0, 60);
            case 21: return t - Hp - V(25, 30);
            case 30: return t - H + V(0, 4);
            case 32: return t - H + V(9, 60 / s);
            case 33: return t - H - V(0, 5);
            case 34: return t - H + V(370 / s, -230);
            case 35: return t - H + V(178 / s, 110 / s);
            case 50: return new Vector3(p.X, t.Y - H.Y + 65 * u, p.Z);
            default: return null;
        }
    }
}
