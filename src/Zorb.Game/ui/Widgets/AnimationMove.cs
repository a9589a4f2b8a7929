namespace Zorb.Game;

/// <summary>
/// Moves an object from one point to another along a sine ease, one fixed step per call of
/// <see cref="Step"/>; its owner calls that from its own per-frame update.
/// </summary>
public sealed class AnimationMove
{
    const float StartAngle = -1.5707964f;
    /// <summary>The angle advanced per step, times <see cref="xSpeed"/>.</summary>
    public const float StepAngle = 0.033f;

    Transform? target;
    bool isLocalPosition;
    Vector2 startPosition, endPosition;
    Action? finishCallback;
    float angle = StartAngle;
    bool running;

    public float xSpeed = 4f;

    public bool isRunning => running;

    public void start(Transform target, bool isLocalPosition, Vector2 startPosition, Vector2 endPosition, Action? finishCallback, float xSpeed)
    {
        this.target = target;
        this.isLocalPosition = isLocalPosition;
        this.startPosition = startPosition;
        this.endPosition = endPosition;
        this.finishCallback = finishCallback;
        this.xSpeed = xSpeed;
        angle = StartAngle;
        running = true;
    }

    public void pause() => running = false;

    public void resume() => running = true;

    /// <summary>One step. The move ends at the rate's first peak (the end point), wherever the 1-unit test would have let it swing on.</summary>
    public void Step()
    {
        if (!running || target is null || !target) return;
        angle += xSpeed * StepAngle;
        bool peaked = angle >= MathF.PI / 2;
        float rate = peaked ? 1f : (MathF.Sin(angle) + 1) / 2;
        var p = startPosition + (endPosition - startPosition) * rate;
        Place(p);
        if (peaked || Vector2.Distance(p, endPosition) < 1f)
        {
            Place(endPosition);
            running = false;
            finishCallback?.Invoke();
        }
    }

    void Place(Vector2 p)
    {
        var z = isLocalPosition ? target!.localPosition.Z : target!.position.Z;
        if (isLocalPosition) target.localPosition = new Vector3(p, z);
        else target.position = new Vector3(p, z);
    }
}
