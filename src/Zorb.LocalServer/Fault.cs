namespace Zorb.LocalServer;

/// <summary>What a faulty answer does to a face.</summary>
public enum FaultKind
{
    /// <summary>Answers only after <see cref="Fault.Delay"/>.</summary>
    Delay,
    /// <summary>Closes the connection without an answer.</summary>
    Drop,
    /// <summary>Answers a body that is not a payload.</summary>
    Garbage,
    /// <summary>Answers a payload under another key.</summary>
    WrongKey,
    /// <summary>Answers an envelope whose back is empty.</summary>
    EmptyBack,
    /// <summary>Answers an envelope with <see cref="Fault.State"/>.</summary>
    State,
    /// <summary>Answers <see cref="Fault.Body"/> as it stands, or enciphered under the server's key when <see cref="Fault.Encipher"/> is set.</summary>
    Bytes,
    /// <summary>Handles the request in full, then closes the connection without its answer: a reply lost on the way back.</summary>
    HandleThenDrop,
}

/// <summary>One injected fault of a face, for a number of requests or for good.</summary>
public sealed record Fault(FaultKind Kind, TimeSpan Delay = default, int State = 0, byte[]? Body = null, bool Encipher = false)
{
    /// <summary>Answers exactly these bytes.</summary>
    public static Fault Answer(byte[] body) => new(FaultKind.Bytes, Body: body);
    /// <summary>Answers these bytes (a gzip member, say) enciphered and Base64-coded under the server's key, as a payload.</summary>
    public static Fault AnswerPayload(byte[] member) => new(FaultKind.Bytes, Body: member, Encipher: true);
    public static Fault Delayed(TimeSpan delay) => new(FaultKind.Delay, Delay: delay);
    public static Fault WithState(int state) => new(FaultKind.State, State: state);
    public static readonly Fault Drop = new(FaultKind.Drop);
    public static readonly Fault HandleThenDrop = new(FaultKind.HandleThenDrop);
    public static readonly Fault Garbage = new(FaultKind.Garbage);
    public static readonly Fault WrongKey = new(FaultKind.WrongKey);
    public static readonly Fault EmptyBack = new(FaultKind.EmptyBack);
}
