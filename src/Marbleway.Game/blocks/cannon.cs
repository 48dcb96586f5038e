using Marbleway.Engine;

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
}
