namespace Zorb.Game;

/// <summary>Why a queued request's callback will never run.</summary>
public enum RequestFailure
{
    /// <summary>The repeat filter dropped it: the same face was sent moments before.</summary>
    Dropped,
    /// <summary>No usable reply came and the error policy gave up (the road back to login).</summary>
    NoReply,
    /// <summary>The server answered with a state that ends the session (login, update or logout).</summary>
    Refused,
    /// <summary>The queue was cleaned (a new login) while the request waited or had failed.</summary>
    Forgotten,
}
