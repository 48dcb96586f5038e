using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>On the cannon's animated object: the firing animation calls <see cref="Shoot"/> at the shot.</summary>
public sealed class shoot_translator : Behaviour
{
    public void Shoot() => BroadcastMessage("ShootEm");
}
