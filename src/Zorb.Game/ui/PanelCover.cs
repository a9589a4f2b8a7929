namespace Zorb.Game;

/// <summary>
/// The cover over the screen and the loading mark on its button that a home button shows while its
/// full-screen panel is being made (the flower collection, the career book).
/// </summary>
public static class PanelCover
{
    public static void Show(GameObject? coverObj, Transform parent, GameObject? loadingObj, Transform button, out GameObject? cover, out GameObject? loading)
    {
        cover = loading = null;
        if (coverObj is not null)
        {
            cover = EngineObject.Instantiate(coverObj, parent);
            cover.transform.position = Vector3.Zero;
            cover.transform.SetAsLastSibling();
        }
        if (loadingObj is not null)
        {
            loading = EngineObject.Instantiate(loadingObj, button);
            loading.transform.localScale = new Vector3(0.4f, 0.4f, 1);
            loading.SetActive(true);
        }
    }

    public static void Remove(ref GameObject? cover, ref GameObject? loading)
    {
        if (loading != null) EngineObject.Destroy(loading);
        if (cover != null) EngineObject.Destroy(cover);
        loading = cover = null;
    }
}
