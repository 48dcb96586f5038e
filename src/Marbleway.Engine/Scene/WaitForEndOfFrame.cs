namespace Marbleway.Engine;

/// <summary>Yield to resume after the frame is drawn.</summary>
public sealed class WaitForEndOfFrame
{
}
