namespace Marbleway.Workshop.Store;

/// <summary>The size and shape limits that every front end of the store enforces.</summary>
public static class WorkshopLimits
{
    /// <summary>Largest JSON body accepted for one write.</summary>
    public const int MaxJsonBytes = 64 * 1024;

    /// <summary>Largest file accepted for upload.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Paths have fewer than 32 segments.</summary>
    public const int MaxDepth = 31;

    /// <summary>Longest key (one path segment), in UTF-8 bytes.</summary>
    public const int MaxKeyBytes = 768;
}
