namespace Marbleway.Engine;

public sealed class Collision
{
}
