using Marbleway.Engine;

namespace Marbleway.Game.content.machine_parts;

/// <summary>Makes the parts' icons when it wakes; built first in the scene, it wakes before the controller builds the palette.</summary>
public sealed class MachineIconFill : Behaviour
{
    protected override void Awake() => MachineIcons.Ensure();
}
