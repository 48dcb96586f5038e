namespace Marbleway.Engine;

/// <summary>No window can open here: there is no display, or it cannot be reached.</summary>
public sealed class DisplayUnavailableException(string message) : InvalidOperationException(message);
