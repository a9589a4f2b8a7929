namespace Zorb.Game;

/// <summary>One furniture-type toggle of the inventory: "all" (type 0) or one type with its icon.</summary>
public sealed class FurnitureTypeCell : MonoBehaviour
{
    public Image? imgBack, imgOn, imgOff;
    /// <summary>The icon shown while on ("_pre").</summary>
    public Sprite? sprType;
    /// <summary>The icon shown while off.</summary>
    public Sprite? sprTypePre;
    /// <summary>Stands in for an icon picture that is missing.</summary>
    public Sprite? sprTypeNull;
    public int type;
    public bool currentIsOn;
    public Action<int>? onClickCallback;

    static readonly HashSet<string> missingLogged = new();

    static FurnitureTypeCell() => Engine.RegisterReset(() => { lock (missingLogged) missingLogged.Clear(); });

    Toggle? toggle;
    bool wired;

    public Toggle? Toggle => toggle ??= GetComponent<Toggle>();

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        Toggle?.onValueChanged.AddListener(OnClickToggle);
    }

    public void Init(int type, Action<int> callback)
    {
        Wire();
        this.type = type;
        onClickCallback = callback;
        bool all = type == 0;
        imgBack?.gameObject.SetActive(all);
        imgOn?.gameObject.SetActive(all);
        imgOff?.gameObject.SetActive(!all);
        // Set without the toggle's event: the rebuild chooses "all" itself, with no click sound.
        Toggle?.SetIsOnWithoutNotify(all);
        currentIsOn = all;
        if (all) return;
        string icon = "TypeIcon/" + (FurnitureTypeMeta.Get(type)?.Icon ?? type);
        sprType = Resources.Load<Sprite>("Sprites/" + icon + "_pre");
        sprTypePre = Resources.Load<Sprite>("Sprites/" + icon);
        if (sprType is null || sprTypePre is null) Missing(icon);
        sprType ??= sprTypeNull;
        sprTypePre ??= sprTypeNull;
        if (imgOn != null) imgOn.sprite = sprType;
        if (imgOff != null) imgOff.sprite = sprTypePre;
    }

    /// <summary>Once per icon: a rebuild of the type list must not repeat it.</summary>
    static void Missing(string icon)
    {
        bool first;
        lock (missingLogged) first = missingLogged.Add(icon);
        if (first) Debug.LogWarning($"inventory: the type icon {icon} is missing; the empty picture shows");
    }

    public void OnClickToggle(bool isOn)
    {
        MusicTool.Instance?.PlaySound();
        if (!isOn)
        {
            imgBack?.gameObject.SetActive(false);
            imgOn?.gameObject.SetActive(false);
            imgOff?.gameObject.SetActive(true);
        }
        else if (!currentIsOn)
        {
            imgBack?.gameObject.SetActive(true);
            imgOn?.gameObject.SetActive(true);
            imgOff?.gameObject.SetActive(false);
            currentIsOn = true;
            onClickCallback?.Invoke(type);
        }
        currentIsOn = isOn;
    }
}
