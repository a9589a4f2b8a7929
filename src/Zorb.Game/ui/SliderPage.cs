namespace Zorb.Game;

/// <summary>What the paged sliders measure and decide the same way.</summary>
internal static class SliderPage
{
    /// <summary>Ceiling above the fling speed, floor below its negative, else nearest with halves to even.</summary>
    public static int Decide(float pages, float speed, float speedLimit)
    {
        if (speed > speedLimit) return (int)MathF.Ceiling(Nudge(pages, +0.1f));
        if (speed < -speedLimit) return (int)MathF.Floor(Nudge(pages, -0.1f));
        return (int)MathF.Round(pages, MidpointRounding.ToEven);
    }

    // A fling from a page boundary must still leave that page.
    static float Nudge(float pages, float by)
    {
        float fraction = pages % 1;
        return fraction < 0.0001f || fraction > 0.9999f ? pages + by : pages;
    }

    /// <summary>
    /// The page a release ends on: at most one page past where the drag began, and decided from the
    /// speed, which is spent. False when the release lies outside the pages; <paramref name="endPos"/>
    /// comes back clamped.
    /// </summary>
    public static bool Judge(float startPos, ref float endPos, ref float speed, float distance, float speedLimit, int pageMax, out int page)
    {
        page = 0;
        if (endPos - startPos > distance) endPos = startPos + distance - 10;
        if (distance <= 0) { speed = 0; return false; }
        page = Decide(endPos / distance, speed, speedLimit);
        speed = 0;
        return !(page < 0 || endPos < 0 || page > pageMax - 1 || endPos > distance * (pageMax - 1));
    }

    /// <summary>
    /// The distance scrolled from the first page, for the sliders' directions as they number them:
    /// 0 toward the left, 1 toward the right, 2 toward the top, 3 toward the bottom.
    /// </summary>
    public static float Read(RectTransform? content, int direction)
    {
        if (content is null) return 0;
        var p = content.anchoredPosition;
        return direction switch
        {
            0 => -p.X,
            1 => p.X,
            2 => p.Y,
            _ => -p.Y,
        };
    }

    public static void Write(RectTransform? content, int direction, float value)
    {
        if (content is null) return;
        float v = MathF.Abs(value);
        var p = content.anchoredPosition;
        switch (direction)
        {
            case 0: p.X = -v; break;
            case 1: p.X = v; break;
            case 2: p.Y = v; break;
            default: p.Y = -v; break;
        }
        content.anchoredPosition = p;
    }

    /// <summary>The page left behind and how far the next one has come in, 0 to 1; false with no page width.</summary>
    public static bool Ratio(float pos, float distance, out int pageSmall, out float ratioBig)
    {
        int p = (int)pos, d = (int)distance;
        pageSmall = 0;
        ratioBig = 0;
        if (d == 0) return false;
        pageSmall = p / d;
        ratioBig = p % d / distance;
        return true;
    }

    /// <summary>The finger's speed since <paramref name="oldX"/>, in canvas units per second, signed by <paramref name="anchorsLeft"/>.</summary>
    public static float FingerSpeed(Transform t, float oldX, bool anchorsLeft, float seconds)
    {
        if (seconds <= 0) return 0;
        float moved = (anchorsLeft ? oldX - Input.mousePosition.X : Input.mousePosition.X - oldX) / ListParts.CanvasScale(t);
        return moved / seconds;
    }
}
