namespace Marbleway.Game.files;

/// <summary>Thrown inside the reader only; the public entry points turn it into a rejection.</summary>
internal sealed class StreamRejectedException(string reason) : Exception(reason);
