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

    private void NewParent()
    {
        // The engine's joint holds the pose it finds when it is made; remaking it now pins the
        // body where it hangs at this moment.
        if (joint is not null) joint.anchor = joint.anchor;
        if (body is not null) body.isKinematic = false;
    }
}
