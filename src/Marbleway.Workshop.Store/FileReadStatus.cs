/*
 * Separates a missing file from one over the size limit.
 */
namespace Marbleway.Workshop.Store;

public enum FileReadStatus
{
    Found,
    NotFound,
    TooLarge,
}
