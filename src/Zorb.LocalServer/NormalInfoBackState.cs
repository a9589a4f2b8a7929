namespace Zorb.LocalServer;

/// <summary>States the server writes: 9527 success, and its own code for a face it lacks.</summary>
public static class NormalInfoBackState
{
    public const int Success = 9527;
    /// <summary>The face is unknown: not 9527, and not an envelope state the client treats as fatal.</summary>
    public const int UnknownFace = 404;
}
