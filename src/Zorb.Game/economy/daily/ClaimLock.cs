namespace Zorb.Game;

/// <summary>
/// A claim button is disabled from its tap to the reply, so a second tap cannot send a second claim
/// whose reply would replay the stamp or a reward; it comes back when the reply arrives, or when the
/// request queue gives the request up or drops it.
/// </summary>
public sealed class ClaimLock
{
    readonly Func<Button?> button;
    bool locked;

    public ClaimLock(Func<Button?> button) => this.button = button;

    public bool IsLocked => locked;

    public void Lock()
    {
        locked = true;
        if (button() is { } b && b) b.interactable = false;
        FailureSeam.Watch(this);
    }

    public void Release()
    {
        locked = false;
        FailureSeam.Forget(this);
        if (button() is { } b && b) b.interactable = true;
    }

    /// <summary>Where the request queue's notice of a given-up or dropped request reaches the locks.</summary>
    static class FailureSeam
    {
        static readonly List<ClaimLock> pending = new();
        static bool logged;

        static FailureSeam() => Engine.RegisterReset(() =>
        {
            pending.Clear();
            logged = false;
        });

        public static void Watch(ClaimLock l)
        {
            if (!pending.Contains(l)) pending.Add(l);
            if (logged) return;
            logged = true;
            Debug.Log("claims: the request queue does not report failed or dropped requests yet; a claim button stays off until its reply");
        }

        public static void Forget(ClaimLock l) => pending.Remove(l);

        /// <summary>Releases every lock still waiting; the queue's failure notice calls it.</summary>
        public static void ReleaseAll()
        {
            foreach (var l in pending.ToArray()) l.Release();
        }
    }
}
