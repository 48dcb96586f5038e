using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>A block that takes part in the physics: records its pose at run start and puts it back at stop.</summary>
public sealed class phys_object : Behaviour
{
    public Vector3 start_pos;

    public Quaternion start_rot = Quaternion.Identity;

    public Rigidbody? body;

    /// <summary>The block is a ball: the run lists it for camera following.</summary>
    public bool is_ball;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    public void StartGame()
    {
        start_pos = transform.position;
        start_rot = transform.rotation;
        if (body is not null) body.isKinematic = false;
    }

    public void StopGame()
    {
        if (body is not null)
        {
            body.isKinematic = true;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        transform.rotation = start_rot;
        transform.position = start_pos;
    }
}
