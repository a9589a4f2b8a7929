/*
 * Animates the chapter screen with coroutines that the task return, the reward click and the next
 * chapter start or wait for. CompleteImgLighting and NewChapterText both run Banner first, which
 * fades a group in and drops its letters through PopIn, and then fade the group out and hide it.
 * They leave the group at alpha 0, because Banner fades in only from below 1. The banners and
 * FadeMask write the same blackMask, so running them together would make them overwrite each
 * other's darkness.
 */
using Zorb.Platform.Motion;
using System.Collections;

namespace Zorb.Game;

// The chapter screen's effects: the chapter-complete and new-chapter banners, the gift flash, the
// reward button's pulse and the black mask; each counts fixed steps.
public sealed partial class StorySelectMgr
{
    public CanvasGroup? completeGroup, newChapterGroup;
    public Image? blackMask, flashImg, fingerImg, fingerCircleImg, newChapterLineImg, giftForAniImg;
    public Graphic?[] chaperComplteTextList = [], newChapterTextList = [];
    public ParticleSystem? completeSystem, newChapterSystem, giftParticle;

    /// <summary>
    /// The running RewardPulse, kept so it can be stopped. It runs on this screen and not on the
    /// button, so hiding the button does not end it.
    /// </summary>
    Coroutine? pulse;

    /// <summary>
    /// Reward button and gift are shown in turn, never together. The old pulse is stopped before a
    /// new one starts, so two loops never write the same scale.
    /// </summary>
    void ShowRewardButton(bool show)
    {
        rewardGo?.SetActive(show);
        giftGo?.SetActive(!show);
        if (pulse is { isDone: false }) StopCoroutine(pulse);
        pulse = null;
        if (show && rewardGo != null && isActiveAndEnabled) pulse = StartCoroutine(RewardPulse(rewardGo.transform));
    }

    /// <summary>
    /// Swings the scale between 0.94 and 1.06, one swing taking 2π/5 or about 1.26 seconds. The
    /// loop has no end of its own; ShowRewardButton or CleanData stops it.
    /// </summary>
    static IEnumerator RewardPulse(Transform t)
    {
        float time = 0;
        while (true)
        {
            time += Time.fixedDeltaTime;
            float s = 1 + 0.06f * MathF.Sin(time * 5);
            t.localScale = new Vector3(s, s, 1);
            yield return Step;
        }
    }

    void SetMask(float alpha)
    {
        if (blackMask != null) blackMask.color = new Color(0, 0, 0, alpha);
    }

    /// <summary>
    /// Drops a letter into place in about ten steps: alpha climbs from 0 by 0.1 while the scale
    /// falls from 5 by 0.4, which meets 1 at the same time. The last two lines remove the rounding
    /// left over.
    /// </summary>
    static IEnumerator PopIn(Graphic letter)
    {
        var t = letter.rectTransform;
        letter.color = letter.color with { a = 0 };
        t.localScale = new Vector3(5, 5, 1);
        letter.gameObject.SetActive(true);
        while (letter.color.a < 1)
        {
            t.localScale -= new Vector3(0.4f, 0.4f, 0);
            letter.color = letter.color with { a = letter.color.a + 0.1f };
            yield return Step;
        }
        letter.color = letter.color with { a = 1 };
        t.localScale = Vector3.One;
    }

    IEnumerator Banner(CanvasGroup? group, ParticleSystem? system, Graphic?[] letters, Image? line)
    {
        system?.Play();
        float a = 0;
        group?.gameObject.SetActive(true);
        // About 25 steps of 0.04 bring the group to full alpha and the mask to 130/255, roughly
        // half dark. Without a group the fade is skipped, but the letters still play.
        while (group != null && group.alpha < 1)
        {
            a += 0.04f;
            group.alpha = a;
            SetMask(a * 130f / 255f);
            yield return Step;
        }
        foreach (var letter in letters)
        {
            if (letter == null) continue;
            letter.gameObject.SetActive(false);
            // Each letter runs as its own coroutine, so the next one starts 0.025 seconds later
            // while this one is still falling.
            StartCoroutine(PopIn(letter));
            yield return new WaitForSecondsRealtime(0.025f);
        }
        if (line != null)
        {
            line.gameObject.SetActive(true);
            yield return new WaitForSecondsRealtime(0.125f);
            var size = line.rectTransform.sizeDelta;
            // Starting above 1 holds the line opaque for the first few steps, since the alpha is
            // capped at 1. It then fades while the width grows by about 250 a step, some 35 steps
            // in all.
            a = 1.2f;
            while (a > 0)
            {
                a -= 0.035f;
                line.color = line.color with { a = Math.Min(1, a) };
                line.rectTransform.sizeDelta += new Vector2(249.99998f, 0);
                yield return Step;
            }
            line.gameObject.SetActive(false);
            // Size and colour go back to their starting values so the next banner can stretch and
            // fade the line again.
            line.rectTransform.sizeDelta = new Vector2(1000, 98);
            line.color = Color.white;
        }
        yield return new WaitForSecondsRealtime(1f / 3f);
    }

