namespace Marbleway.Workshop.Store;

/// <summary>The names that the workshop server and its HTTP client agree on.</summary>
public static class WorkshopProtocol
{
    public const string HealthPath = "/health";
    public const string DatabasePrefix = "db";
    public const string FilesPrefix = "files";
    public const string OrderByParameter = "orderBy";
    public const string MaxBytesParameter = "maxBytes";
    public const string AvailableStatus = "available";
    public const string IncrementMember = "increment";
}
