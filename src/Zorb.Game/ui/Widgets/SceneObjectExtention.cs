namespace Zorb.Game;

/// <summary>Helpers for engine objects held in fields.</summary>
public static class SceneObjectExtention
{
    /// <summary>True when the engine object is absent or already destroyed; anything else counts as present when not null.</summary>
    public static bool IsNull(this object? obj) => obj is null || (obj is EngineObject eo && EngineObject.IsNull(eo));
}
