using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>On a ball during runs: where it last touched something other than a ball, so a ball that falls off is marked where it left.</summary>
public sealed class TrailContact : Behaviour
{
    public Vector3? last_contact;

    protected override void OnCollisionStay(Collision collision) => Note(collision);

    protected override void OnCollisionEnter(Collision collision) => Note(collision);

    private void Note(Collision collision)
    {
        if (collision.gameObject.GetComponent<phys_object>() is { is_ball: true }) return;
        last_contact = transform.position;
    }
}
