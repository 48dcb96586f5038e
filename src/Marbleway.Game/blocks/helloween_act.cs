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
}
