/*
 * Tells what a finger did in one frame.
 */
namespace Marbleway.Engine;

public enum TouchPhase
{
    /// <summary>
    /// Zero, so a default Touch reads as Began.
    /// </summary>
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
