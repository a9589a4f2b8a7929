namespace Zorb.Platform;

/// <summary>Scenes by name. A load happens at the start of the next frame; persistent objects stay.</summary>
public static class SceneManager
{
    static string? pending;

    public static string activeSceneName { get; private set; } = "";

    /// <summary>Builds the objects of a named scene; the template loader installs the default.</summary>
    public static Action<string>? sceneBuilder;

    /// <summary>The builder a reset returns to (the template loader's scene files).</summary>
    internal static Action<string>? defaultSceneBuilder;

    /// <summary>Raised after a scene's objects exist (their Awake and OnEnable have run).</summary>
    public static event Action<string>? sceneLoaded;

    public static void LoadScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        pending = name;
    }

    /// <summary>Same as <see cref="LoadScene"/>: every load is already deferred to the next frame.</summary>
    public static void LoadSceneAsync(string name) => LoadScene(name);

    public static bool IsLoading => pending != null;

    internal static void ProcessPending()
    {
        if (pending is null) return;
        var name = pending;
        pending = null;
        World.DestroySceneObjects();
        activeSceneName = name;
        if (sceneBuilder is null) Debug.LogWarning($"no scene builder: scene '{name}' is empty");
        else sceneBuilder(name);
        sceneLoaded?.Invoke(name);
    }

    internal static void Reset()
    {
        pending = null;
        activeSceneName = "";
        sceneLoaded = null;
        sceneBuilder = defaultSceneBuilder;
    }
}
