using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>A Halloween decoration that plays its animation and sound when a ball passes.</summary>
public sealed class helloween_act : Behaviour
{
    public BoxCollider? box;

    public Animation? anim;

    public AudioSource? aud;

    protected override void Awake()
    {
        box = GetComponent<BoxCollider>();
        anim = GetComponent<Animation>() ?? GetComponentInChildren<Animation>(true);
        aud = GetComponent<AudioSource>();
    }

    private void NewParent()
    {
        if (box is not null) box.enabled = true;
    }

    /// <summary>The track builder's run start: the zone waits for balls.</summary>
    public void StartGame() => NewParent();

    public void StopGame()
    {
        if (box is not null) box.enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("ball") || anim is null || anim.isPlaying) return;
        anim.Play();
        aud?.Play();
    }
}
