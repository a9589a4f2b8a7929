namespace Zorb.Game;

/// <summary>
/// One work of the works grid: its picture (a full-scene room wider than the cell, cropped), the top-design
/// and full-scene marks, and the vote countdown or star score. The grid binds one cell to many works, so every
/// reply checks the cell still shows the work it was asked for; a late score still settles its own work.
/// </summary>
public sealed class DesignWorkCell : MonoBehaviour
{
    /// <summary>The picture's design sizes; a cell of another height scales them.</summary>
    public const float PictureHeight = 382, PictureWidth = 459, FullPictureWidth = 680;

    public RawImage? rimPhoto;
    public Image? imgGrade;
    public Text? txtAwait;
    public Sprite? sprStar, sprAwait;
    public GameObject? topIcon;
    public GameObject? loadingGo;
    public GameObject? fullIcon;
    public Button? btnPhoto;
    public Feed1Bean? bean;
    public AccountBean? account;
    public Action? callback;
    public Texture2D? shareTex;

    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnPhoto?.onClick.AddListener(OnClickPhoto);
    }

    protected override void OnDisable() => RemoteTextureManager.Instance?.CancelTask(rimPhoto);

    public void Init(Feed1Bean bean, AccountBean? account, Action? callback)
    {
        Wire();
        this.bean = bean;
        this.account = account;
        this.callback = callback;
        var w = bean.works;
        bool full = VoteMgr.IsFullScene(w);
        if (rimPhoto != null)
        {
            float cell = transform is RectTransform rt && rt.rect.height > 0 ? rt.rect.height : PictureHeight;
            float k = cell / PictureHeight;
            rimPhoto.rectTransform.sizeDelta = new Vector2((full ? FullPictureWidth : PictureWidth) * k, PictureHeight * k);
            rimPhoto.texture = null;
        }
        fullIcon?.SetActive(full);
        loadingGo?.SetActive(true);
        shareTex = null;

        var shown = bean;
        var pictures = RemoteTextureManager.Instance;
        pictures?.CancelTask(rimPhoto);
        pictures?.AddWorksPicSmallTask(VoteMgr.WorksPicName(w), rimPhoto, tex =>
        {
            if (!this || !ReferenceEquals(this.bean, shown)) return;
            loadingGo?.SetActive(false);
            shareTex = tex;
            if (rimPhoto != null)
            {
                rimPhoto.texture = tex;
                rimPhoto.color = Color.white;
            }
        });

        topIcon?.SetActive(w.badge == 1);
        imgGrade?.gameObject.SetActive(true);
        WorkGrade.Show(shown, (star, text) =>
        {
            // The score of a late reply goes into the work it asked about; a cell showing another work keeps its own.
            if (!this || !ReferenceEquals(this.bean, shown)) return;
            if (imgGrade != null) imgGrade.sprite = star ? sprStar : sprAwait;
            if (txtAwait != null) txtAwait.text = text;
        }, settled =>
        {
            if (this && ReferenceEquals(this.bean, settled)) topIcon?.SetActive(settled.works.badge == 1);
        });
    }

    public void OnClickPhoto()
    {
        MusicTool.Instance?.PlaySound();
        if (bean is null) return;
        MainUI.Instance?.ShowPopup<PhotoPanelMgr>(true)?.Init(bean, account, rimPhoto?.texture as Texture2D, shareTex, callback);
    }
}
