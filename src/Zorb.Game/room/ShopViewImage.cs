/*
 * Turns a tap on the room picture into a ray from the room camera and hands the result to the
 * view. Init must have supplied the view, and taps are ignored until the room has a camera.
 */
namespace Zorb.Game;

/// <summary>Taps on the room picture: a ray from the room camera picks the model under the finger.</summary>
public sealed class ShopViewImage : MonoBehaviour, IPointerClickHandler
{
    public const float PickDistance = 100f;

    public ShopViewCore? view;

    public void Init(ShopViewCore view) => this.view = view;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (view?.sceneCamera is not { } cam || transform is not RectTransform rt) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.position, out var local)) return;
        var size = rt.rect.size;
        if (size.X <= 0 || size.Y <= 0) return;
        // Local coordinates count from the pivot, so adding it gives 0 to 1 across the picture: at
        // width 1296 and pivot 0.5, x = 324 becomes 0.25 + 0.5 = 0.75.
        var viewport = new Vector3(local.X / size.X + rt.pivot.X, local.Y / size.Y + rt.pivot.Y, 0);
        bool hit = Physics.Raycast(cam.ViewportPointToRay(viewport), out var info, PickDistance, Physics.AllLayers, QueryTriggerInteraction.Collide);
        if (hit && info.collider.GetComponent<ModelObject>() is { } model)
        {
            if (model.slot == view.CurrentSlot) view.SelectModel(0, true);
            else
            {
                view.SelectSlot(model.slot, true);
                view.ScrollToFurniture(model.id);
            }
        }
        else if (view.CurrentSlot > 0)
        {
            MusicTool.Instance?.PlaySound();
            view.SelectSlot(0, true);
        }
    }
}
