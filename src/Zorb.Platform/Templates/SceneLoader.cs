using System.Runtime.CompilerServices;

namespace Zorb.Platform;

/// <summary>
/// Builds scenes from content/Scenes/&lt;name&gt;.json (one root node or an array of them, in the
/// template format). It is the default <see cref="SceneManager.sceneBuilder"/> of every host.
/// </summary>
public static class SceneLoader
{
    public const string Folder = "Scenes";

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "every host needs the content scenes without wiring them by hand")]
    internal static void InstallDefault() => Install();

    /// <summary>Makes this loader the scene builder unless a host installed its own.</summary>
    public static void Install()
    {
        SceneManager.defaultSceneBuilder ??= Build;
        SceneManager.sceneBuilder ??= Build;
    }

    /// <summary>
    /// Builds the named scene into the world: its roots wake in file order, each under its own
    /// name. A missing or broken file is logged and leaves the scene empty.
    /// </summary>
    public static void Build(string name)
    {
        IReadOnlyList<GameObject> templates;
        try
        {
            templates = LoadTemplates(name);
        }
        catch (TemplateException e) when (!Engine.RethrowExceptions)
        {
            Debug.LogError($"scene '{name}' is broken: {e.Message}");
            return;
        }
        if (templates.Count == 0)
        {
            Debug.LogError($"scene '{name}' not found in {Folder}/");
            return;
        }
        // Copies are parked under an inactive root so that they wake under their own names.
        var parking = new GameObject("scene:" + name);
        parking.SetActive(false);
        try
        {
            var copies = new List<GameObject>(templates.Count);
            foreach (var t in templates)
            {
                var copy = EngineObject.Instantiate(t, parking.transform);
                copy.name = t.name;
                copies.Add(copy);
            }
            foreach (var c in copies) c.transform.SetParent(null);
        }
        finally
        {
            EngineObject.DestroyImmediate(parking);
        }
    }

    /// <summary>The cached template roots of a scene; empty when the file is missing.</summary>
    public static IReadOnlyList<GameObject> LoadTemplates(string name)
    {
        var path = Folder + "/" + name;
        if (ContentPaths.Check(path) is { } why) throw new TemplateException(path + TemplateLoader.Extension, "", "", $"unsafe scene name: {why}");
        return Resources.LoadScene(path);
    }
}
