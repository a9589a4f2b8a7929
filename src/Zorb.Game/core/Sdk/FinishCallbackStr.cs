namespace Zorb.Game;

/// <summary>A handler of an answer of the account, payment and sharing SDK; it gets the answer text.</summary>
public delegate void FinishCallbackStr(string str);
