namespace Zorb.Game;

/// <summary>A table line that does not parse: a missing cell, a malformed number or a repeated key.</summary>
public sealed class MetaFormatException(string message) : FormatException(message);
