using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>A loose block's own hit sound, louder for harder impacts.</summary>
public sealed class self_collision_sound : Behaviour
{
    public AudioSource? aud;

    public AudioClip? hit_sound;

    /// <summary>The smallest relative speed that sounds.</summary>
    public float min_forse = 0.1f;

    protected override void Awake() => aud = GetComponent<AudioSource>();
}
