namespace Zorb.Platform;

/// <summary>Resumes a coroutine once the scaled clock has advanced by the given seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Resumes a coroutine once real (unscaled) time has advanced by the given seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Resumes a coroutine after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>Resumes a coroutine after the next fixed step.</summary>
public sealed class WaitForFixedUpdate { }

/// <summary>A yield that keeps its coroutine waiting while <see cref="keepWaiting"/> is true (checked every frame).</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}
