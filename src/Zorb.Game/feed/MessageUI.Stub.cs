namespace Zorb.Game;

/// <summary>Stands in for the messages tab body until it arrives: the hub's template binds the same fields.</summary>
public sealed class MessageUI : UILoopPlus<MsgNewBean>
{
    public GameObject? noMessgaeIcon, loadingGo, cellGo;
    public RectTransform? parentRt;

    public void Init() => noMessgaeIcon?.SetActive(true);
    public void ToTop() { }
    public void Clean() { }

    protected override RectTransform CreateCellFunc(MsgNewBean CellData, RectTransform ParentRt, RectTransform? LowCellRt) => ParentRt;
    protected override void CleanCellFunc(RectTransform ParentRt) { }
    protected override void AddCellFunc(List<MsgNewBean> CellList) { }
}
