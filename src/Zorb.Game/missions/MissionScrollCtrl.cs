namespace Zorb.Game;

/// <summary>Routes a drag on a card to its description or to the carousel, which snaps only drags it took.</summary>
public sealed class MissionScrollCtrl : ScrollDirectionCtrl
{
    public MissionSlider? missionSlider;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        missionSlider?.OnBeginDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        bool outer = isOut;
        base.OnEndDrag(eventData);
        if (outer) missionSlider?.OnEndDrag(eventData);
    }
}
