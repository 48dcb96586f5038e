/*
 * Offers two modes for text height; Truncate, being zero, is the default.
 */
namespace Marbleway.Engine;

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
