/*
 * Shows one type in the row and reports taps: a tap on an unlit button lights it, has the row dim
 * the previous one, then passes on the type id.
 */
namespace Zorb.Game;

/// <summary>One type button: the type's picture, lit with a back picture when chosen.</summary>
public sealed class TypeListButtonScr : MonoBehaviour
{
    public RawImage? backImg;
    public Button? button;
    public RawImage? typeImg;
    public Texture2D? backTexture;
    public Texture2D? noSelectTexture, selectTexture;
    public int typeID;

    Action<int>? buttonFunc;
    Action<TypeListButtonScr>? otherButtonFunc;
    bool wired;

    public void Init(int typeID, Texture2D? noSelectTexture, Texture2D? selectTexture, bool theFirstButton,
        Action<int> buttonFunc, Action<TypeListButtonScr> otherButtonFunc)
    {
        (this.typeID, this.noSelectTexture, this.selectTexture) = (typeID, noSelectTexture, selectTexture);
        (this.buttonFunc, this.otherButtonFunc) = (buttonFunc, otherButtonFunc);
        // A repeated Init replaces the callbacks but adds no second listener, which would play the
        // click sound twice per tap.
        if (!wired)
        {
            wired = true;
            (button ?? GetComponent<Button>())?.onClick.AddListener(OnClick);
        }
        // Sets the starting look only; neither callback runs here.
        ChangeImage(theFirstButton);
    }

    public bool IsLit { get; private set; }

    public void ChangeImage(bool select)
    {
        IsLit = select;
        if (typeImg != null) typeImg.texture = select ? selectTexture : noSelectTexture;
        if (backImg != null)
        {
            backImg.texture = select ? backTexture : null;
            // A RawImage without a texture still draws a plain rectangle, so it is disabled while
            // unlit.
            backImg.enabled = select;
        }
    }

    void OnClick()
    {
        MusicTool.Instance?.PlaySound();
        // The lit button only clicks.
        if (IsLit) return;
        ChangeImage(true);
        // The row dims its previous button and remembers this one.
        otherButtonFunc?.Invoke(this);
        buttonFunc?.Invoke(typeID);
    }
}