    IEnumerator CompleteImgLighting()
    {
        yield return Banner(completeGroup, completeSystem, chaperComplteTextList, flashImg);
        float a = 1;
        while (a > 0)
        {
            a -= 0.04f;
            if (completeGroup != null) completeGroup.alpha = a;
            // The mask starts near 0.51 and falls by 0.04 a step, so it clears in about 13 steps
            // while the group needs about 25; the limit keeps it from going below 0.
            if (blackMask != null) SetMask(Math.Max(0, blackMask.color.a - 0.04f));
            yield return Step;
        }
        if (completeGroup != null) completeGroup.alpha = 0;
        SetMask(0);
        // The finger images are made clear before the reward button appears, and then fade in over
        // about 50 steps.
        if (fingerImg != null) fingerImg.color = Color.clear;
        if (fingerCircleImg != null) fingerCircleImg.color = Color.clear;
        ShowRewardButton(true);
        a = 0.02f;
        while (a < 1)
        {
            if (fingerImg != null) fingerImg.color = new Color(1, 1, 1, a);
            if (fingerCircleImg != null) fingerCircleImg.color = new Color(1, 1, 1, a);
            a += 0.02f;
            yield return Step;
        }
        foreach (var letter in chaperComplteTextList) letter?.gameObject.SetActive(false);
        completeGroup?.gameObject.SetActive(false);
        if (MainUI.Instance is { } ui) ui.isShowShade = true;
    }

    IEnumerator NewChapterText()
    {
        yield return Banner(newChapterGroup, newChapterSystem, newChapterTextList, newChapterLineImg);
        float a = 0.96f;
        if (newChapterGroup != null) newChapterGroup.alpha = a;
        yield return Step;
        while (a > 0)
        {
            SetMask(a * 75f / 255f);
            a -= 0.04f;
            if (newChapterGroup != null) newChapterGroup.alpha = Math.Max(0, a);
            yield return Step;
        }
        if (newChapterGroup != null) newChapterGroup.alpha = 0;
        SetMask(0);
        foreach (var letter in newChapterTextList) letter?.gameObject.SetActive(false);
        newChapterGroup?.gameObject.SetActive(false);
        // Lifts the click blocker that NextChapter set; this banner is the last step on that path.
        canClick = true;
        if (MainUI.Instance is { } ui) ui.isShowShade = true;
    }

    IEnumerator FadeMask()
    {
        while (blackMask != null && blackMask.color.a > 0)
        {
            // The limit at 0 lets the loop condition end the fade. Without a mask the routine
            // finishes at once.
            SetMask(Math.Max(0, blackMask.color.a - 3f / 255f));
            yield return Step;
        }
        SetMask(0);
    }

    IEnumerator GiftImgLighting()
    {
        if (giftForAniImg == null) yield break;
        giftForAniImg.gameObject.SetActive(true);
        giftParticle?.gameObject.SetActive(true);
        giftParticle?.Play();
        // From full alpha this takes about 50 steps, in which the scale grows from 1 to about 3.
        while (giftForAniImg.color.a > 0)
        {
            giftForAniImg.rectTransform.localScale += new Vector3(0.04f, 0.04f, 0);
            giftForAniImg.color = giftForAniImg.color with { a = giftForAniImg.color.a - 0.02f };
            yield return Step;
        }
        // Hidden before scale and colour are restored, so the full-size image does not flash up
        // again.
        giftForAniImg.gameObject.SetActive(false);
        giftForAniImg.rectTransform.localScale = Vector3.One;
        giftForAniImg.color = Color.white;
        // Gives the particles two more seconds before their object is switched off.
        yield return new WaitForSecondsRealtime(2f);
        giftParticle?.gameObject.SetActive(false);
    }
}
