/*
 * Shows one level's prize twice, as a grey picture under its digits and as a hidden colour
 * picture, and crossfades from the first to the second on reveal. UpLvAnim calls Init on each row
 * it creates, then sets callback and calls PlayAnim on the first row only.
 */
using System.Collections;

namespace Zorb.Game;

/// <summary>One prize row of the level-up overlay: the level's digits over its prize picture, grey until revealed.</summary>
public sealed class UpLvRect : MonoBehaviour
{
    /// <summary>Fade change per fixed step; 15 steps take the colour picture from 0 to past 1.</summary>
    public const float FadeStep = 0.07f;

    public RawImage? rimPrizeColor, rimPrizeGray;
    public GameObject? LvGo;
    public Image? lvImg;
    public Image? oneImg, twoImg, threeImg;
    public Sprite?[] num = new Sprite?[10];
    public LevelPrizeMeta? lvMeta;
    public Action? callback;

    /// <summary>Fixed steps the last reveal took.</summary>
    public int FadeSteps { get; private set; }

    /// <summary>
    /// Pending loads are cancelled by the picture's game object, the same key Init passes when it
    /// asks for one.
    /// </summary>
    protected override void OnDisable()
    {
        Clear();
        var pictures = RemoteTextureManager.Instance;
        if (pictures is null) return;
        if (rimPrizeColor) pictures.CancelTask(rimPrizeColor!.gameObject);
        if (rimPrizeGray) pictures.CancelTask(rimPrizeGray!.gameObject);
    }

    void Clear()
    {
        if (rimPrizeColor) rimPrizeColor!.texture = null;
        if (rimPrizeGray) rimPrizeGray!.texture = null;
    }

    public void Init(LevelPrizeMeta row)
    {
        lvMeta = row;
        SetLv(row.Levels);
        rimPrizeColor?.gameObject.SetActive(false);
        // Cleared before the request, so an earlier picture never stands in for this row while
        // loading or when Pic is empty.
        Clear();
        if (rimPrizeGray is null || string.IsNullOrEmpty(row.Pic)) return;
        RemoteTextureManager.Instance?.AddSystemPicTask(row.Pic, rimPrizeGray.gameObject, tex =>
        {
            // The picture may arrive after these images are destroyed, hence the fresh checks.
            if (rimPrizeColor) rimPrizeColor!.texture = tex;
            if (rimPrizeGray) rimPrizeGray!.texture = tex;
        });
    }

    public void SetLv(int level) => UpLvAnim.ShowDigits(level, num, oneImg, twoImg, threeImg);

    public void ChangeImage(Action? callback)
    {
        this.callback = callback;
        PlayAnim();
    }

    public void PlayAnim() => StartCoroutine(Fade());

    IEnumerator Fade()
    {
        if (rimPrizeColor)
        {
            // Made transparent before it is activated, so the colour picture can't flash at full
            // strength.
            rimPrizeColor!.color = new Color(1, 1, 1, 0);
            rimPrizeColor.gameObject.SetActive(true);
        }
        float a = 0, b = 1;
        FadeSteps = 0;
        // Runs as the fade begins, not when it ends, so the overlay's light clip plays alongside
        // it.
        callback?.Invoke();
        // After 14 steps a is 0.98, so a 15th runs and ends at a = 1.05, b = -0.05.
        while (a < 1)
        {
            yield return new WaitForFixedUpdate();
            a += FadeStep;
            b -= FadeStep;
            FadeSteps++;
            var grey = new Color(1, 1, 1, b);
            if (oneImg) oneImg!.color = grey;
            if (twoImg) twoImg!.color = grey;
            if (threeImg) threeImg!.color = grey;
            if (lvImg) lvImg!.color = grey;
            if (rimPrizeGray) rimPrizeGray!.color = grey;
            if (rimPrizeColor) rimPrizeColor!.color = new Color(1, 1, 1, a);
        }
        LvGo?.SetActive(false);
    }
}
