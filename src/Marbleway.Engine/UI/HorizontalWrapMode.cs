/*
 * Chooses whether text too wide for its box wraps or overflows.
 */
namespace Marbleway.Engine;

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}
