namespace Zorb.Window.Tests;

/// <summary>
/// The tests that draw or lay out in this process: the window library holds one window a process and
/// the engine's state is static, so they run one after another (beside the collections of game runs).
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessWindow
{
    public const string Name = "in-process window";

    // Held while a window of this process is open, for in-process tests outside the collection too.
    static readonly SemaphoreSlim open = new(1);

    internal static void Enter()
    {
        Assert.True(open.Wait(TimeSpan.FromMinutes(5)), "another in-process window stayed open");
    }

    internal static void Leave() => open.Release();
}
