using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// What the comment and reply pages' lists share: the header that scrolls above the rows, rows made from the row
/// template between the two spacers, the rows alone destroyed on cleaning, the bottom edge raised for the hint bar, and the
/// input line with the reply target it names.
/// </summary>
public abstract class ThreadList<T, TCell> : UILoopComment<T> where TCell : Component
{
    const float HeaderSpacing = 16;

    public RectTransform? parentRt, header, pageRect;
    public GameObject? cellGo;
    public GameObject? hintGo;
    public Text? txtHint;
    public InputField? inpPost;
    public Button? btnPost;
    public ReplyBean? addReply;

    private protected bool posting;

    float pageBottom = float.NaN;

    /// <summary>The cell to bind: <paramref name="cell"/> again, or a new one from the row template placed before the bottom spacer.</summary>
    protected RectTransform MakeCell(RectTransform parent, RectTransform? cell)
    {
        if (cell != null) return cell;
        var under = parentRt ?? parent;
        var go = cellGo != null ? Instantiate(cellGo, under) : new GameObject(typeof(TCell).Name, typeof(RectTransform), typeof(TCell));
        go.SetActive(true);
        var rt = (RectTransform)go.transform;
        if (BottomCube != null) rt.SetSiblingIndex(BottomCube.transform.GetSiblingIndex());
        return rt;
    }

    protected override void CleanCellFunc(RectTransform parent)
    {
        var under = parentRt ?? parent;
        // Only the rows go: the header and the spacers stay.
        foreach (var child in under.Cast<Transform>().ToList())
        {
            if (child.GetComponent<TCell>() is null) continue;
            child.gameObject.SetActive(false);
            Destroy(child.gameObject);
        }
    }

    /// <summary>The header scrolls with the rows above the top spacer: a refilled row goes between the spacers, never above the header.</summary>
    private protected override void FillEntry(int index, bool forward)
    {
        base.FillEntry(index, forward);
        if (ListParts.Live(ShowCellRt[index]) is not { } cell) return;
        if (forward && BottomCube != null) cell.SetSiblingIndex(BottomCube.transform.GetSiblingIndex());
        else if (!forward && TopCube != null) cell.SetSiblingIndex(TopCube.transform.GetSiblingIndex() + 1);
    }

    /// <summary>The header's height counts before the first row.</summary>
    protected void MeasureHeader()
    {
        if (header == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(header);
        TopHeight = LayoutUtility.GetPreferredHeight(header) + HeaderSpacing;
    }

    /// <summary>Raises the list's bottom edge above the hint bar, or puts it back.</summary>
    protected void Raise(bool up)
    {
        if (pageRect == null) return;
        if (float.IsNaN(pageBottom)) pageBottom = pageRect.offsetMin.Y;
        pageRect.offsetMin = new Vector2(pageRect.offsetMin.X, pageBottom + (up ? CommentUI.HintRaise : 0));
    }

    protected static void Click() => MusicTool.Instance?.PlaySound();

    public void OnClickInput()
    {
        Click();
        ThreadLook.OpenInput(inpPost);
    }

    public void InputChange(string text)
    {
        if (btnPost != null) btnPost.interactable = !posting && !string.IsNullOrEmpty(text);
    }

    public void OnClickHint()
    {
        Click();
        DropTarget("");
    }

    /// <summary>The next post answers <paramref name="reply"/>: its author's name starts the input line and the hint bar names them.</summary>
    protected void TargetReply(ReplyBean reply)
    {
        addReply = reply;
        bool own = reply.userId == PlayerData.Instance.UserId;
        SetInput((own ? PlayerData.Instance.UserName : reply.name) + " ");
        Hint(own ? TextContentMeta.GetText(CommentUI.ReplyToOwn) : RichText.Escape(reply.name));
    }

    protected void Hint(string who)
    {
        if (txtHint != null) txtHint.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", TextContentMeta.GetText(CommentUI.ReplyTo), who);
        hintGo?.SetActive(true);
        Raise(true);
    }

    /// <summary>Drops the reply target and its hint bar; the input line is left holding <paramref name="text"/>.</summary>
    protected virtual void DropTarget(string text)
    {
        hintGo?.SetActive(false);
        Raise(false);
        addReply = null;
        SetInput(text);
    }

    protected void SetInput(string text)
    {
        inpPost?.SetTextWithoutNotify(text);
        InputChange(inpPost?.text ?? "");
    }

    /// <summary>A post the server refused or never answered: the text stays in the input line to try again.</summary>
    protected void FailPost(string page, string why)
    {
        if (this == null) return;
        posting = false;
        InputChange(inpPost?.text ?? "");
        GuideMgr.Instance?.LightHint(CommentUI.PostFailed);
        GlobalTools.DebugLog($"{page}: the post failed ({why}); the text stays in the input line", 1);
    }

    protected override void Update() => BaseUpdate();
}
