using System.Collections;
using Marbleway.Engine;
using Marbleway.Game.builder;

namespace Marbleway.Game.blocks;

/// <summary>A cannon's catching trigger: holds one ball and fires it along its forward direction.</summary>
public sealed class cannon : Behaviour
{
    public Rigidbody? ball;

    /// <summary>The parent's animator, whose trigger "Shoot" starts the firing animation.</summary>
    public Animator? anim;

    public AudioSource? aud;

    public float force = 200f;

    /// <summary>Armed while a run is on.</summary>
    public bool inited;

    protected override void Awake()
    {
        anim = transform.parent?.GetComponent<Animator>();
        aud = transform.parent?.GetComponent<AudioSource>();
    }

    public void StartGame() => inited = true;

    public void StopGame()
    {
        ball = null;
        inited = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!inited || ball) return;
        if (other.GetComponent<phys_object>() is not { is_ball: true }) return;
        var body = other.attachedRigidbody ?? other.GetComponent<Rigidbody>();
        if (body is null) return;
        ball = body;
        body.isKinematic = true;
        body.position = transform.position;
        anim?.SetTrigger("Shoot");
    }

    /// <summary>Broadcast by the firing animation at the moment of the shot.</summary>
    private void ShootEm() => StartCoroutine(Fire());

    private IEnumerator Fire()
    {
        if (!inited) yield break;
        // A run stopped and started again meanwhile may have caught another ball: this shot
        // and this cool-down belong to the ball held now.
        var held = ball;
        yield return new WaitForSeconds(0.1f);
        if (ball && ball == held)
        {
            ball!.isKinematic = false;
            ball.AddForce(transform.forward * force, ForceMode.Impulse);
            aud?.Play();
        }
        // Cooling down: balls that arrive now roll on through.
        yield return new WaitForSeconds(0.5f);
        if (ball == held) ball = null;
    }
}
