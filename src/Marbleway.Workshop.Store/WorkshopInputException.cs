namespace Marbleway.Workshop.Store;

/// <summary>Input that the store refuses: bad JSON, a bad key, a value too deep or too large.</summary>
public sealed class WorkshopInputException(string message) : Exception(message);
