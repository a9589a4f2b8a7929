using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>
/// One face of the server. Adding a face is adding a subclass: the server finds every one in this
/// assembly at start and routes requests to it by <see cref="Name"/>.
/// </summary>
public abstract class Face
{
    /// <summary>The face's name, the last segment of the request address.</summary>
    public abstract string Name { get; }

    /// <summary>Tables this face keeps, created at start when missing (SQLite DDL); null for none.</summary>
    public virtual string? Schema => null;

    /// <summary>
    /// A test's probe of the envelope itself: it is answered without a session check and its reply
    /// is not stamped with the notice time and mail count (see <see cref="Sessions"/>).
    /// </summary>
    public virtual bool IsProbe => false;

    /// <summary>Answers one request; runs on a pool thread, so keep state in the store.</summary>
    public abstract BackBean Handle(FaceContext context);
}
