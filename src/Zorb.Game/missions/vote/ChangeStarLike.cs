using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// The five stars that show a rated work's score right after a vote: after a like the fill rises to the score
/// from a little below, after a dislike it sinks from a little above, with a lighting clip per star and a burst.
/// </summary>
public sealed class ChangeStarLike : MonoBehaviour
{
    /// <summary>The per-frame step of an end value of 0, in stars times the step factor: such a run still ends in about 25 frames.</summary>
    public const float LeastStepStars = 4f;
    public const string LightingClip = "Lighting";
    /// <summary>Where the dislike burst sits relative to the partly filled star.</summary>
    public static readonly Vector2 UnlikeParticleOffset = new(55, -60);

    public List<Image> m_list = new();
    public List<Animator> like_ani = new();
    public List<Animator> unlike_ani = new();
    public ParticleSystem? likeParticle;
    public ParticleSystem? unlikeParticle;
    public int xiabiao;
    public float tianchong;
    public float m_f;
    public float m_random;
    public float changetime;
    public bool islike;
    public bool isStart;

    readonly Random random = new();

    /// <summary>Starts a run towards <paramref name="stars"/> (0 to 5) with an offset drawn from 0.2 to 0.3.</summary>
    public void Init(float stars, bool isLike) => Run(stars, isLike, 0.2f + (float)random.NextDouble() * 0.1f);

    /// <summary>A run with a given offset.</summary>
    public void Run(float stars, bool isLike, float r)
    {
        stars = Math.Clamp(stars, 0f, 5f);
        tianchong = stars;
        islike = isLike;
        m_random = r;
        changetime = r / 100f;
        if (isLike) m_f = Math.Max(0f, stars - r);
        else if (stars + r > 5f)
        {
            m_f = 5f;
            tianchong = 5f - r;
        }
        else m_f = stars + r;
        isStart = true;
        Draw();
        PlayLighting();
        if (isActiveAndEnabled) StartCoroutine(Burst());
    }

    /// <summary>Empty stars with no run and no lighting: the look before a work is rated.</summary>
    public void Clear()
    {
        StopAllCoroutines();
        isStart = false;
        m_f = tianchong = 0;
        Draw();
        foreach (var a in like_ani.Concat(unlike_ani))
            if (a != null) a.gameObject.SetActive(false);
    }

    System.Collections.IEnumerator Burst()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        (islike ? likeParticle : unlikeParticle)?.Play();
        isStart = true;
    }

    protected override void Update()
    {
        if (isStart) Step();
    }

    /// <summary>One frame of the fill's move.</summary>
    public void Step()
    {
        float step = tianchong > 0 ? changetime * tianchong : changetime * LeastStepStars;
        if (islike)
        {
            m_f += step;
            if (m_f >= tianchong) { m_f = tianchong; isStart = false; }
        }
        else
        {
            m_f -= step;
            if (m_f <= tianchong) { m_f = tianchong; isStart = false; }
        }
        Draw();
    }

    void Draw()
    {
        int k = (int)m_f;
        xiabiao = k;
        for (int i = 0; i < m_list.Count; i++)
        {
            var star = m_list[i];
            if (star == null) continue;
            star.fillAmount = i < k ? 1f : i == k ? m_f - k : 0f;
            if (i == k && unlikeParticle != null && star.rectTransform is { } rt && unlikeParticle.transform is RectTransform prt)
                prt.anchoredPosition = rt.anchoredPosition + UnlikeParticleOffset;
        }
    }

    void PlayLighting()
    {
        foreach (var a in like_ani)
        {
            if (a == null) continue;
            a.gameObject.SetActive(islike);
            if (islike) a.Play(LightingClip);
        }
        foreach (var a in unlike_ani)
        {
            if (a == null) continue;
            a.gameObject.SetActive(!islike);
            if (!islike) a.Play(LightingClip);
        }
    }

    /// <summary>The fill of each star now, left to right.</summary>
    public float[] Fills => m_list.Select(i => i == null ? 0f : i.fillAmount).ToArray();
}
