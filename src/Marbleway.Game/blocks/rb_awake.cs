using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>A body that hangs still until a run releases it to its joint.</summary>
public sealed class rb_awake : Behaviour
{
    public Rigidbody? body;

    public ConfigurableJoint? joint;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        joint = GetComponent<ConfigurableJoint>();
    }
}
