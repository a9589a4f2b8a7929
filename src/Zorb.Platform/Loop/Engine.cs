namespace Zorb.Platform;

/// <summary>
/// The frame loop shared by every host: a host calls <see cref="Frame"/>, draws, then calls
/// <see cref="EndFrame"/>. Nothing in the game asks which host runs it.
/// </summary>
public static class Engine
{
    internal static double scaledTime, unscaledTime;
    static double fixedAccumulator;
    static readonly List<Action> resetters = new();

    /// <summary>When set, a failing callback throws instead of being logged (tests set it to see faults at once).</summary>
    public static bool RethrowExceptions { get; set; }

    /// <summary>The longest scaled step a frame may take, so a stall does not run a burst of fixed steps.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    /// <summary>Input and the event system run here, before Update.</summary>
    public static event Action? EarlyUpdate;

    /// <summary>Tweens, animators and particles run here, after Update and the coroutines.</summary>
    public static event Action? PostUpdate;

    /// <summary>Layout and canvas updates run here, after LateUpdate, just before drawing.</summary>
    public static event Action? PreRender;

    /// <summary>Registers a reset of static state (a singleton, a cache) that the headless host runs between tests.</summary>
    public static void RegisterReset(Action reset)
    {
        lock (resetters) resetters.Add(reset);
    }

    /// <summary>Runs one frame up to drawing. <paramref name="unscaledDelta"/> is the real step in seconds.</summary>
    public static void Frame(double unscaledDelta, double realtime)
    {
        Time.frameCount++;
        Time.realtimeSinceStartup = (float)realtime;
        double scaled = Math.Min(unscaledDelta, MaximumDeltaTime) * Time.timeScale;
        unscaledTime += unscaledDelta;
        scaledTime += scaled;
        Time.unscaledDeltaTime = (float)unscaledDelta;
        Time.deltaTime = (float)scaled;
        Time.unscaledTime = (float)unscaledTime;
        Time.time = (float)scaledTime;

        MainThread.Drain();
        SceneManager.ProcessPending();
        EarlyUpdate?.Invoke();

        World.RunStarts();
        fixedAccumulator += scaled;
        double step = Time.fixedDeltaTime;
        while (step > 0 && fixedAccumulator + 1e-9 >= step)
        {
            fixedAccumulator -= step;
            Time.fixedTime += (float)step;
            Time.inFixedTimeStep = true;
            World.RunFixedUpdate();
            Coroutines.ResumeFixed();
            Time.inFixedTimeStep = false;
        }

        World.RunUpdate();
        Coroutines.ResumeFrame();
        PostUpdate?.Invoke();
        World.RunLateUpdate();
        World.ProcessDestroyQueue();
        PreRender?.Invoke();
    }

    /// <summary>Runs what waits for the end of the frame, after drawing.</summary>
    public static void EndFrame()
    {
        Coroutines.ResumeEndOfFrame();
        World.ProcessDestroyQueue();
    }

    /// <summary>Destroys every object and clears all engine and registered static state.</summary>
    public static void Reset()
    {
        World.Reset();
        Coroutines.Reset();
        SceneManager.Reset();
        MainThread.Reset();
        Time.Reset();
        Application.Reset();
        Debug.ResetOnce();
        scaledTime = unscaledTime = fixedAccumulator = 0;
        Action[] list;
        lock (resetters) list = resetters.ToArray();
        foreach (var r in list) r();
    }
}
