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

    // A block that missed the start of the run has no pose to go back to; the origin is none.
    private bool _recorded;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (is_ball) MakeMarble();
    }

    public void StartGame()
    {
        start_pos = transform.position;
        start_rot = transform.rotation;
        _recorded = true;
        if (body is null) return;
        if (is_ball) MakeMarble();
        body.isKinematic = false;
        body.WakeUp();
    }

    public void StopGame()
    {
        if (body is not null)
        {
            body.isKinematic = true;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        if (!_recorded) return;
        transform.rotation = start_rot;
        transform.position = start_pos;
    }

    /// <summary>
    /// Small and fast: swept collision so a ball never passes through a chute wall between two
    /// steps, and spin free enough to roll at track speeds (the default cap holds a marble of
    /// radius 0.08 to about half a unit a second).
    /// </summary>
    private void MakeMarble()
    {
        if (body is null) return;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        if (body.maxAngularVelocity < MarbleSpin) body.maxAngularVelocity = MarbleSpin;
    }

    private const float MarbleSpin = 100f;
}
