namespace Zorb.Game;

/// <summary>
/// A claim button is disabled from its tap to the reply, so a second tap cannot send a second claim
/// whose reply would replay the stamp or a reward; it comes back with the reply, or when the request
/// queue says the reply will never come (dropped as a repeat, given up, refused or forgotten).
/// </summary>
public sealed class ClaimLock
{
    readonly Func<Button?> button;

    public ClaimLock(Func<Button?> button) => this.button = button;

    public bool IsLocked { get; private set; }

    /// <summary>Disables the button and sends the claim; the lock lets go when the queue gives the request up.</summary>
    public void Send(NetWork net, string face, string request, Action<BackBean?> reply)
    {
        Lock();
        net.NetWortRequest(face, request, reply, why =>
        {
            Debug.Log($"claims: {face} ended without a reply ({why}); its button is back");
            Release();
        });
    }

    public void Lock()
    {
        IsLocked = true;
        if (button() is { } b && b) b.interactable = false;
    }

    public void Release()
    {
        IsLocked = false;
        if (button() is { } b && b) b.interactable = true;
    }
}
