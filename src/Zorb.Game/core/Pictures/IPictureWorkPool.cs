namespace Zorb.Game;

/// <summary>Where the picture loader runs its downloads and decodes off the main thread.</summary>
public interface IPictureWorkPool
{
    /// <summary>Queues the work; false when the pool refuses it.</summary>
    bool Run(Action work);
}
