namespace Zorb.Game;

/// <summary>
/// The wait of a tapped next level for today's missions: it enters once, on the panel's ready call or
/// after the fallback time, whichever comes first.
/// </summary>
public sealed class MissionWait
{
    public float loadTime = -1;
    public bool isEnter;

    public bool Waiting => loadTime >= 0;

    public void Start()
    {
        loadTime = 0;
        isEnter = false;
    }

    public void Stop() => loadTime = -1;

    /// <summary>The panel reported ready: true when this is the moment to enter.</summary>
    public bool Ready()
    {
        if (isEnter) return false;
        isEnter = true;
        loadTime = -1;
        return true;
    }

    /// <summary>Time passed: true when the fallback has run out now and nothing entered yet.</summary>
    public bool Tick(float seconds, float limit)
    {
        if (loadTime < 0) return false;
        loadTime += seconds;
        if (loadTime < limit) return false;
        loadTime = -1;
        if (isEnter) return false;
        isEnter = true;
        return true;
    }
}
