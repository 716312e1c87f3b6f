namespace Pomvale.Engine;

/// <summary>A stream that is not a well-formed graph of the expected records.</summary>
internal sealed class NrbfFormatException(string message) : Exception(message);
