namespace Marbleway.Engine;

/// <summary>Yield to resume after the next physics step and its contact calls.</summary>
public sealed class WaitForFixedUpdate
{
}
