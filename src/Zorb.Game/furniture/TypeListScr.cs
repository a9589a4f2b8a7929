namespace Zorb.Game;

/// <summary>The by-type view's row of type buttons, by the types' order; one is lit at a time.</summary>
public sealed class TypeListScr : MonoBehaviour
{
    public List<Texture2D?> noSelectTextureList = new();
    public List<Texture2D?> selectTextureList = new();
    /// <summary>Shown for a type the picture lists do not reach.</summary>
    public Texture2D? emptyTexture;
    public RectTransform? content;
    public GameObject? typePrefab;
    public TypeListButtonScr? nowTypeButton;

    public void Init(List<int> typeList, Action<int> buttonFunc)
    {
        if (content != null)
            for (int i = content.childCount - 1; i >= 0; i--) DestroyImmediate(content.GetChild(i).gameObject);
        nowTypeButton = null;
        bool first = true;
        foreach (int t in typeList.OrderBy(t => FurnitureTypeMeta.Get(t)?.OrderBy ?? int.MaxValue))
        {
            if (typePrefab == null || content == null) break;
            var go = Instantiate(typePrefab, content);
            go.SetActive(true);
            var button = go.GetComponent<TypeListButtonScr>() ?? go.AddComponent<TypeListButtonScr>();
            int k = t % 600 - 1;
            button.Init(t, Picture(selectTextureList, k, t), Picture(noSelectTextureList, k, t), first, buttonFunc, changeTypeButton);
            if (first) nowTypeButton = button;
            first = false;
        }
    }

    /// <summary>Element k of a picture list; the empty picture, logged once, for a type outside it.</summary>
    Texture2D? Picture(List<Texture2D?> list, int k, int type)
    {
        if (k >= 0 && k < list.Count && list[k] != null) return list[k];
        Debug.LogOnce("TypeListScr.Picture:" + type, $"furniture type {type} has no picture in the shop's type row; it shows the empty one");
        return emptyTexture;
    }

    public void changeTypeButton(TypeListButtonScr button)
    {
        if (nowTypeButton != null && nowTypeButton != button) nowTypeButton.ChangeImage(false);
        nowTypeButton = button;
    }
}
