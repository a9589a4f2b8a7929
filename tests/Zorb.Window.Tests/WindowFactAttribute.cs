namespace Zorb.Window.Tests;

/// <summary>A test that opens the real window: skipped with the reason when this machine has no display to give it.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsInput = false)
    {
        Skip = WindowEnvironment.SkipReason;
        if (Skip is null && needsInput && !WindowEnvironment.Required && !WindowEnvironment.HasXdotool)
            Skip = WindowEnvironment.XdotoolMissingReason;
    }
}
