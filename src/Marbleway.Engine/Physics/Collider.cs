namespace Marbleway.Engine;

public abstract class Collider : Component
{
}
