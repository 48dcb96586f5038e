/*
 * Reports a collider entering the trigger to the controller in up to two separate ways: by its
 * rigidbody's object and by its ball_name.
 */
using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

/// <summary>The finish gate's trigger: lists the named balls that pass it.</summary>
public sealed class finish : Behaviour
{
    public constructor_new? cons;

    protected override void Awake() => cons = Object.FindObjectOfType<constructor_new>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (cons is null) return;
        // The rigidbody may sit on a parent of the collider, so its object is passed on, not the
        // collider's.
        if (other.attachedRigidbody is { } body) cons.BallReachedFinish(body.gameObject);
        if (other.GetComponent<ball_name>() is { } ball) cons.FinishAddBall(ball);
    }
}
